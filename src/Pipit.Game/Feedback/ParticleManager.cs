using Pipit.Engine;
using Pipit.Engine.Drawing;
using Pipit.Engine.Messaging;
using Pipit.Game.Core;

namespace Pipit.Game.Feedback;

/// <summary>Turns every "OnParticle" (a world position) into a burst from the pool, in the configured colour.</summary>
public sealed class ParticleManager : Component
{
    public SceneObject? prefabs;
    public Color particlecolor = Color.White;

    private bool _subscribed;

    protected override void Awake() => Subscribe();

    protected override void OnEnable() => Subscribe();

    // Leaving the scene takes its pools along; the next visit starts with fresh ones.
    protected override void OnDisable()
    {
        if (_subscribed)
        {
            _subscribed = false;
            Bus.Unsubscribe(Msg.OnParticle, OnParticle);
        }
        GameObjectUtil.clearAll();
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        Bus.Subscribe(Msg.OnParticle, OnParticle);
    }

    public void OnParticle(Message m)
    {
        if (prefabs is null) return;
        // Set on the template: instances take the colour they were made with.
        if (prefabs.GetComponent<ParticleSystem>() is { } particles) particles.StartColor = particlecolor;
        GameObjectUtil.Instantiate(prefabs, m.Position);
    }
}
