using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Game.Feedback;

namespace Pipit.Game.Ads;

/// <summary>The networks stop the music while a full-screen ad plays; the scheduler starts it again after the close.</summary>
internal static class MusicForAds
{
    public static void Stop(World world)
    {
        if (world.Find("MusicManager") is { } music && music.GetComponent<MusicManager>() is { musicStatus: true })
            music.GetComponent<AudioSource>()?.Stop();
    }
}
