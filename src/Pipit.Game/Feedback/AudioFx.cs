using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Game.Core;

namespace Pipit.Game.Feedback;

/// <summary>The short "right" and "wrong" sounds of the mini-games; a new one cuts off the one playing.</summary>
public sealed class AudioFx : Component
{
    public const string CorrectPath = "audio/fx/correct";
    public const string WrongPath = "audio/fx/mini-wrong";

    // Shared by every instance: the game scene has one, and each visit takes it over on its first frame.
    public static AudioSource? audioFx;
    public static AudioClip? correctFx;
    public static AudioClip? wrongFx;

    private bool _started;
    private bool _subscribed;

    protected override void Start()
    {
        _started = true;
        audioFx = GetComponent<AudioSource>();
        Subscribe();
    }

    protected override void OnEnable()
    {
        if (_started) Subscribe();
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Bus.Unsubscribe(Msg.AUDIOFXCORRECT, OnplayCorrectAudio);
        Bus.Unsubscribe(Msg.AUDIOFXWRONG, OnplayWrongAudio);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Bus.Subscribe(Msg.AUDIOFXCORRECT, OnplayCorrectAudio);
        Bus.Subscribe(Msg.AUDIOFXWRONG, OnplayWrongAudio);
    }

    public void OnplayCorrectAudio(Message _)
    {
        correctFx = World.Resources.LoadClip(CorrectPath);
        PlayEffect(correctFx);
    }

    public void OnplayWrongAudio(Message _)
    {
        wrongFx = World.Resources.LoadClip(WrongPath);
        PlayEffect(wrongFx);
    }

    private static void PlayEffect(AudioClip clip)
    {
        if (audioFx is not { SceneObject.IsAlive: true } source) return;
        source.Clip = clip;
        if (!clip.IsEmpty) source.Play();
    }
}
