/*
 * Waits for the scheduler's hooks and turns each into a call on one banner view and one
 * interstitial, both made when the component is enabled. The network has to be set before that
 * moment, otherwise nothing is subscribed or made. The first interstitial loads at once, while the
 * banner loads only on InitAds and appears once StartBanners has been raised. A show ends either
 * in the network's close event or in a timeout, and both meet in one handler that raises AdsClosed
 * once per show.
 */
using System.Collections;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Timing;
using Pipit.Game.Feedback;

namespace Pipit.Game.Ads;

/// <summary>
/// Drives one AdMob banner and one AdMob interstitial for the scheduler on the same object: its
/// hooks give the orders, this controller's hooks (in AdNetworkSeams.cs) report a missing
/// interstitial, a failed banner and a closed interstitial. Every call to the network goes
/// through <see cref="sdk"/>.
/// </summary>
public sealed partial class AdmobController : Component, IAdmobController, AdSDKInterface
{
    public const string ContentRatingKey = "max_ad_content_rating", ContentRatingGeneral = "G";
    /// <summary>
    /// Seconds counted from the show, not from the close.
    /// </summary>
    public const float ReloadAfterShow = 3f;

    /// <summary>An interstitial that does not open within this long after its show counts as closed, so the question loop goes on.</summary>
    public const float OpenTimeout = 2f;

    /// <summary>Raised right before an interstitial is shown.</summary>
    public static readonly Hook InterstitualIsLoaded = new();

    public string admobAndroidBanner = "";
    public string admobAndroidInterstitual = "";
    public string admobIOSBanner = "";
    public string admobIOSInterstitual = "";
    /// <summary>
    /// True from a successful load until the next show, failed load or close.
    /// </summary>
    public bool admobInterstitualReceived { get; set; }
    /// <summary>
    /// Remembers that StartBanners was raised, so a banner that finishes loading later can show
    /// itself.
    /// </summary>
    private bool canStartBanner;
    private string adUnitId_Banner = "";
    private string adUnitId_Interstitial = "";
    private AdRequest? request_Banner;
    private AdRequest? request_Interstitial;
    private IAdmobBannerView? bannerView;
    private IAdmobInterstitial? interstitial;

    /// <summary>The network; set by whoever builds the object.</summary>
    public IAdmobSdk? sdk;

    private bool _subscribed;
    /// <summary>
    /// True from a show until its first close report; this is what limits AdsClosed to one raise
    /// per show.
    /// </summary>
    private bool _showing;
    /// <summary>
    /// The running wait for the ad to open; null once it has opened, closed or timed out.
    /// </summary>
    private Routine? _openWatch;
    private readonly (Hook Hook, Action Handler)[] _hooks;

    public AdmobController()
    {
        // OnEnable and OnDisable both walk this table, so a hook added here is subscribed and
        // unsubscribed as a pair.
        _hooks =
        [
            (AdManager.LoadAdmobInterstitual, HandleLoadAdmobInterstitual),
            (AdManager.InitAds, HandleInitAds),
            (AdManager.ShowAdmobInterstitual, HandleShowAdmobInterstitual),
            (AdManager.StartBanners, HandleStartBanners),
            (AdManager.DestroyBanners, HandleDestoryBanners),
        ];
    }

    public bool CanStartBanner => canStartBanner;

    protected override void OnEnable()
    {
        // A controller beside a second scheduler goes with it and touches nothing.
        if (_subscribed || sdk is null || !AdManager.IsTheSchedulerOn(SceneObject)) return;
        _subscribed = true;
        foreach (var (hook, handler) in _hooks) hook.Subscribe(handler);
        admobInterstitualReceived = false;
        OnSetupAdmob();
    }

