using Pipit.Engine;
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
        boot.CreateObject("AdManager").AddComponent<AdManager>(ads =>
        {
            ads.url = settings.GetString("ads.url");
            ads.numberOfActivitiesBetweenAds = settings.GetInt("ads.numberOfActivitiesBetweenAds", DefaultActivitiesBetweenAds);
            ads.numberOfScenesBetweenAds = settings.GetInt("ads.numberOfScenesBetweenAds", DefaultScenesBetweenAds);
            ads.AdmobWeight = settings.GetInt("ads.AdmobWeight", DefaultWeight);
            ads.SuperAVideoWeight = settings.GetInt("ads.SuperAVideoWeight", DefaultWeight);
            ads.SuperAIntertitialWeight = settings.GetInt("ads.SuperAIntertitialWeight", DefaultWeight);
            ads.admobBanner = settings.GetBool("ads.admobBanner", true);
        });
        boot.CreateObject("NetWorkCheck").AddComponent<NetWorkCheck>(probe => probe.probeUrl = settings.GetString("ads.probeUrl"));
    }
}
