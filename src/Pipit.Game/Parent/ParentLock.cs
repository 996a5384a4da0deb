using System.Globalization;
using System.Numerics;
using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Game.Parent;

/// <summary>
/// The grown-ups' gate: an action meant for parents sends "PARENTGATE" with its destination key;
/// the gate asks for a year of birth and, when it lies within the bounds, announces the
/// destination with its return message. A wrong entry shakes the panel and closes it.
/// </summary>
public sealed class ParentLock : Component
{
    public SceneObject? popUpPanel;
    public InputField? textInput;
    public AudioSource? audioPlayer;

    public int oldestYear;
    public int validYear;
    public bool AndroidParentGate = true;

    public string goingTo = "";

    public float ShakeTime = 0.5f;
    public int vibration = 100;
    public Vector3 positionVibrate = new(1, 0, 0);

    private sealed record Destination(string Message, Payload Payload, string? LogLine);

    private static readonly Dictionary<string, Destination> Destinations = new(StringComparer.Ordinal)
    {
        ["RATING"] = new(Msg.PARENTGATERETURN, ReturnKeys.rateme, "opening rating"),
        ["PRIVACY"] = new(Msg.PARENTGATERETURN, ReturnKeys.privacy, "opening privacy"),
        ["LIKEUS"] = new(Msg.PARENTGATERETURN, ReturnKeys.likeus, "opening likeus"),
        ["CONTACTUS"] = new(Msg.PARENTGATERETURN, ReturnKeys.contactus, "opening contactus"),
        ["MOREGAMES"] = new(Msg.PARENTGATERETURN, ReturnKeys.moregames, "opening moregames"),
        ["VENNOMARSITE"] = new(Msg.PARENTGATERETURN, ReturnKeys.vennomarsite, null),
        ["CROSSPROMO"] = new(Msg.OnGoToLink, 0, null),
        [SettingController.ProgressKey] = new(Msg.PARENTGATERETURN, ReturnKeys.progress, "opening progress"),
        [SettingController.ChildrenKey] = new(Msg.PARENTGATERETURN, ReturnKeys.children, "opening children"),
        ["EXIT"] = new(Msg.PARENTGATERETURN, ReturnKeys.exit, "closing the game"),
        ["ADLINK"] = new(Msg.PARENTGATERETURN, ReturnKeys.adlink, "opening an ad's link"),
        [SettingController.LanguageKey] = new(Msg.PARENTGATERETURN, ReturnKeys.language, "opening the languages"),
    };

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
            popUpPanel?.SetActive(true);
            textInput?.Focus();
        }
        else parentGateApproved();
    }

    public void OnHideParentGate(Message _) => popUpPanel?.SetActive(false);

    public void checkYearBirth()
    {
        var text = textInput?.Text ?? "";
        if (text.Length == 4 && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var year))
        {
            if (year < oldestYear || year > validYear)
            {
                AskToShake();
                Log("Year Entered Wrong");
            }
            else
            {
                parentGateApproved();
                if (textInput != null) textInput.Text = "";
            }
        }
        else AskToShake();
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
    public const string language = "language";
}
