using Pipit.Engine;

namespace Pipit.Game.Core;

/// <summary>
/// The rule every one-of-a-kind component shares: the first instance registered is the one while
/// its object lives in this world; a later one destroys its own object at once.
/// </summary>
public static class Singleton
{
    public static bool IsLive(Component? registered, World? world = null)
        => registered is { SceneObject: { IsAlive: true } obj } && (world is null || obj.World == world);

    /// <summary>The registered instance while it lives, otherwise null.</summary>
    public static T? Live<T>(T? registered) where T : Component => IsLive(registered) ? registered : null;

    /// <summary>Registers the candidate unless another live instance is registered, in which case the candidate's object goes at once. Returns whether the candidate is the one.</summary>
    public static bool Claim<T>(ref T? registered, T candidate, bool surviveSceneLoads) where T : Component
    {
        if (IsLive(registered, candidate.World) && registered != candidate)
        {
            candidate.World.DestroyImmediate(candidate.SceneObject);
            return false;
        }
        registered = candidate;
        if (surviveSceneLoads) candidate.World.DontDestroyOnLoad(candidate.SceneObject);
        return true;
    }

    /// <summary>Forgets the registration when the registered instance goes.</summary>
    public static void Release<T>(ref T? registered, T leaving) where T : Component
    {
        if (registered == leaving) registered = null;
    }

    /// <summary>The registered instance while it lives; otherwise any live one in the world's loaded scenes, registered and kept across loads.</summary>
    public static T? Resolve<T>(ref T? registered, World? world) where T : Component
    {
        if (IsLive(registered)) return registered;
        registered = null;
        if (world is not { IsDisposed: false } || world.FindComponent<T>() is not { } found) return null;
        registered = found;
        world.DontDestroyOnLoad(found.SceneObject);
        return found;
    }
}
