using System.Collections;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Timing;

namespace Pipit.Game.Ads;

/// <summary>
/// Drives the SuperAwesome banner, interstitial and video for the scheduler on the same object.
/// It loads its video and interstitial at activation and after every use, keeps one flag for
/// both (<see cref="canShowAds"/>: true while either holds a loaded ad), and reports the end of every full-screen ad through its
/// AdsClosed hook (in AdNetworkSeams.cs). Every call to the network goes through <see cref="sdk"/>.
/// </summary>
public sealed partial class SuperAwesomeScript : Component, ISuperAwesomeScript
{
    /// <summary>A failed load is tried again after a pause that doubles from the first to the last, with no limit on the count: a network that answers "no fill" at once must not be asked every frame. A network that can never load (no ad server set) is not asked again.</summary>
    public const float FirstRetryDelay = 1f, LastRetryDelay = 60f;

    /// <summary>A full-screen ad that has not shown within this long after its play counts as failed to show.</summary>
    public const float ShowTimeout = 2f;

    public static readonly Hook KiduzInterstitualNotLoaded = new();

    public int placementIdBanner;
    public int placementIdInterstitial;
    public int placementIdVideo;
    private ISABannerAd? banner;
    public bool TestMode = true;
    public bool canShowAds { get; set; }

    /// <summary>The network; set by whoever builds the object.</summary>
    public ISuperAwesomeSdk? sdk;

    private bool _subscribed;
    private readonly (Hook Hook, Action Handler)[] _hooks;
    private readonly Format _video, _interstitial;

    public SuperAwesomeScript()
    {
        _hooks =
        [
            (AdManager.SuperAStartBanners, ShowSuperABanner),
            (AdManager.ShowSuperAInterstitual, ShowSuperAInterstitial),
            (AdManager.ShowSuperAVideo, OnShowSuperAVideo),
            (AdManager.LoadSuperAVideo, OnLoadDSAVideoAds),
            (AdManager.LoadSuperAInterstitual, OnLoadSAInterstitial),
        ];
        _video = new Format(this, () => sdk!.Video, () => placementIdVideo);
        _interstitial = new Format(this, () => sdk!.Interstitial, () => placementIdInterstitial);
    }

    /// <summary>The banner now in use (a new one after it was brought back without an ad).</summary>
    public ISABannerAd? Banner => banner;

