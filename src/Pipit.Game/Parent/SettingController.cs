using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Feedback;

namespace Pipit.Game.Parent;

/// <summary>
/// The settings and credits panels: the music switch, the version, and the parents' actions,
/// each asked of the gate ("PARENTGATE") and carried out when the gate returns its key.
/// </summary>
public sealed class SettingController : Component
{
    public SceneObject? settingObj;
    public SceneObject? creditObj;
    /// <summary>The progress page, opened through the gate.</summary>
    public SceneObject? progressObj;
    /// <summary>The languages to choose from, opened through the gate.</summary>
    public SceneObject? languageObj;
    /// <summary>The children's page, opened through the gate.</summary>
    public SceneObject? childrenObj;
    public string titleApp = "";
    public string GplayBundleId = "";
    public SceneObject? musicManager;
    public SceneObject? musicText;
    public TextLabel? vertext;
    public TextLabel? lockText;

    /// <summary>The maker's addresses (scene values from the settings file).</summary>
    public ParentSettings links = new();

    /// <summary>Opens the rate popup; not a key of the gate, since the popup asks the gate itself.</summary>
    public const string RatePopupButton = "rateus";

    /// <summary>Asks the gate for the progress page.</summary>
    public const string ProgressButton = "progress";
    public const string ProgressKey = "PROGRESS";

    public const string LockExitButton = "lockExit";

    /// <summary>Turning the child lock off loosens what a child can do, so it asks the gate; turning it on does not.</summary>
    public const string UnlockKey = "UNLOCK";

    /// <summary>Asks the gate for the children's page.</summary>
    public const string ChildrenButton = "children";
    public const string ChildrenKey = "CHILDREN";
    /// <summary>Asks the gate for the languages.</summary>
    public const string LanguageButton = "language";
    public const string LanguageKey = "LANGUAGE";
    public const string CloseLanguagesButton = "closeLanguages";

    protected override void OnEnable()
    {
        Bus.Subscribe(Msg.PARENTGATERETURN, OnParentGateReturn);
        if (vertext != null) vertext.Text = World.Platform.Version;
        if (lockText != null) lockText.Text = Texts.Of(World)[ExitGuard.IsLockOn(World) ? "On" : "Off"];
    }

    protected override void OnDisable() => Bus.Unsubscribe(Msg.PARENTGATERETURN, OnParentGateReturn);

    protected override void Start()
    {
        creditObj?.SetActive(false);
        settingObj?.SetActive(false);
        progressObj?.SetActive(false);
        languageObj?.SetActive(false);
        // Rebuilt in a newly chosen language: the parent is where they were, on the settings.
        if (Texts.Of(World).ReopenSettings)
        {
            Texts.Of(World).ReopenSettings = false;
            settingObj?.SetActive(true);
        }
        childrenObj?.SetActive(false);
        musicManager = Find("MusicManager");
        var playing = MusicSource is { IsPlaying: true };
        SetMusicLabel(playing);
        if (musicManager?.GetComponent<MusicManager>() is { } manager) manager.musicStatus = playing;
    }

    private AudioSource? MusicSource => musicManager?.GetComponent<AudioSource>();

