using System.Collections;
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Feedback;

namespace Pipit.Game.Ads;

/// <summary>
/// The full-screen ad scheduler, for now without networks: no ad is ever due, so the question
/// loop goes straight on. It already lives for the whole run, as the real scheduler will, and
/// knows how to hand the loop back once an ad has closed.
/// </summary>
public sealed class AdManager : Component
{
    /// <summary>Pause after an ad closes before the loop is asked again, then the delay of that "GameDecider".</summary>
    public const float ResumePause = 0.3f, ResumeDelay = 0.15f;

    public static AdManager? Instance;

    /// <summary>Answers OnCheckAds in place of the schedule (tests use it to play an ad that is due).</summary>
    public Func<bool>? checkAdsOverride;

    public static AdManager? Live => Singleton.Live(Instance);

    protected override void Awake() => Singleton.Claim(ref Instance, this, surviveSceneLoads: true);

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    /// <summary>True when a full-screen ad has just started and the question loop is to wait for its close.</summary>
    public bool OnCheckAds() => checkAdsOverride?.Invoke() ?? false;

    /// <summary>What follows the close of a full-screen ad: a short pause, then the next question.</summary>
    public void OnAdClosed()
    {
        Log("Ads Closed");
        StartRoutine(ResumeAfterAd());
    }

    // The ad networks stop the music while an ad plays; it comes back only if the child's setting has it on.
    private static void ResumeMusic()
    {
        if (MusicManager.instance is { musicStatus: true } music
            && music.GetComponent<AudioSource>() is { IsPlaying: false } source) source.Play();
    }

    private IEnumerator ResumeAfterAd()
    {
        yield return Wait.Seconds(ResumePause);
        ResumeMusic();
        if (Find(Msg.GameDecider) != null)
        {
            Log("Reset Game");
            Bus.Send(Msg.GameDecider, 1, ResumeDelay, this);
        }
    }
}
