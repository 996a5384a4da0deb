using System.Collections;
using System.Globalization;
using System.Text.Json;
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Engine.Timing;
using Pipit.Game.Core;
using Pipit.Game.Feedback;

namespace Pipit.Game.Ads;

/// <summary>
/// The full-screen ad scheduler. Finished questions and scene changes count as points; at a
/// threshold an ad falls due and starts at the next chance (before a question, or on the scene
/// change itself), the kind drawn by three weights. It never talks to an ad network: the two
/// controllers on its own object subscribe to its hooks, and it to theirs. The configuration
/// (weights, banner network) is in AdManager.Configuration.cs, banners, fallbacks and
/// chooseNetwork in AdManager.Banners.cs.
/// </summary>
public sealed partial class AdManager : Component
{
    /// <summary>Pause after an ad closes before the music and the loop come back, then the delay of that "GameDecider".</summary>
    public const float ResumePause = 0.3f, ResumeDelay = 0.15f;

    /// <summary>An ad that never reports its close would leave the child before an empty screen; after this long the game goes on.</summary>
    public const float AdCloseTimeout = 90f;

    public const int FirstDraw = 1, LastDraw = 99;

    // Hooks the controllers subscribe to (who raises each: the due check, the banner set-up, the fallbacks).
    public static readonly Hook InitAds = new();
    public static readonly Hook LoadAdmobInterstitual = new();
    public static readonly Hook ShowAdmobInterstitual = new();
    public static readonly Hook StartBanners = new();
    public static readonly Hook DestroyBanners = new();
    public static readonly Hook ShowSuperAInterstitual = new();
    public static readonly Hook SuperAStartBanners = new();
    public static readonly Hook ShowSuperAVideo = new();
    public static readonly Hook LoadSuperAVideo = new();
    public static readonly Hook LoadSuperAInterstitual = new();

    // Two further interstitial networks that no controller serves: their loads are asked for with AdMob's, and nothing listens.
    public static readonly Hook LoadSecondNetworkInterstitual = new();
    public static readonly Hook ShowSecondNetworkInterstitual = new();
    public static readonly Hook LoadThirdNetworkInterstitual = new();
    public static readonly Hook ShowThirdNetworkInterstitual = new();

    public int AdmobWeight;
    public int SuperAVideoWeight;
    public int SuperAIntertitialWeight;
    public int numberOfActivitiesBetweenAds;
    public int numberOfScenesBetweenAds;
    private int randomAd;
    public string url = "";
    public string jsonVersion = "";
    public bool admobBanner = true;
    public bool saBanner;
    private float adPoints;
    private float scenePoints;
    private bool IsNetworkAvail;
    public bool isAdsReady;
    private string JsonString = "";
    private JsonElement? itemData;

    private static AdManager? _instance;
    private static World? _world;

    private bool _isTheOne;
    private bool _subscribed;
    private Routine? _closeWatch;

    // What the scheduler hears while active, each pair undone on deactivation.
    private readonly (Hook Hook, Action Callback)[] _controllerHooks;
    private readonly (string Type, Action<Message> Handler)[] _messages;

    public AdManager()
    {
        Action closed = OnAdsWasClosed;
        _controllerHooks =
        [
            (AdmobController.InterstitualNotLoaded, AdmobInterstitualNotLoaded),
            (AdmobController.BannerNotLoaded, AdmobBannerNotLoaded),
            (SuperAwesomeScript.SAInterstitualNotLoaded, SAInterstitualAdsNotLoaded),
            (SuperAwesomeScript.SAVideoNotLoaded, SAVideoAdsNotLoaded),
            (AdmobController.AdsClosed, closed),
            (SuperAwesomeScript.AdsClosed, closed),
        ];
        _messages = [(Msg.QUESTIONOVER, OnQuestionOver), (Msg.OnSceneOver, OnSceneOver), (Msg.OnNetWorkCheck, OnNetWorkCheck)];
    }

    /// <summary>The registered scheduler; when none is, the first one found in the loaded scenes becomes it.</summary>
    public static AdManager? instance => Singleton.Resolve(ref _instance, _world);

    /// <summary>Whether the registered scheduler sits on this object: the network controllers beside a second one do nothing.</summary>
    public static bool IsTheSchedulerOn(SceneObject obj) => obj.IsAlive && obj.GetComponent<AdManager>() is { _isTheOne: true };

    /// <summary>The last draw, 1 to 99.</summary>
    public int LastDrawn => randomAd;
    public float AdPoints => adPoints;
    public float ScenePoints => scenePoints;
    public bool NetworkAvailable => IsNetworkAvail;

