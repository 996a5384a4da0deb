/*
 * Turns each ad request into an AdQuery, fetches it through one shared client and hands the
 * resulting DesktopAd to the layer for drawing. The nested classes are the ad objects the two
 * controllers hold; each owns a Loader and keeps its last loaded ad until it is shown, replaced or
 * closed, depending on the kind. A load must deliver before a show has anything to draw.
 * Full-screen ads are used up by one show, while banners keep theirs and can go up again. Answers
 * known at once are posted to the main thread instead of being raised on the spot.
 */
using Pipit.Engine;
using Pipit.Engine.Timing;

namespace Pipit.Game.Ads.Desktop;

/// <summary>
/// Both networks' SDKs for a desktop program: ads fetched from our ad server
/// (<see cref="AdNetworkClient"/>) and drawn on the <see cref="AdLayer"/>. Every event reaches
/// its handler on the main thread, and never inside the call that caused it.
/// </summary>
public sealed class DesktopAdNetwork : IAdmobSdk, ISuperAwesomeSdk
{
    public const string Admob = "admob", SuperAwesome = "superawesome";

    private readonly AdLayer _layer;
    private readonly AdNetworkClient _client;
    private readonly bool _admobTestMode;

    public DesktopAdNetwork(AdLayer layer, string serverUrl, bool admobTestMode)
    {
        _layer = layer;
        _client = new AdNetworkClient(layer.World, serverUrl);
        _admobTestMode = admobTestMode;
        Interstitial = new SAFullScreen(this, "interstitial");
        Video = new SAFullScreen(this, "video");
    }

    public AdLayer Layer => _layer;

    public ISAInterstitialAd Interstitial { get; }
    public ISAVideoAd Video { get; }

    public IAdmobBannerView MakeBannerView(string adUnitId, AdSize size, AdPosition position) => new AdmobBanner(this, adUnitId);
    public IAdmobInterstitial MakeInterstitial(string adUnitId) => new AdmobInterstitial(this, adUnitId);
    public ISABannerAd MakeBanner() => new SABanner(this);

    /// <summary>Only with an http or https address of an ad server; as shipped there is none.</summary>
    public bool CanLoad => _client.HasServer;

    /// <summary>
    /// Posting lets the calling method finish first. SuperAwesomeScript calls Load before
    /// SetCallback, so an answer raised inside Load would miss the callback set on the next line.
    /// </summary>
    private void Later(Action action) => _layer.World.MainThread.Post(action);

    /// <summary>One load at a time per ad object; a load asked for while one runs is part of it.</summary>
    private sealed class Loader(DesktopAdNetwork network)
    {
        /// <summary>
        /// Null until the first load; a finished routine stays here and counts as not loading.
        /// </summary>
        private Routine? _running;

        public bool IsLoading => _running is { IsDone: false };

        public void Start(AdQuery query, Action<DesktopAd> loaded, Action<string> failed)
        {
            // The later call's query and handlers are dropped, so only the running load reports.
            // Load(7) during Load(5) brings one event, with id 5.
            if (IsLoading) return;
            _running = network._layer.StartRoutine(network._client.Load(query, loaded, failed));
        }
    }

    private sealed class AdmobBanner(DesktopAdNetwork network, string unit) : IAdmobBannerView
    {
        private readonly Loader _loader = new(network);
        private DesktopAd? _ad;
        /// <summary>
        /// Remembers the wish to be seen apart from the ad, so Show and LoadAd work in either
        /// order.
        /// </summary>
        private bool _visible;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;

        public void LoadAd(AdRequest request) => _loader.Start(
            new AdQuery(Admob, "banner", unit, request.Extras, network._admobTestMode),
            ad =>
            {
                _ad = ad;
                // Covers a Show that came before the ad, and swaps in the new ad when a banner is
                // already up.
                if (_visible) network._layer.ShowBanner(this, ad);
                OnAdLoaded?.Invoke();
            },
            message => OnAdFailedToLoad?.Invoke(message));

        public void Show()
        {
            _visible = true;
            if (_ad != null) network._layer.ShowBanner(this, _ad);
        }

        public void Hide()
        {
            _visible = false;
            // The ad is kept, so a later Show needs no new load. The layer is given this object as
            // the banner's key, the same one ShowBanner received.
            network._layer.HideBanner(this);
        }
    }

    private sealed class AdmobInterstitial(DesktopAdNetwork network, string unit) : IAdmobInterstitial
    {
        private readonly Loader _loader = new(network);
        private DesktopAd? _ad;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdClosed;
        public event Action? OnAdOpening;

        public void LoadAd(AdRequest request) => _loader.Start(
            new AdQuery(Admob, "interstitial", unit, request.Extras, network._admobTestMode),
            ad =>
            {
                _ad = ad;
                OnAdLoaded?.Invoke();
            },
            message =>
            {
                // Unlike the banner, a failed load here also discards an ad still held from an
                // earlier one.
                _ad = null;
                OnAdFailedToLoad?.Invoke(message);
            });

