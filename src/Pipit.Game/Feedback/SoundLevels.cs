using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Storage;

namespace Pipit.Game.Feedback;

/// <summary>
/// The parents' volumes for voice, effects and music, 0 to 100 %, kept in the saved values beside
/// "musicCheck" and laid over every source of that kind by the mixer. The music switch stays as it
/// is: it starts and stops the tune, the music level sets how loud it plays.
/// </summary>
public static class SoundLevels
{
    public const int Full = 100;

    public static readonly (SoundKind Kind, string Key)[] Kinds =
    [
        (SoundKind.Voice, "voiceVolume"),
        (SoundKind.Effects, "effectsVolume"),
        (SoundKind.Music, "musicVolume"),
    ];

    public static string KeyOf(SoundKind kind) => Kinds.First(k => k.Kind == kind).Key;

    /// <summary>The stored percent; full where nothing (or nothing readable) is stored.</summary>
    public static int Stored(IKeyValueReader saved, SoundKind kind)
        => Math.Clamp(saved.GetInt(KeyOf(kind), Full), 0, Full);

    /// <summary>Heard at once; stored only when asked, so a slider being dragged never waits for the disk.</summary>
    public static void Apply(World world, SoundKind kind, int percent)
        => world.Mixer.SetLevel(kind, Math.Clamp(percent, 0, Full) / (float)Full);

    public static void Store(World world, SoundKind kind, int percent)
        => world.SavedValues.SetInt(KeyOf(kind), Math.Clamp(percent, 0, Full));

    /// <summary>At start: every kind at its stored level.</summary>
    public static void ApplyStored(World world)
    {
        foreach (var (kind, _) in Kinds) Apply(world, kind, Stored(world.SavedValues, kind));
    }
}
