using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Game.Core;

namespace Pipit.Game.Feedback;

/// <summary>The pop of buttons, one for the whole run. Its audio source's clip is the pop sound.</summary>
public sealed class AudioManager : Component
{
    private static AudioManager? _instance;
    private static World? _world;

    public AudioSource? audioPlayer;

    private bool _subscribed;

    /// <summary>The registered button sound; when none is, the first one found in the loaded scenes becomes it.</summary>
    public static AudioManager? instance => Singleton.Resolve(ref _instance, _world);

    protected override void Awake()
    {
        _world = World;
        // Subscribed before the check: a duplicate listens until it is destroyed, and without a source it stays silent.
        Subscribe();
        Singleton.Claim(ref _instance, this, surviveSceneLoads: true);
    }

    protected override void Start() => audioPlayer = GetComponent<AudioSource>();

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    // A duplicate destroyed during its own Awake is never enabled, so it is let go here.
    protected override void OnDestroy()
    {
        Unsubscribe();
        Singleton.Release(ref _instance, this);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Bus.Subscribe(Msg.PopButton, OnplayPopButton);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Bus.Unsubscribe(Msg.PopButton, OnplayPopButton);
    }

    public void OnplayPopButton(Message _)
    {
        if (audioPlayer is not { Clip.IsEmpty: false } source) return;
        source.Play();
    }
}
