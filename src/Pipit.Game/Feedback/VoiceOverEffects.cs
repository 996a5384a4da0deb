using Pipit.Engine;
using Pipit.Engine.Audio;

namespace Pipit.Game.Feedback;

/// <summary>
/// Keeps the effects under the voice: an effect that sounds while a voice clip plays is turned
/// down to <see cref="duckedVolume"/>, whether the effect or the voice starts first. The volume
/// is chosen as a clip starts, never in the middle of one, so an effect's tail does not jump up
/// when the voice ends; the next effect heard alone plays at full volume again.
/// </summary>
public sealed class VoiceOverEffects : Component
{
    /// <summary>
    /// The effects are levelled about 2 dB above speech; at -12 dB they sit 10 dB below the voice,
    /// so praise and corrections are heard clearly over the chime.
    /// </summary>
    public const float DuckedVolume = 0.25f;

    public AudioSource? voice;
    public List<AudioSource> effects = new();
    public float duckedVolume = DuckedVolume;

    private bool _listening;

    protected override void OnEnable()
    {
        if (_listening || voice is null) return;
        _listening = true;
        voice.Starting += OnVoiceStarting;
        foreach (var effect in effects) effect.Starting += OnEffectStarting;
    }

    protected override void OnDisable()
    {
        if (!_listening || voice is null) return;
        _listening = false;
        voice.Starting -= OnVoiceStarting;
        foreach (var effect in effects) effect.Starting -= OnEffectStarting;
    }

    private void OnVoiceStarting(AudioSource _)
    {
        foreach (var effect in effects)
            if (effect.IsPlaying) effect.Volume = duckedVolume;
    }

    private void OnEffectStarting(AudioSource effect)
    {
        var voiceSounds = voice is { IsPlaying: true, SceneObject.IsAlive: true };
        effect.Volume = voiceSounds ? duckedVolume : 1f;
    }
}
