using Pipit.Engine;
using Pipit.Engine.Messaging;

namespace Pipit.Game.Ads;

/// <summary>What the scheduler reads and calls on the AdMob controller that sits on its own object.</summary>
public interface IAdmobController
{
    /// <summary>True while an interstitial is loaded.</summary>
    bool admobInterstitualReceived { get; }

    void OnTempHideBanner();
    void OnTempShowBanner();
}

/// <summary>What the scheduler reads and calls on the SuperAwesome controller that sits on its own object.</summary>
public interface ISuperAwesomeScript
{
    /// <summary>True while a video or an interstitial is loaded.</summary>
    bool canShowAds { get; }

    void OnTEmpHideBannerAds();
    void OnTEmpShowBannerAds();
}

/// <summary>The hooks the AdMob controller raises; the scheduler subscribes to them. The controller itself joins this class.</summary>
public sealed partial class AdmobController
{
    /// <summary>Told to show an interstitial while none is loaded.</summary>
    public static readonly Hook InterstitualNotLoaded = new();

    /// <summary>The banner failed to load.</summary>
    public static readonly Hook BannerNotLoaded = new();

    /// <summary>An interstitial was closed.</summary>
    public static readonly Hook AdsClosed = new();
}

/// <summary>The hooks the SuperAwesome controller raises; the scheduler subscribes to them. The controller itself joins this class.</summary>
public sealed partial class SuperAwesomeScript
{
    public static readonly Hook SAInterstitualNotLoaded = new();
    public static readonly Hook SAVideoNotLoaded = new();

    /// <summary>A video was closed or failed to show, or an interstitial was closed.</summary>
    public static readonly Hook AdsClosed = new();
}
