namespace Pipit.Game.Ads;

/// <summary>
/// The SuperAwesome network as its controller uses it: one interstitial and one video for the
/// whole app, selected by placement id, and banner objects of their own. Callbacks reach the
/// controller on the main thread.
/// </summary>
public interface ISuperAwesomeSdk
{
    ISAInterstitialAd Interstitial { get; }
    ISAVideoAd Video { get; }
    ISABannerAd MakeBanner();

    /// <summary>False when no load can ever succeed in this run (no ad server is set): a failed load is then not tried again.</summary>
    bool CanLoad => true;
}

/// <summary>What the network reports to a callback, with the placement id.</summary>
public enum SAEvent { adLoaded, adEmpty, adFailedToLoad, adAlreadyLoaded, adShown, adFailedToShow, adClicked, adEnded, adClosed }

public interface ISAInterstitialAd
{
    void EnableTestMode();
    void SetOrientationLandscape();
    void Load(int placementId);
    void SetCallback(Action<int, SAEvent> callback);

    /// <summary>Plays full screen, then reports closed; or reports failed to show when it holds no ad.</summary>
    void Play(int placementId);
}

public interface ISAVideoAd : ISAInterstitialAd
{
    void EnableCloseButton();
}

public interface ISABannerAd
{
    void EnableTestMode();
    void SetConfigurationProduction();
    void SetCallback(Action<int, SAEvent> callback);
    void Load(int placementId);
    bool HasAdAvailable();
    void Play();

    /// <summary>Removes the banner from the screen.</summary>
    void Close();
}