        // Without an ad, or with one that cannot go up, nothing opens: the controller counts that as closed.
        public void Show()
        {
            var ad = _ad;
            // Taken before showing, so one load allows one Show, even when the layer refuses the
            // ad.
            _ad = null;
            if (ad is null) return;
            // A null result means the ad went up; otherwise it is the reason it did not. The null
            // argument is the ended callback, which this interface has no event for.
            if (network._layer.ShowFullScreen(ad, () => OnAdOpening?.Invoke(), null, () => OnAdClosed?.Invoke()) is { } why)
                network._layer.World.Log.Write("AdMob interstitial not shown: " + why);
        }
    }

    /// <summary>
    /// Serves both the interstitial and the video; only the format word sent in the query and
    /// written to the log differs.
    /// </summary>
    private sealed class SAFullScreen(DesktopAdNetwork network, string format) : ISAVideoAd
    {
        private readonly Loader _loader = new(network);
        private DesktopAd? _ad;
        /// <summary>
        /// Read when a load starts, so enabling it later affects only the next load.
        /// </summary>
        private bool _test;
        private Action<int, SAEvent>? _callback;

        public void EnableTestMode() => _test = true;
        public void SetOrientationLandscape() { } // the window is landscape
        public void EnableCloseButton() { } // every full-screen ad has its close button from the first frame
        public void SetCallback(Action<int, SAEvent> callback) => _callback = callback;

        /// <summary>
        /// The callback is looked up at the moment of the event, so one set after Load or Play
        /// still receives it.
        /// </summary>
        private void Report(int id, SAEvent e) => _callback?.Invoke(id, e);

        public void Load(int placementId)
        {
            // A held ad is not replaced: the load is answered without a fetch until Play uses the
            // ad up.
            if (_ad != null)
            {
                network.Later(() => Report(placementId, SAEvent.adAlreadyLoaded));
                return;
            }
            _loader.Start(new AdQuery(SuperAwesome, format, placementId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    new Dictionary<string, string>(), _test),
                ad =>
                {
                    _ad = ad;
                    Report(placementId, SAEvent.adLoaded);
                },
                message =>
                {
                    network._layer.World.Log.Write($"SuperAwesome {format} {placementId}: {message}");
                    Report(placementId, SAEvent.adFailedToLoad);
                });
        }

        public void Play(int placementId)
        {
            var ad = _ad;
            // Cleared before the ad goes up because SuperAwesomeScript loads again on adShown;
            // with the old ad still here, that load would be answered as already loaded and fetch
            // nothing.
            _ad = null;
            // Having no ad and being refused by the layer both end as a reason in words, and so
            // share the failure path below.
            var why = ad is null ? "no ad is loaded" : network._layer.ShowFullScreen(ad,
                () => Report(placementId, SAEvent.adShown),
                () => Report(placementId, SAEvent.adEnded),
                () => Report(placementId, SAEvent.adClosed));
            if (why is null) return;
            network._layer.World.Log.Write($"SuperAwesome {format} not shown: {why}");
            network.Later(() => Report(placementId, SAEvent.adFailedToShow));
        }
    }

    private sealed class SABanner(DesktopAdNetwork network) : ISABannerAd
    {
        private readonly Loader _loader = new(network);
        private DesktopAd? _ad;
        private bool _test;
        private Action<int, SAEvent>? _callback;

        public void EnableTestMode() => _test = true;
        public void SetConfigurationProduction() { }
        public void SetCallback(Action<int, SAEvent> callback) => _callback = callback;

        /// <summary>
        /// Fetches even when an ad is held; the old one stays available until the new one arrives,
        /// and a failure leaves it in place. Loading does not draw anything: the controller calls
        /// Play on adLoaded.
        /// </summary>
        public void Load(int placementId) => _loader.Start(
            new AdQuery(SuperAwesome, "banner", placementId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                new Dictionary<string, string>(), _test),
            ad =>
            {
                _ad = ad;
                _callback?.Invoke(placementId, SAEvent.adLoaded);
            },
            message =>
            {
                network._layer.World.Log.Write($"SuperAwesome banner {placementId}: {message}");
                _callback?.Invoke(placementId, SAEvent.adFailedToLoad);
            });

        public bool HasAdAvailable() => _ad != null;

        public void Play()
        {
            // Play does not use the ad up, so it can be repeated until Close; without an ad it
            // does nothing and reports nothing.
            if (_ad != null) network._layer.ShowBanner(this, _ad);
        }

        // A closed banner is gone with its ad: bringing it back needs a new one.
        public void Close()
        {
            _ad = null;
            network._layer.HideBanner(this);
        }
    }
}
