using Pipit.Engine;
using Pipit.Game.Ads.Desktop;
using Pipit.Game.Core;

namespace Pipit.Game.Ads;

/// <summary>The lasting ad objects of the first scene: the scheduler (with the networks' controllers beside it) and the connectivity probe.</summary>
public static class AdSetup
{
    // Used when settings.json leaves a value out: at most one full-screen ad every 4 questions or 6 scene changes.
    public const int DefaultActivitiesBetweenAds = 4;
    public const int DefaultScenesBetweenAds = 6;
    public const int DefaultWeight = 33; // three of them share the draw of 1 to 99

    public static void BuildLastingObjects(Scene boot, GameSettings settings)
    {
        // The scheduler listens from its activation; the probe asks only on its first frame, after that.
        var adManager = boot.CreateObject("AdManager");
        adManager.AddComponent<AdManager>(ads =>
        {
            ads.url = settings.GetString("ads.url");
            ads.numberOfActivitiesBetweenAds = settings.GetInt("ads.numberOfActivitiesBetweenAds", DefaultActivitiesBetweenAds);
            ads.numberOfScenesBetweenAds = settings.GetInt("ads.numberOfScenesBetweenAds", DefaultScenesBetweenAds);
            ads.AdmobWeight = settings.GetInt("ads.AdmobWeight", DefaultWeight);
            ads.SuperAVideoWeight = settings.GetInt("ads.SuperAVideoWeight", DefaultWeight);
            ads.SuperAIntertitialWeight = settings.GetInt("ads.SuperAIntertitialWeight", DefaultWeight);
            ads.admobBanner = settings.GetBool("ads.admobBanner", true);
        });
        // A second first scene's scheduler has already gone with its object.
        if (adManager.IsAlive && settings.GetString("ads.networks", "desktop") != "none") AddNetworks(adManager, settings);
        boot.CreateObject("NetWorkCheck").AddComponent<NetWorkCheck>(probe => probe.probeUrl = settings.GetString("ads.probeUrl"));
    }

    /// <summary>The two network controllers beside the scheduler, both over the desktop ad network.</summary>
    private static void AddNetworks(SceneObject adManager, GameSettings settings)
    {
        var testMode = settings.GetBool("ads.TestMode", true);
        var network = new DesktopAdNetwork(AdLayer.Build(adManager), settings.GetString("ads.networkUrl"), testMode);
        adManager.AddComponent<AdmobController>(c =>
        {
            c.sdk = network;
            c.admobAndroidBanner = settings.GetString("ads.admobAndroidBanner");
            c.admobAndroidInterstitual = settings.GetString("ads.admobAndroidInterstitual");
            c.admobIOSBanner = settings.GetString("ads.admobIOSBanner");
            c.admobIOSInterstitual = settings.GetString("ads.admobIOSInterstitual");
        });
        adManager.AddComponent<SuperAwesomeScript>(c =>
        {
            c.sdk = network;
            c.TestMode = testMode;
            c.placementIdBanner = settings.GetInt("ads.placementIdBanner");
            c.placementIdInterstitial = settings.GetInt("ads.placementIdInterstitial");
            c.placementIdVideo = settings.GetInt("ads.placementIdVideo");
        });
    }
}
