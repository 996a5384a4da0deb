namespace Pipit.Engine;

/// <summary>
/// Scenes are built by builders registered under a name; aliases lead to the same scene, which
/// always reports its registered name. A load is asynchronous: the current scene stays until the
/// start of the next frame, then it is torn down and the new one built.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, (string Name, Action<Scene> Build)> _builders = new();
    private string? _pending;

    internal SceneManager(World world)
    {
        _world = world;
        ActiveScene = new Scene(world, "");
        PersistentScene = new Scene(world, "DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public string? PendingLoad => _pending;

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> build, params string[] aliases)
    {
        _builders[name] = (name, build);
        foreach (var alias in aliases) _builders[alias] = (name, build);
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The name a scene reports once loaded (an alias resolves to its scene).</summary>
    public string? CanonicalName(string name) => _builders.TryGetValue(name, out var b) ? b.Name : null;

    public bool LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Log.Write($"no scene named {name}");
            return false;
        }
        _pending = name;
        return true;
    }

    /// <summary>Builds the scene asked for, if any; true when one was built.</summary>
    internal bool ApplyPendingLoad()
    {
        if (_pending is not { } name) return false;
        _pending = null;
        var (canonical, build) = _builders[name];

        TearDown(ActiveScene);

        var scene = new Scene(_world, canonical);
        ActiveScene = scene;
        _world.Lifecycle.BeginBuild();
        try { build(scene); }
        finally
        {
            _world.Lifecycle.EndBuild();
        }
        foreach (var root in scene.Roots.ToArray()) root.SetActiveInHierarchyQuietly();
        foreach (var root in scene.Roots.ToArray()) root.ActivateBuilt();
        _world.MarkChanged();
        SceneLoaded?.Invoke(scene);
        return true;
    }

    /// <summary>
    /// Destroys every object of the scene. Objects made while it goes (in OnDisable or OnDestroy)
    /// land in it too and go with it, unless they were marked to survive; so do its held messages.
    /// </summary>
    private void TearDown(Scene old)
    {
        for (var pass = 0; old.Roots.Count > 0; pass++)
        {
            if (pass == MaxTearDownPasses)
            {
                // Something makes a new object for every one destroyed: from now on they stay inert.
                _world.Log.Write($"objects were still being made while {DisplayName(old)} was torn down");
                old.Close();
            }
            foreach (var root in old.Roots.ToArray()) root.DestroyNow();
        }
        // Whatever still reaches for this scene later makes only inert objects.
        old.Close();
        _world.Bus.DropDelayedOf(old);
    }

    private const int MaxTearDownPasses = 8;

    private static string DisplayName(Scene scene) => scene.Name.Length > 0 ? scene.Name : "the starting scene";
}
