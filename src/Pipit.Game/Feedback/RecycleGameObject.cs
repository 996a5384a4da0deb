using Pipit.Engine;
using Pipit.Engine.Drawing;

namespace Pipit.Game.Feedback;

/// <summary>
/// Marks a template as poolable. Reuse and release switch its object on and off and tell the
/// recyclable components beside it; a burst goes back to its pool by itself once its particles are done.
/// </summary>
public sealed class RecycleGameObject : Component
{
    public List<IRecyle> recycleComponents = new();

    private ParticleSystem? _particles;

    protected override void Awake()
    {
        recycleComponents = new List<IRecyle>();
        SceneObject.GetComponents(recycleComponents);
        _particles = GetComponent<ParticleSystem>();
    }

    public void Restart()
    {
        SceneObject.SetActive(true);
        foreach (var c in recycleComponents) c.Restart();
    }

    public void Shutdown()
    {
        SceneObject.SetActive(false);
        foreach (var c in recycleComponents) c.Shutdown();
    }

    protected override void Update()
    {
        // Without a particle system there is nothing to wait for, and nothing that ends the burst.
        if (_particles is { IsStopped: true }) GameObjectUtil.Destroy(SceneObject);
    }
}
