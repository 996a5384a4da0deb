/*
 * Replaces both ad SDKs with objects that record calls and raise events on demand, and builds an
 * app around them. A controller's call on a banner, interstitial or video ends up as one line in
 * the Calls list of ScriptedAdSdks, so the order across both networks can be compared. Nothing
 * answers by itself unless CloseOnShow is set: the test calls Loaded, Failed, Closed or Report to
 * play the network's part. ControllersApp puts the two real controllers on the scheduler's object
 * and brings the app to the point where ads can run.
 */
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Game.Ads;
using Pipit.Game.Core;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Ads;

/// <summary>
/// Both networks' SDKs as a script: every call is written into one list ("admob banner: load
/// max_ad_content_rating=G"), and the test plays the network's events when it wants them.
/// </summary>
public sealed class ScriptedAdSdks : IAdmobSdk, ISuperAwesomeSdk
{
    public List<string> Calls { get; } = new();
    public List<AdRequest> Requests { get; } = new();
    public ScriptedBannerView? BannerView { get; private set; }
    public ScriptedInterstitial? AdmobInterstitial { get; private set; }
    public List<ScriptedSABanner> Banners { get; } = new();

    public ScriptedSAFullScreen SAInterstitial { get; }
    public ScriptedSAFullScreen SAVideo { get; }

    /// <summary>
    /// Made here and not in initializers, because both need a reference to this object to write
    /// into its list.
    /// </summary>
    public ScriptedAdSdks()
    {
        SAInterstitial = new ScriptedSAFullScreen(this, "sa interstitial");
        SAVideo = new ScriptedSAFullScreen(this, "sa video");
    }

    /// <summary>
    /// The same class serves both properties, as a video ad here can also be used as an
    /// interstitial; the name given in the constructor keeps their lines apart.
    /// </summary>
    public ISAInterstitialAd Interstitial => SAInterstitial;
    public ISAVideoAd Video => SAVideo;

    public void Call(string what) => Calls.Add(what);

    public bool CanLoad { get; set; } = true;

    /// <summary>
    /// Keeps the request itself for closer checks and returns the line without recording it; the
    /// caller passes that to Call. Extras are joined with commas in their own order, and a request
    /// without extras leaves nothing after "load ".
    /// </summary>
    private string Load(string who, AdRequest request)
    {
        Requests.Add(request);
        return $"{who}: load " + string.Join(",", request.Extras.Select(e => $"{e.Key}={e.Value}"));
    }

    public IAdmobBannerView MakeBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Call($"admob: make banner {adUnitId} {size} {position}");
        // Holds the newest view, so after a second call the test can no longer reach the first one
        // from here.
        return BannerView = new ScriptedBannerView(this);
    }

    public IAdmobInterstitial MakeInterstitial(string adUnitId)
    {
        Call($"admob: make interstitial {adUnitId}");
        return AdmobInterstitial = new ScriptedInterstitial(this);
    }

    public ISABannerAd MakeBanner()
    {
        // Counted before the banner is added, so the first banner is number 1. Its lines then read
        // "sa banner 1: ...".
        var banner = new ScriptedSABanner(this, Banners.Count + 1);
        Banners.Add(banner);
        Call($"sa banner {banner.Number}: make");
        return banner;
    }

    public sealed class ScriptedBannerView(ScriptedAdSdks sdk) : IAdmobBannerView
    {
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public bool Visible { get; private set; }
        public void LoadAd(AdRequest request) => sdk.Call(sdk.Load("admob banner", request));
        public void Show() { Visible = true; sdk.Call("admob banner: show"); }
        public void Hide() { Visible = false; sdk.Call("admob banner: hide"); }
        /// <summary>
        /// Does nothing when no handler is attached, unlike the Report methods below, which need a
        /// callback.
        /// </summary>
        public void Loaded() => OnAdLoaded?.Invoke();
        public void Failed(string message) => OnAdFailedToLoad?.Invoke(message);
    }

    public sealed class ScriptedInterstitial(ScriptedAdSdks sdk) : IAdmobInterstitial
    {
        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdClosed;
        public event Action? OnAdOpening;
        public void LoadAd(AdRequest request) => sdk.Call(sdk.Load("admob interstitial", request));
        /// <summary>Reports the close inside the show call itself.</summary>
        public bool CloseOnShow;
        public void Show()
        {
            sdk.Call("admob interstitial: show");
            // Runs after the show is recorded and before Show returns, so the controller gets
            // opening and close while still inside its own call. This tests that it copes with
            // such re-entry.
            if (CloseOnShow) { Opened(); Closed(); }
        }
        public void Loaded() => OnAdLoaded?.Invoke();
        public void Failed(string message) => OnAdFailedToLoad?.Invoke(message);
        public void Opened() => OnAdOpening?.Invoke();
        public void Closed() => OnAdClosed?.Invoke();
    }

    public sealed class ScriptedSAFullScreen(ScriptedAdSdks sdk, string name) : ISAVideoAd
    {
        private Action<int, SAEvent>? _callback;
        public int LastPlacement { get; private set; }
        public void EnableTestMode() => sdk.Call($"{name}: test mode");
        public void SetOrientationLandscape() => sdk.Call($"{name}: landscape");
        public void EnableCloseButton() => sdk.Call($"{name}: close button");
        public void Load(int placementId) { LastPlacement = placementId; sdk.Call($"{name}: load {placementId}"); }
        public void SetCallback(Action<int, SAEvent> callback) { _callback = callback; sdk.Call($"{name}: callback"); }
        public void Play(int placementId) => sdk.Call($"{name}: play {placementId}");
        /// <summary>
        /// Passes the placement of the latest Load, or 0 if there was none. SetCallback must have
        /// been called first, or this throws.
        /// </summary>
        public void Report(SAEvent e) => _callback!(LastPlacement, e);
    }

    public sealed class ScriptedSABanner(ScriptedAdSdks sdk, int number) : ISABannerAd
    {
        private Action<int, SAEvent>? _callback;
        public int Number => number;
        /// <summary>
        /// Follows the ad's life: set by a reported adLoaded, cleared by Close. It is a plain
        /// field, so a test can also set it directly.
        /// </summary>
        public bool Available;
        public void EnableTestMode() => sdk.Call($"sa banner {number}: test mode");
        public void SetConfigurationProduction() => sdk.Call($"sa banner {number}: production");
        public void SetCallback(Action<int, SAEvent> callback) { _callback = callback; sdk.Call($"sa banner {number}: callback"); }
        public void Load(int placementId) => sdk.Call($"sa banner {number}: load {placementId}");
        public bool HasAdAvailable() => Available;
        public void Play() => sdk.Call($"sa banner {number}: play");
        public void Close() { Available = false; sdk.Call($"sa banner {number}: close"); }
        /// <summary>
        /// Availability changes before the callback runs, so a controller that asks HasAdAvailable
        /// from inside it already gets true. The placement passed is a fixed 1, whatever was
        /// loaded.
        /// </summary>
        public void Report(SAEvent e) { if (e == SAEvent.adLoaded) Available = true; _callback!(1, e); }
    }
}

