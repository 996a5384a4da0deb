using System.Collections;
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Engine.Timing;
using Pipit.Game.Ads;

namespace Pipit.Game.Tests.Ads;

/// <summary>
/// Stand-ins for the two network controllers: each subscribes to the scheduler's hooks on
/// activation, writes what it was asked into one shared list ("admob: ShowInterstitial"), and
/// when told to show an ad stops the music and, if set, closes the ad after CloseAfter seconds.
/// </summary>
public abstract class RecordingController : Component
{
    public List<string> calls = new();

    /// <summary>Seconds after which a shown ad reports its close; null: it never does.</summary>
    public float? CloseAfter;

    private readonly List<(Hook Hook, Action Callback)> _subscriptions = new();

    protected abstract string Prefix { get; }
    protected abstract Hook Closed { get; }
    protected abstract IEnumerable<(Hook Hook, string Name)> Answers();

    protected void Record(string name) => calls.Add($"{Prefix}: {name}");

    protected override void OnEnable()
    {
        foreach (var (hook, name) in Answers())
        {
            Action callback = () => OnHook(name);
            hook.Subscribe(callback);
            _subscriptions.Add((hook, callback));
        }
    }

    protected override void OnDisable()
    {
        foreach (var (hook, callback) in _subscriptions) hook.Unsubscribe(callback);
        _subscriptions.Clear();
    }

    private void OnHook(string name)
    {
        Record(name);
        if (!name.StartsWith("Show", StringComparison.Ordinal)) return; // a full-screen ad
        Find("MusicManager")?.GetComponent<AudioSource>()?.Stop();
        if (CloseAfter is { } seconds) StartRoutine(CloseLater(seconds));
    }

    private IEnumerator CloseLater(float seconds)
    {
        yield return Wait.Seconds(seconds);
        Record("closed");
        Closed.Raise();
    }
}

public sealed class RecordingAdmob : RecordingController, IAdmobController
{
    public bool loaded;

    public bool admobInterstitualReceived => loaded;

    protected override string Prefix => "admob";
    protected override Hook Closed => AdmobController.AdsClosed;

    protected override IEnumerable<(Hook, string)> Answers() =>
    [
        (AdManager.StartBanners, "StartBanners"),
        (AdManager.InitAds, "InitAds"),
        (AdManager.LoadAdmobInterstitual, "LoadInterstitial"),
        (AdManager.ShowAdmobInterstitual, "ShowInterstitial"),
        (AdManager.DestroyBanners, "DestroyBanners"),
    ];

    public void OnTempHideBanner() => Record("HideBanner");
    public void OnTempShowBanner() => Record("ShowBanner");
}

public sealed class RecordingSuperAwesome : RecordingController, ISuperAwesomeScript
{
    public bool loaded;

    public bool canShowAds => loaded;

    protected override string Prefix => "sa";
    protected override Hook Closed => SuperAwesomeScript.AdsClosed;

    protected override IEnumerable<(Hook, string)> Answers() =>
    [
        (AdManager.SuperAStartBanners, "StartBanner"),
        (AdManager.ShowSuperAInterstitual, "ShowInterstitial"),
        (AdManager.ShowSuperAVideo, "ShowVideo"),
        (AdManager.LoadSuperAInterstitual, "LoadInterstitial"),
        (AdManager.LoadSuperAVideo, "LoadVideo"),
    ];

    public void OnTEmpHideBannerAds() => Record("HideBanner");
    public void OnTEmpShowBannerAds() => Record("ShowBanner");
}