    protected override void OnEnable()
    {
        if (_subscribed || sdk is null || !AdManager.IsTheSchedulerOn(SceneObject)) return;
        _subscribed = true;
        foreach (var (hook, handler) in _hooks) hook.Subscribe(handler);
        OnLoadAll();
        canShowAds = false;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var (hook, handler) in _hooks) hook.Unsubscribe(handler);
    }

    private void OnLoadAll()
    {
        if (TestMode)
        {
            sdk!.Interstitial.EnableTestMode();
            sdk.Video.EnableTestMode();
        }
        OnLoadBanner(true);
        sdk!.Interstitial.SetOrientationLandscape();
        sdk.Video.SetOrientationLandscape();
        sdk.Video.EnableCloseButton();
        OnLoadDSAVideoAds();
        OnLoadSAInterstitial();
    }

    /// <summary>True: make a new banner object, not loaded yet. False: load the banner there is.</summary>
    private void OnLoadBanner(bool makeNew)
    {
        if (makeNew || banner is null)
        {
            banner = sdk!.MakeBanner();
            if (TestMode) banner.EnableTestMode();
            banner.SetConfigurationProduction();
            banner.SetCallback(OnBannerEvent);
            if (makeNew) return;
        }
        banner.Load(placementIdBanner);
    }

    public void ShowSuperABanner()
    {
        var available = banner?.HasAdAvailable() ?? false;
        Log("Show SA Banner is " + available);
        if (available) banner!.Play();
        else OnLoadBanner(false);
    }

    private void OnBannerEvent(int placementId, SAEvent e)
    {
        Log("Banner Event " + e);
        if (e == SAEvent.adLoaded) banner?.Play();
    }

    public void OnTEmpHideBannerAds() => banner?.Close();

    public void OnTEmpShowBannerAds()
    {
        if (banner?.HasAdAvailable() == true)
        {
            banner.Play();
            return;
        }
        OnLoadBanner(true);
        banner!.Load(placementIdBanner);
    }

    public void OnShowSuperAVideo()
    {
        if (canShowAds)
        {
            MusicForAds.Stop(World);
            _video.Play();
            ReadyAgain();
        }
        else
        {
            Log("Fail Show SA Video");
            ShowSuperAInterstitial();
        }
        Log("Now trying to Load SA Video");
        OnLoadDSAVideoAds();
    }

    public void ShowSuperAInterstitial()
    {
        if (canShowAds)
        {
            MusicForAds.Stop(World);
            _interstitial.Play();
            ReadyAgain();
        }
        else Log("Fail Show SA Interstitial");
        Log("Now trying to Load SA Interstitial");
        OnLoadSAInterstitial();
    }

    // The flag means an ad is ready: a format still holding one keeps it true when the other is used, fails or closes.
    private void ReadyAgain() => canShowAds = _video.Holds || _interstitial.Holds;

    public void OnLoadDSAVideoAds() => _video.Load();

    public void OnLoadSAInterstitial() => _interstitial.Load();

    /// <summary>The video or the interstitial: its loads, its retries after a failure, its play and the callback they share.</summary>
    private sealed class Format(SuperAwesomeScript owner, Func<ISAInterstitialAd> ad, Func<int> placementId)
    {
        private float _retryDelay = FirstRetryDelay;
        private Routine? _retry, _showWatch;
        private bool _playing;

        /// <summary>Whether the network holds a loaded ad of this format (said by loaded or already loaded; used by a play).</summary>
        public bool Holds { get; private set; }

        public void Load()
        {
            owner.StopRoutine(_retry);
            _retry = null;
            ad().Load(placementId());
            ad().SetCallback(OnEvent);
        }

        public void Play()
        {
            _playing = true;
            Holds = false;
            owner.StopRoutine(_showWatch);
            _showWatch = owner.StartRoutine(WatchForShow());
            ad().Play(placementId());
        }

        private IEnumerator WatchForShow()
        {
            yield return Wait.Seconds(ShowTimeout);
            _showWatch = null;
            owner.Log("the ad did not show: counted as failed to show");
            OnEvent(placementId(), SAEvent.adFailedToShow);
        }

        private IEnumerator RetryLater(float seconds)
        {
            yield return Wait.Seconds(seconds);
            _retry = null;
            Load();
        }

        private void OnEvent(int id, SAEvent e)
        {
            switch (e)
            {
                case SAEvent.adLoaded:
                case SAEvent.adAlreadyLoaded:
                    owner.Log((e == SAEvent.adLoaded ? "Ad loaded for " : "Ad already loaded for ") + id);
                    _retryDelay = FirstRetryDelay;
                    Holds = true;
                    owner.canShowAds = true;
                    break;
                case SAEvent.adFailedToLoad:
                    owner.Log("adFailedToLoad for " + id);
                    Holds = false;
                    owner.ReadyAgain();
                    if (_retry != null || !owner.sdk!.CanLoad) break;
                    _retry = owner.StartRoutine(RetryLater(_retryDelay));
                    _retryDelay = Math.Min(_retryDelay * 2, LastRetryDelay);
                    break;
                case SAEvent.adShown:
                    owner.Log("adShown for " + id);
                    owner.StopRoutine(_showWatch);
                    _showWatch = null;
                    Load();
                    break;
                case SAEvent.adFailedToShow:
                    owner.Log("adFailedToShow for " + id);
                    End();
                    break;
                case SAEvent.adClosed:
                    owner.Log("adClosed for " + id);
                    End();
                    break;
            }

            void End()
            {
                owner.StopRoutine(_showWatch);
                _showWatch = null;
                if (e == SAEvent.adFailedToShow) Holds = false;
                owner.ReadyAgain();
                // An end that comes after the watch already counted one must not resume the question loop twice.
                if (_playing)
                {
                    _playing = false;
                    AdsClosed.Raise();
                }
                Load();
            }
        }
    }
}