    /// <summary>
    /// Does nothing if OnEnable turned back early. Otherwise the ad objects' events are detached
    /// too, because the next OnEnable makes new ones and the old must no longer report here.
    /// </summary>
    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var (hook, handler) in _hooks) hook.Unsubscribe(handler);
        if (interstitial != null)
        {
            interstitial.OnAdLoaded -= HandleinterstitialReceivedAdEvent;
            interstitial.OnAdFailedToLoad -= HandleinterstitialFailReceivedAdEvent;
            interstitial.OnAdClosed -= OnInterstitialClosedHandler;
            interstitial.OnAdOpening -= OnInterstitialOpened;
        }
        if (bannerView != null)
        {
            bannerView.OnAdFailedToLoad -= HandleBannerFailToLoad;
            bannerView.OnAdLoaded -= HandleBannerLoaded;
        }
    }

    /// <summary>
    /// The content rating travels as an extra, so every load made with either request carries it.
    /// </summary>
    private static AdRequest MakeRequest() => new AdRequest().AddExtra(ContentRatingKey, ContentRatingGeneral);

    /// <summary>
    /// Handlers are attached before the interstitial's LoadAd, so its result can't arrive unheard.
    /// The banner's request is only prepared here and is sent by HandleInitAds.
    /// </summary>
    private void OnSetupAdmob()
    {
        adUnitId_Banner = admobAndroidBanner;
        bannerView = sdk!.MakeBannerView(adUnitId_Banner, AdSize.SmartBanner, AdPosition.Bottom);
        request_Banner = MakeRequest();
        bannerView.OnAdFailedToLoad += HandleBannerFailToLoad;
        bannerView.OnAdLoaded += HandleBannerLoaded;

        adUnitId_Interstitial = admobAndroidInterstitual;
        interstitial = sdk.MakeInterstitial(adUnitId_Interstitial);
        interstitial.OnAdLoaded += HandleinterstitialReceivedAdEvent;
        interstitial.OnAdFailedToLoad += HandleinterstitialFailReceivedAdEvent;
        interstitial.OnAdClosed += OnInterstitialClosedHandler;
        interstitial.OnAdOpening += OnInterstitialOpened;

        request_Interstitial = MakeRequest();
        interstitial.LoadAd(request_Interstitial);
    }

    public void HandleLoadAdmobInterstitual()
    {
        Log("loading AdmobInterstitual");
        interstitial?.LoadAd(request_Interstitial!);
    }

    public void HandleInitAds()
    {
        Log("Init Admob");
        bannerView?.LoadAd(request_Banner!);
    }

    /// <summary>
    /// With nothing loaded, this asks for a load to serve a later show and reports the miss instead
    /// of waiting.
    /// </summary>
    public void HandleShowAdmobInterstitual()
    {
        if (!admobInterstitualReceived)
        {
            HandleLoadAdmobInterstitual();
            Log("No Ad Loaded ");
            InterstitualNotLoaded.Raise();
            return;
        }
        Log("Showing AdmobInterstitual");
        InterstitualIsLoaded.Raise();
        MusicForAds.Stop(World);
        // The flag and the watch are set before Show, so an opening or close reported from inside
        // that call already finds them. If nothing opens, the show counts as closed at 2 s and the
        // next load goes out at 3 s.
        _showing = true;
        StopRoutine(_openWatch);
        _openWatch = StartRoutine(WatchForOpening());
        interstitial?.Show();
        admobInterstitualReceived = false;
        StartRoutine(callLoadInterstitual());
    }

    private IEnumerator callLoadInterstitual()
    {
        yield return Wait.Seconds(ReloadAfterShow);
        HandleLoadAdmobInterstitual();
    }

    private IEnumerator WatchForOpening()
    {
        yield return Wait.Seconds(OpenTimeout);
        // Cleared first, so the close handler doesn't try to stop the routine it is being called
        // from.
        _openWatch = null;
        Log("the interstitial did not open: counted as closed");
        OnInterstitialClosedHandler();
    }

    /// <summary>
    /// Once the ad is open the timeout no longer applies, and the user may take as long as they
    /// like to close it.
    /// </summary>
    private void OnInterstitialOpened()
    {
        StopRoutine(_openWatch);
        _openWatch = null;
    }

    public void HandleStartBanners()
    {
        Log("Starting BAnners");
        canStartBanner = true;
        bannerView?.Show();
    }

    /// <summary>
    /// The view keeps its ad, so HandleStartBanners can bring it back without another load.
    /// </summary>
    public void HandleDestoryBanners() => bannerView?.Hide();

    public void OnTempHideBanner() => bannerView?.Hide();

    public void OnTempShowBanner() => bannerView?.Show();

    private void HandleBannerLoaded()
    {
        Log("banner Ad Loaded  ");
        if (canStartBanner) bannerView?.Show();
    }

    private void HandleBannerFailToLoad(string message)
    {
        Log("Banner Failed to load: " + message);
        BannerNotLoaded.Raise();
    }

    private void HandleinterstitialReceivedAdEvent() => admobInterstitualReceived = true;

    /// <summary>
    /// No retry starts here; the next load comes from the scheduler's hook or from a show that
    /// finds nothing loaded.
    /// </summary>
    private void HandleinterstitialFailReceivedAdEvent(string message)
    {
        Log("Interstitial Failed to load: " + message);
        admobInterstitualReceived = false;
    }

    private void OnInterstitialClosedHandler()
    {
        // After a show that timed out, a late close must not resume the question loop a second time.
        if (!_showing) return;
        // Cleared before AdsClosed is raised, so a repeated close report during the subscribers'
        // work stops at the check above.
        _showing = false;
        StopRoutine(_openWatch);
        _openWatch = null;
        Log("OnClose Ads");
        AdsClosed.Raise();
        admobInterstitualReceived = false;
    }

    public void cacheInterstitual() => interstitial?.LoadAd(request_Interstitial!);

    public void ifNoInterstitual() { }
}

/// <summary>The two operations every interstitial network's controller offers; nothing calls them.</summary>
public interface AdSDKInterface
{
    void cacheInterstitual();
    void ifNoInterstitual();
}
