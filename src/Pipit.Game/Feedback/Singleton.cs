using Pipit.Engine;

namespace Pipit.Game.Feedback;

/// <summary>The rule the whole-run components share: the first one registered is the one, as long as its object lives in this world.</summary>
internal static class Singleton
{
    public static bool IsLive(Component? registered, World world)
        => registered is { SceneObject: { IsAlive: true } obj } && obj.World == world;

    /// <summary>The registered instance while it lives; otherwise any live one in the world's loaded scenes, registered and kept across loads.</summary>
    public static T? Resolve<T>(ref T? registered, World? world) where T : Component
    {
        if (registered is { SceneObject.IsAlive: true }) return registered;
        registered = null;
        if (world is not { IsDisposed: false } || world.FindComponent<T>() is not { } found) return null;
        registered = found;
        world.DontDestroyOnLoad(found.SceneObject);
        return found;
    }
}
