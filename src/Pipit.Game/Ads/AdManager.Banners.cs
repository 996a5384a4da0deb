using System.Collections;
using Pipit.Engine;
using Pipit.Engine.Timing;

namespace Pipit.Game.Ads;

// Banners, the hand-overs between networks, and the direct weighted draw.
public sealed partial class AdManager
{
    public const float BannerSetupDelay = 1.0f;

    /// <summary>The banner set-up, once a run: AdMob's banner, or SuperAwesome's when only its flag is on; then AdMob's interstitial load.</summary>
    private IEnumerator DelaySetup()
    {
        yield return Wait.Seconds(BannerSetupDelay);
        if (admobBanner)
        {
            StartBanners.Raise();
            InitAds.Raise();
        }
        else if (saBanner)
        {
            Log("Admanager SA Start Banners");
            SuperAStartBanners.Raise();
        }
        loadAllInterstituals();
    }

    // SuperAwesome loads its own ads when it starts and after each use.
    private void loadAllInterstituals()
    {
        LoadAdmobInterstitual.Raise();
        LoadSecondNetworkInterstitual.Raise();
        LoadThirdNetworkInterstitual.Raise();
    }

    // Only the banner of the configured network is addressed, even after AdMob's failed and SuperAwesome's took over.
    private void HideBannerForAd()
    {
        if (admobBanner) Admob?.OnTempHideBanner();
        else if (saBanner) SuperAwesome?.OnTEmpHideBannerAds();
    }

    private void OnGobackBanner()
    {
        if (admobBanner) Admob?.OnTempShowBanner();
        else if (saBanner) SuperAwesome?.OnTEmpShowBannerAds();
    }

    private void AdmobBannerNotLoaded() => SuperAStartBanners.Raise();

    // AdMob had no interstitial (and has asked for one): a SuperAwesome video, else its interstitial.
    private void AdmobInterstitualNotLoaded()
    {
        if (ShowSuperAVideo.Count > 0) ShowSuperAVideo.Raise();
        else if (ShowSuperAInterstitual.Count > 0) ShowSuperAInterstitual.Raise();
    }

    private void SAVideoAdsNotLoaded() => LoadSuperAVideo.Raise();

    private void SAInterstitualAdsNotLoaded() => LoadSuperAInterstitual.Raise();

    /// <summary>Shows a full-screen ad of the drawn network at once: no due test, no points, no banner change, no answer.</summary>
    public void chooseNetwork()
    {
        var n = World.Random.Range(FirstDraw, LastDraw);
        randomAd = n;
        Log("Ad choice number is " + n);
        if (!IsNetworkAvail) return;
        long a = AdmobWeight, i = SuperAIntertitialWeight, v = SuperAVideoWeight;
        if (n <= a) ShowAdmobInterstitual.Raise();
        else if (n <= a + i) ShowSuperAInterstitual.Raise();
        else if (n <= a + i + v) ShowSuperAVideo.Raise();
        else ShowAdmobInterstitual.Raise();
    }
}