/// <summary>The real app with both real controllers over the scripted SDKs, beside the real scheduler, its game scene on fake mini-games.</summary>
public sealed class ControllersApp : IDisposable
{
    /// <summary>
    /// Three different numbers, so a recorded line such as "sa video: load 13" shows at once if a
    /// controller mixed up its placements.
    /// </summary>
    public const int BannerId = 11, InterstitialId = 12, VideoId = 13;

    public ControllersApp(bool testMode = true)
    {
        // With the networks set to "none" the test adds its own controllers below, next to the
        // scheduler they work with.
        Loop = new LoopApp(settings: new GameSettings(new Dictionary<string, string> { ["ads.networks"] = "none" }));
        var ads = Loop.Ads.SceneObject;
        Admob = ads.AddComponent<AdmobController>(c =>
        {
            // Sdk is ready by now, since property initializers run before the constructor's body.
            c.sdk = Sdk;
            c.admobAndroidBanner = "ca-app-pub-1111111111111111/2222222222";
            c.admobAndroidInterstitual = "ca-app-pub-1111111111111111/3333333333";
        });
        SuperAwesome = ads.AddComponent<SuperAwesomeScript>(c =>
        {
            c.sdk = Sdk;
            c.TestMode = testMode;
            c.placementIdBanner = BannerId;
            c.placementIdInterstitial = InterstitialId;
            c.placementIdVideo = VideoId;
        });
    }

    public ScriptedAdSdks Sdk { get; } = new();
    public LoopApp Loop { get; }
    public Engine.Testing.TestHost Host => Loop.Host;
    public AdManager Ads => Loop.Ads;
    public AdmobController Admob { get; }
    public SuperAwesomeScript SuperAwesome { get; }

    /// <summary>The calls from here on.</summary>
    public List<string> CallsSince(int index) => Sdk.Calls.Skip(index).ToList();

    /// <summary>Past the scheduler's banner set-up, the network reachable, in the game scene with a question in play.</summary>
    public void PlayPastSetUp()
    {
        // The order matters: the banner set-up delay passes first, with 0.1 s to spare, then the
        // network is reported reachable, and only then does play begin.
        Host.Step(AdManager.BannerSetupDelay + 0.1);
        Host.Bus.Send(Msg.OnNetWorkCheck, true);
        Loop.Play(1);
        Host.Frame();
    }

    /// <summary>Makes the next due check start the given kind: 1 AdMob, 2 SuperAwesome interstitial, 3 SuperAwesome video.</summary>
    public void NextAdIs(int kind)
    {
        // One kind gets weight 99 and the others 0, so the scheduler's weighted choice has one
        // candidate. Any other number leaves all three at 0. The ready flag makes the ad due
        // without waiting for the usual count of activities.
        Ads.AdmobWeight = kind == 1 ? 99 : 0;
        Ads.SuperAIntertitialWeight = kind == 2 ? 99 : 0;
        Ads.SuperAVideoWeight = kind == 3 ? 99 : 0;
        Ads.isAdsReady = true;
    }

    public AudioSource Music => Host.Get<AudioSource>("MusicManager");

    public void Dispose() => Loop.Dispose();
}
