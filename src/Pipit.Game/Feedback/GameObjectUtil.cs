using System.Numerics;
using Pipit.Engine;

namespace Pipit.Game.Feedback;

/// <summary>Make and release objects through one pool per template; templates without RecycleGameObject are plainly copied and destroyed.</summary>
public static class GameObjectUtil
{
    public static readonly Dictionary<RecycleGameObject, ObjectPool> pools = new(ReferenceEqualityComparer.Instance);

    public static SceneObject Instantiate(SceneObject template, Vector3 position)
    {
        if (template.GetComponent<RecycleGameObject>() is not { } recycle)
            return template.World.Instantiate(template, position);
        return GetObjectPool(recycle).NextObject(position).SceneObject;
    }

    public static void Destroy(SceneObject obj)
    {
        if (obj.GetComponent<RecycleGameObject>() is { } recycle) recycle.Shutdown();
        else obj.World.Destroy(obj);
    }

    public static ObjectPool GetObjectPool(RecycleGameObject reference)
    {
        // A pool goes with the scene it was made in; one left behind by a torn-down scene is replaced.
        if (pools.TryGetValue(reference, out var pool) && pool.SceneObject.IsAlive) return pool;
        var world = reference.SceneObject.World;
        var holder = world.CreateObject(reference.SceneObject.Name + "ObjectPool");
        pool = holder.AddComponent<ObjectPool>(p => p.prefab = reference);
        pools[reference] = pool;
        return pool;
    }

    public static void clearAll() => pools.Clear();
}