    public void BtnTapped(string btnName)
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        switch (btnName)
        {
            case "likeus": Bus.Send(Msg.PARENTGATE, "LIKEUS", 0f, this); break;
            case "music": ToggleMusic(); break;
            case LockExitButton:
                if (ExitGuard.IsLockOn(World)) Bus.Send(Msg.PARENTGATE, UnlockKey, 0f, this);
                else SetChildLock(true);
                break;
            case "moregames": Bus.Send(Msg.PARENTGATE, "MOREGAMES", 0f, this); break;
            case "privacy": Bus.Send(Msg.PARENTGATE, "PRIVACY", 0f, this); break;
            case "contactus": Bus.Send(Msg.PARENTGATE, "CONTACTUS", 0f, this); break;
            case "moreApps": Bus.Send(Msg.PARENTGATE, "VENNOMARSITE", 0f, this); break;
            case "rateme": Bus.Send(Msg.PARENTGATE, "RATING", 0f, this); break;
            case RatePopupButton: Bus.Send(Msg.RATEUSPOPUP, 0, 0f, this); break;
            case ProgressButton: Bus.Send(Msg.PARENTGATE, ProgressKey, 0f, this); break;
            case ChildrenButton: Bus.Send(Msg.PARENTGATE, ChildrenKey, 0f, this); break;
            case "closeSettings": settingObj?.SetActive(false); break;
            case "credits":
                creditObj?.SetActive(true);
                settingObj?.SetActive(false);
                break;
            case "closeCredits":
                creditObj?.SetActive(false);
                settingObj?.SetActive(true);
                break;
            case "settingOpen": settingObj?.SetActive(true); break;
            case LanguageButton: Bus.Send(Msg.PARENTGATE, LanguageKey, 0f, this); break;
            case CloseLanguagesButton:
                languageObj?.SetActive(false);
                settingObj?.SetActive(true);
                break;
        }
    }

    private void SetChildLock(bool on)
    {
        ExitGuard.SetLock(World, on);
        if (lockText != null) lockText.Text = Texts.Of(World)[on ? "On" : "Off"];
        Log(on ? "child lock on" : "child lock off");
    }

    // Judged by what is audible now, not by musicStatus.
    private void ToggleMusic()
    {
        var source = MusicSource;
        if (source is null)
        {
            Log("no music to switch");
            return;
        }
        var manager = musicManager!.GetComponent<MusicManager>();
        var saved = World.SavedValues;
        if (source.IsPlaying)
        {
            saved.SetInt(MusicManager.MusicCheckKey, MusicManager.MusicOff);
            SetMusicLabel(false);
            if (manager != null) manager.musicStatus = false;
            source.Stop();
        }
        else
        {
            saved.SetInt(MusicManager.MusicCheckKey, MusicManager.MusicOn);
            SetMusicLabel(true);
            if (manager != null) manager.musicStatus = true;
            source.Play();
        }
        Log(saved.GetInt(MusicManager.MusicCheckKey));
    }

    private void SetMusicLabel(bool on)
    {
        if (musicText?.GetComponent<TextLabel>() is { } label) label.Text = Texts.Of(World)[on ? "On" : "Off"];
    }

    public string MyEscapeURL(string url) => World.Platform.EscapeUrl(url).Replace("+", "%20");

    public string ContactAddress() =>
        "mailto:" + links.supportEmail + "?subject=" + MyEscapeURL("Feedback for " + titleApp + " Gplay")
        + "&body=" + MyEscapeURL("Your Message:");

    public void OnParentGateReturn(Message message)
    {
        Log("fired PGreturn");
        switch (message.String)
        {
            case ReturnKeys.likeus: LinkOpener.Open(World, links.likeUsUrl); break;
            case ReturnKeys.moregames: LinkOpener.Open(World, links.moreGamesUrl); break;
            case ReturnKeys.privacy: LinkOpener.Open(World, links.privacyUrl); break;
            case ReturnKeys.vennomarsite:
                // With the credits panel up, its own button's controller opens the site; opening it here too would open it twice.
                if (!CreditsControllerListening()) LinkOpener.Open(World, links.makerSiteUrl);
                break;
            case ReturnKeys.rateme: LinkOpener.Open(World, links.detailsPageUrl + GplayBundleId); break;
            case ReturnKeys.contactus: LinkOpener.Open(World, ContactAddress()); break;
            case ReturnKeys.unlock: SetChildLock(false); break;
            case ReturnKeys.progress:
                settingObj?.SetActive(false);
                progressObj?.SetActive(true);
                break;
            case ReturnKeys.language:
                settingObj?.SetActive(false);
                languageObj?.SetActive(true);
                break;
            case ReturnKeys.children:
                settingObj?.SetActive(false);
                childrenObj?.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Changes the language at once: the choice is stored, and the screen is built again in it,
    /// with the settings open as they were.
    /// </summary>
    public void ChooseLanguage(string code)
    {
        Bus.Send(Msg.PopButton, 1, 0f, this);
        Texts.Change(World, code);
        Texts.Of(World).ReopenSettings = true;
        World.Scenes.LoadScene(SceneObject.Scene?.Name ?? SceneNames.MainMenu);
    }

    private bool CreditsControllerListening()
        => creditObj is { ActiveInHierarchy: true } && creditObj.GetComponentInChildren<CreditController>(includeInactive: false) is { IsLiveAndEnabled: true };
}
