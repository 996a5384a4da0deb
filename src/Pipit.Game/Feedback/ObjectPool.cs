using System.Numerics;
using Pipit.Engine;

namespace Pipit.Game.Feedback;

/// <summary>One pool for one template: the instances it made, idle while their objects are inactive.</summary>
public sealed class ObjectPool : Component
{
    public RecycleGameObject? prefab;
    public List<RecycleGameObject> poolInstances = new();

    /// <summary>The last idle instance, or a new one when none is idle; placed at the position and restarted.</summary>
    public RecycleGameObject NextObject(Vector3 position)
    {
        RecycleGameObject? candidate = null;
        foreach (var instance in poolInstances)
        {
            var obj = instance.SceneObject;
            if (obj.ActiveSelf || !obj.IsAlive) continue;
            obj.Transform.Position = position;
            candidate = instance;
        }
        candidate ??= CreateInstance(position);
        candidate.Restart();
        return candidate;
    }

    public RecycleGameObject CreateInstance(Vector3 position)
    {
        if (prefab is null) throw new InvalidOperationException($"{SceneObject.Name} has no template");
        var copy = World.Instantiate(prefab.SceneObject, position, SceneObject);
        var instance = copy.Require<RecycleGameObject>();
        poolInstances.Add(instance);
        return instance;
    }

    protected override void OnDisable() => poolInstances.Clear();
}
