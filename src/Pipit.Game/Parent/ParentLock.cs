using System.Globalization;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>
/// The grown-ups' gate: an action meant for parents sends "PARENTGATE" with its destination key;
/// the gate asks for a year of birth and, when it lies within the bounds, announces the
/// destination with its return message. A wrong entry shakes the panel and closes it; after three
/// in a row each try waits, with a countdown on the panel (see GateWait). The question says what
/// it is asked for, and while the panel is up the keyboard stays with its field.
/// </summary>
public sealed class ParentLock : Component
{
    public SceneObject? popUpPanel;
    public InputField? textInput;
    /// <summary>Says what the gate asks for, by destination.</summary>
    public TextLabel? questionText;
    /// <summary>The countdown while a try must wait (see GateWait).</summary>
    public TextLabel? waitText;
    public AudioSource? audioPlayer;

    public int oldestYear;
    public int validYear;
    public bool AndroidParentGate = true;

    public string goingTo = "";

    public float ShakeTime = 0.5f;
    public int vibration = 100;
    public Vector3 positionVibrate = new(1, 0, 0);

    /// <summary>The destination's message when passed, its debug line, and what the panel asks (the English text, the catalogues' key).</summary>
    private sealed record Destination(string Message, Payload Payload, string? LogLine, string Purpose);

    private static readonly Dictionary<string, Destination> Destinations = new(StringComparer.Ordinal)
    {
        ["RATING"] = new(Msg.PARENTGATERETURN, ReturnKeys.rateme, "opening rating", "To rate Pipit in the store, type the year you were born."),
        ["PRIVACY"] = new(Msg.PARENTGATERETURN, ReturnKeys.privacy, "opening privacy", "To read the privacy policy, type the year you were born."),
        ["LIKEUS"] = new(Msg.PARENTGATERETURN, ReturnKeys.likeus, "opening likeus", "To open our social page, type the year you were born."),
        ["CONTACTUS"] = new(Msg.PARENTGATERETURN, ReturnKeys.contactus, "opening contactus", "To write us an e-mail, type the year you were born."),
        ["MOREGAMES"] = new(Msg.PARENTGATERETURN, ReturnKeys.moregames, "opening moregames", "To see more games in the store, type the year you were born."),
        ["VENNOMARSITE"] = new(Msg.PARENTGATERETURN, ReturnKeys.vennomarsite, null, "To open our website, type the year you were born."),
        ["CROSSPROMO"] = new(Msg.OnGoToLink, 0, null, "To see this game in the store, type the year you were born."),
        [SettingController.ProgressKey] = new(Msg.PARENTGATERETURN, ReturnKeys.progress, "opening progress", "To see the progress page, type the year you were born."),
        [SettingController.ChildrenKey] = new(Msg.PARENTGATERETURN, ReturnKeys.children, "opening children", "To see the children's profiles, type the year you were born."),
        [SettingController.UnlockKey] = new(Msg.PARENTGATERETURN, ReturnKeys.unlock, "turning the child lock off", "To turn the child lock off, type the year you were born."),
        ["EXIT"] = new(Msg.PARENTGATERETURN, ReturnKeys.exit, "closing the game", "To close Pipit, type the year you were born."),
        ["ADLINK"] = new(Msg.PARENTGATERETURN, ReturnKeys.adlink, "opening an ad's link", "To open the ad's web page, type the year you were born."),
        [SettingController.LanguageKey] = new(Msg.PARENTGATERETURN, ReturnKeys.language, "opening the languages", "To choose the language, type the year you were born."),
    };

    public static IEnumerable<string> DestinationKeys => Destinations.Keys;

    /// <summary>The panel's question for a destination key, in English: the catalogues' key, whole so that it translates.</summary>
    public static string QuestionFor(string key)
        => Destinations.TryGetValue(key, out var d) ? d.Purpose : "Please type the year you were born.";

    private Tween? _shake;

    /// <summary>Off for the gate of the window's close, which is asked directly: it must not also answer the menu's requests.</summary>
    public bool listensOnBus = true;

    protected override void OnEnable()
    {
        if (!listensOnBus) return;
        Bus.Subscribe(Msg.PARENTGATE, OnShowParentGate);
        Bus.Subscribe(Msg.PARENTGATEHIDE, OnHideParentGate);
        Bus.Subscribe(Msg.OnShakeParent, OnShakeParent);
    }