    // A second scheduler (the first scene loaded again) goes at once with its object and touches nothing.
    protected override void Awake()
    {
        _world = World;
        _isTheOne = Singleton.Claim(ref _instance, this, surviveSceneLoads: true);
    }

    protected override void OnEnable()
    {
        if (!_isTheOne || _subscribed) return;
        _subscribed = true;
        foreach (var (hook, callback) in _controllerHooks) hook.Subscribe(callback);
        foreach (var (type, handler) in _messages) Bus.Subscribe(type, handler);
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        foreach (var (hook, callback) in _controllerHooks) hook.Unsubscribe(callback);
        foreach (var (type, handler) in _messages) Bus.Unsubscribe(type, handler);
    }

    protected override void Start()
    {
        _instance = this;
        StartRoutine(OnCheckUpdate());
    }

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    private IAdmobController? Admob => GetComponent<IAdmobController>();
    private ISuperAwesomeScript? SuperAwesome => GetComponent<ISuperAwesomeScript>();

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private void OnQuestionOver(Message message)
    {
        var p = message.Payload.Float;
        Log(Text(p) + " more Ad Points");
        adPoints += p;
        Log(Text(adPoints) + " Total Ad Points ");
        if (adPoints >= numberOfActivitiesBetweenAds)
        {
            adPoints = 0;
            isAdsReady = true;
        }
    }

    // Runs inside the scene button's send, before the next scene starts loading.
    private void OnSceneOver(Message message)
    {
        var p = message.Payload.Float;
        Log(Text(p) + " more Scene Points");
        scenePoints += p;
        Log(Text(scenePoints) + " Total Scene Points ");
        if (scenePoints < numberOfScenesBetweenAds) return;
        isAdsReady = true;
        // When no ad can start now, the points stay so that the next scene change tries again.
        if (OnCheckAds()) scenePoints = 0;
    }

    private void OnNetWorkCheck(Message message) => IsNetworkAvail = message.Payload.Bool;

    /// <summary>True only when a full-screen ad has just started and the question loop is to wait for its close.</summary>
    public bool OnCheckAds()
    {
        var n = World.Random.Range(FirstDraw, LastDraw);
        randomAd = n;
        if (!IsNetworkAvail || !isAdsReady) return false;

        long a = AdmobWeight, i = SuperAIntertitialWeight, v = SuperAVideoWeight;
        Hook show;
        if (n <= a)
        {
            Log("Going Admob Ads");
            if (Admob is not { admobInterstitualReceived: true })
            {
                LoadAdmobInterstitual.Raise();
                return false;
            }
            show = ShowAdmobInterstitual;
        }
        else if (n <= a + i)
        {
            Log("Going SA Ads Interstitial");
            if (SuperAwesome is not { canShowAds: true })
            {
                LoadSuperAVideo.Raise(); // the other format, as the network's own loading expects
                return false;
            }
            show = ShowSuperAInterstitual;
        }
        else if (n <= a + i + v)
        {
            Log("Going SA Ads Video");
            if (SuperAwesome is not { canShowAds: true })
            {
                LoadSuperAInterstitual.Raise();
                return false;
            }
            show = ShowSuperAVideo;
        }
        else
        {
            // Weights that leave draws over: AdMob is asked to show, and the ad stays due.
            ShowAdmobInterstitual.Raise();
            return false;
        }

        adPoints = 0;
        isAdsReady = false;
        // Watched from before the show, so that a close reported inside the show call ends the watch too.
        StopRoutine(_closeWatch);
        _closeWatch = StartRoutine(WatchForClose());
        show.Raise();
        HideBannerForAd();
        return true;
    }

    private IEnumerator WatchForClose()
    {
        yield return Wait.Seconds(AdCloseTimeout);
        _closeWatch = null;
        Log(string.Create(CultureInfo.InvariantCulture, $"no close from the ad after {AdCloseTimeout} s: playing on"));
        OnAdsWasClosed();
    }

    private void OnAdsWasClosed()
    {
        Log("Ads Closed");
        isAdsReady = false;
        StopRoutine(_closeWatch);
        _closeWatch = null;
        StartRoutine(delayBackAudio());
    }

    private IEnumerator delayBackAudio()
    {
        yield return Wait.Seconds(ResumePause);
        ResumeMusic();
        if (Find(Msg.GameDecider) != null)
        {
            Log("Reset Game");
            Bus.Send(Msg.GameDecider, 1, ResumeDelay, this);
        }
        adPoints = 0;
        scenePoints = 0;
        OnGobackBanner();
    }

    // The ad networks stop the music while an ad plays; it comes back only if the child's setting has it on.
    private static void ResumeMusic()
    {
        if (MusicManager.instance is { musicStatus: true } music
            && music.GetComponent<AudioSource>() is { IsPlaying: false } source) source.Play();
    }
}
