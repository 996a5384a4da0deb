using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Game.Core;

namespace Pipit.Game.Feedback;

/// <summary>
/// The background music, one for the whole run, and the app's frame rate. The music is the
/// clip of the audio source on the same object ("MusicManager"); the stored "musicCheck"
/// decides whether it plays: 1 is on, anything else off, absent means a first start (on).
/// </summary>
public sealed class MusicManager : Component
{
    public const string MusicCheckKey = "musicCheck";
    public const int MusicOn = 1;
    public const int MusicOff = 2;
    public const int FrameRate = 30;

    private static MusicManager? _instance;
    private static World? _world;

    public bool musicStatus = true;

    /// <summary>The registered music; when none is, the first one found in the loaded scenes becomes it.</summary>
    public static MusicManager? instance => Singleton.Resolve(ref _instance, _world);

    protected override void Awake()
    {
        _world = World;
        World.Platform.TargetFrameRate = FrameRate;
        // The stored volumes, before the first sound of the run.
        if (Singleton.Claim(ref _instance, this, surviveSceneLoads: true)) SoundLevels.ApplyStored(World);
    }

    protected override void OnEnable()
    {
        var music = GetComponent<AudioSource>();
        var saved = World.SavedValues;
        if (!saved.HasKey(MusicCheckKey)) saved.SetInt(MusicCheckKey, MusicOn);
        musicStatus = saved.GetInt(MusicCheckKey) == MusicOn;
        if (music is null) return;
        if (musicStatus) music.Play();
        else music.Stop();
    }

    protected override void OnDestroy()
    {
        Singleton.Release(ref _instance, this);
    }
}