    protected override void OnDisable()
    {
        if (!listensOnBus) return;
        Bus.Unsubscribe(Msg.PARENTGATE, OnShowParentGate);
        Bus.Unsubscribe(Msg.PARENTGATEHIDE, OnHideParentGate);
        Bus.Unsubscribe(Msg.OnShakeParent, OnShakeParent);
    }

    protected override void Start()
    {
        popUpPanel?.SetActive(false);
        audioPlayer = GetComponent<AudioSource>();
    }

    public void OnShowParentGate(Message message)
    {
        if (textInput != null) textInput.Text = "";
        goingTo = message.String ?? "";
        if (AndroidParentGate)
        {
            if (questionText != null) questionText.Text = Texts.Of(World)[QuestionFor(goingTo)];
            popUpPanel?.SetActive(true);
            textInput?.Focus();
            ReadWait();
        }
        else parentGateApproved();
    }

    private bool IsAsking => popUpPanel is { ActiveInHierarchy: true };

    // The wait's end, read from the store when the gate shows and after each try, not every frame.
    private DateTime _waitEnds;
    private int _shownSeconds = -1;

    private void ReadWait()
    {
        _waitEnds = World.Platform.Now.ToUniversalTime() + GateWait.Remaining(World);
        _shownSeconds = -1;
        ShowWait();
    }

    protected override void Update()
    {
        if (IsAsking) ShowWait();
    }

    // The countdown's text changes once a second.
    private void ShowWait()
    {
        if (waitText is null) return;
        var left = _waitEnds - World.Platform.Now.ToUniversalTime();
        var seconds = left > TimeSpan.Zero ? (int)Math.Ceiling(left.TotalSeconds) : 0;
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        waitText.Text = seconds > 0 ? GateWait.Countdown(left, Texts.Of(World)) : "";
        questionText?.SceneObject.SetActive(seconds == 0);
    }

    public void OnHideParentGate(Message _) => popUpPanel?.SetActive(false);

    public void checkYearBirth()
    {
        // A try during the wait is not looked at: tapping on cannot hurry it.
        if (GateWait.Remaining(World) > TimeSpan.Zero)
        {
            Log("the gate waits before the next try");
            ReadWait();
            return;
        }
        var text = textInput?.Text ?? "";
        if (text.Length == 4 && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var year))
        {
            if (year < oldestYear || year > validYear)
            {
                GateWait.Miss(World);
                ReadWait();
                AskToShake();
                Log("Year Entered Wrong");
            }
            else
            {
                GateWait.Passed(World);
                parentGateApproved();
                if (textInput != null) textInput.Text = "";
            }
        }
        else
        {
            GateWait.Miss(World);
            ReadWait();
            AskToShake();
        }
    }

    // The gate of the window's close hears nothing on the bus, so it shakes itself.
    private void AskToShake()
    {
        if (listensOnBus) Bus.Send(Msg.OnShakeParent, 0, 0f, this);
        else OnShakeParent(new Message(Msg.OnShakeParent, 0, this));
    }

    public void closeTapped()
    {
        audioPlayer?.Play();
        popUpPanel?.SetActive(false);
    }

    public void parentGateApproved()
    {
        popUpPanel?.SetActive(false);
        if (!Destinations.TryGetValue(goingTo, out var destination)) return;
        if (destination.LogLine != null) Log(destination.LogLine);
        Bus.Send(destination.Message, destination.Payload, 0f, this);
    }

    public void closeParent() => popUpPanel?.SetActive(false);

    public void OnShakeParent(Message _)
    {
        Log("shake");
        if (popUpPanel == null) return;
        // A second wrong entry while shaking would start from the shaken place and leave the panel off its spot.
        if (_shake is { IsActive: true }) return;
        var worldScale = MathF.Abs(popUpPanel.Transform.LossyScale.X);
        var strength = worldScale > 0 ? positionVibrate.Length() / worldScale : 0f;
        _shake = popUpPanel.Shake(ShakeTime, strength, vibration).OnComplete(closeParent);
    }
}

/// <summary>The payloads of "PARENTGATERETURN": which parent action the gate has let through.</summary>
public static class ReturnKeys
{
    public const string rateme = "rateme";
    public const string privacy = "privacy";
    public const string likeus = "likeus";
    public const string contactus = "contactus";
    public const string moregames = "moregames";
    public const string vennomarsite = "vennomarsite";
    public const string progress = "progress";
    public const string children = "children";
    public const string exit = "exit";
    public const string adlink = "adlink";
    public const string unlock = "unlock";
    public const string language = "language";
}
