using System.Numerics;
using Pipit.Engine.Audio;
using Pipit.Engine.Input;
using Pipit.Engine.Messaging;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Storage;
using Pipit.Engine.Timing;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Engine.Web;

namespace Pipit.Engine;

/// <summary>What a world is given by its host: the parts that differ between window and tests.</summary>
public sealed class EngineServices
{
    public required IResourceStore Resources { get; init; }
    public required IKeyValueStore Settings { get; init; }
    public required IKeyValueStore SavedValues { get; init; }
    public required IPlatform Platform { get; init; }
    public required IAudioDevice Audio { get; init; }
    public required IWebClient Web { get; init; }
    public required DebugLog Log { get; init; }

    /// <summary>The queue onto the main thread, when a service made before the world posts to it (the web client).</summary>
    public MainThreadQueue? MainThread { get; init; }

    /// <summary>The data folder's database for the game's own tables; null where it cannot be kept.</summary>
    public SqliteDatabase? Database { get; init; }

    /// <summary>The clock of every network limit: real time, never scaled; the system's when not given.</summary>
    public TimeProvider? NetworkClock { get; init; }
}

/// <summary>
/// One running game: its scenes, objects, clock, bus and services. A frame runs, in order:
/// work posted from other threads, a pending scene load, Start of new components, pointer and
/// keyboard input, Update, timed routines, tweens, delayed messages, end-of-frame destroys.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<SceneObject> _orderScratch = new();
    private long _changeCount;
    private uint _copySeeds;

    public World(EngineServices services)
    {
        Resources = new SceneResources(services.Resources, this);
        Settings = services.Settings;
        SavedValues = services.SavedValues;
        Platform = services.Platform;
        Audio = services.Audio;
        Mixer = new AudioMixer(Audio);
        Database = services.Database;
        Web = services.Web;
        NetworkClock = services.NetworkClock ?? TimeProvider.System;
        Log = services.Log;
        MainThread = services.MainThread ?? new MainThreadQueue();
        Time = new GameClock();
        Bus = new MessageBus(this);
        Random = new SharedRandom(() => Platform.Now);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Tweens = new TweenRunner(this);
        Input = new PointerInput(this);
        Keyboard = new KeyboardInput(this);
        Focus = new FocusRing(this);
        Camera = new Camera();
        Files = new DataFiles(Platform.DataFolder, MainThread, Log);
    }

    public SceneResources Resources { get; }
    public IKeyValueStore Settings { get; }
    public IKeyValueStore SavedValues { get; }
    public IPlatform Platform { get; }
    public IAudioDevice Audio { get; }
    public AudioMixer Mixer { get; }

    /// <summary>The data folder's database for tables of the game's own, when it can be kept on disk; null otherwise.</summary>
    public SqliteDatabase? Database { get; }
    public IWebClient Web { get; }

    /// <summary>
    /// Real time for network limits: a download takes what it takes on the wire, whatever the time
    /// scale or the frame rate (game time races ahead of it in a test host's frames).
    /// </summary>
    public TimeProvider NetworkClock { get; }
    public DebugLog Log { get; }
    public GameClock Time { get; }
    public MessageBus Bus { get; }
    public SharedRandom Random { get; }
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public PointerInput Input { get; }
    public KeyboardInput Keyboard { get; }
    public FocusRing Focus { get; }
    public Camera Camera { get; }
    public DataFiles Files { get; }
    public MainThreadQueue MainThread { get; }
    internal Lifecycle Lifecycle { get; }

    /// <summary>Tests set this so that an exception in a component fails the test instead of only being logged.</summary>
    public bool RethrowErrors { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Counts every change to what is drawn; a host redraws only when it moved on.</summary>
    public long ChangeCount => _changeCount;
    public void MarkChanged() => _changeCount++;

    public int LiveComponentCount => Lifecycle.LiveCount;

    /// <summary>
    /// While set (the window is behind another or minimised), frames do nothing: game time,
    /// routines, tweens and delayed messages wait, so that all of it goes on where it was when
    /// cleared.
    /// </summary>
    public bool IsPaused { get; set; }

    /// <summary>The game's fonts: what a label or a typing field uses when it names none. Set by the game at start.</summary>
    public FontChoice Fonts { get; set; } = FontChoice.None;

    /// <summary>What Escape does when no piece is carried: the game's way back on the screen shown (never a way out of the window).</summary>
    public Action? BackHandler { get; set; }

    internal void GoBack()
    {
        try { BackHandler?.Invoke(); }
        catch (Exception e)
        {
            Log.Write($"error in the way back: {e.GetType().Name}: {e.Message}");
            if (RethrowErrors) throw;
        }
    }

    /// <summary>Asked when the player closes the window (its close button, the window manager); false keeps it open.</summary>
    public Func<bool>? CloseGuard { get; set; }

    /// <summary>Whether the window may close now; a failing guard lets it close, so the child is never shut in.</summary>
    public bool ConfirmClose()
    {
        if (CloseGuard is not { } guard) return true;
        try { return guard(); }
        catch (Exception e)
        {
            Log.Write($"error in the close guard: {e.GetType().Name}: {e.Message}");
            if (RethrowErrors) throw;
            return true;
        }
    }

    /// <summary>Set by the game to end the run (a close the grown-up agreed to); the host exits at the next pass.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>A seed of its own for each copy that draws its own randomness (a particle burst), the same from run to run.</summary>
    internal int NextCopySeed() => unchecked((int)(++_copySeeds * 0x9E3779B9u));

    public void Frame(float deltaSeconds)
    {
        if (IsPaused) return;
        Time.Advance(deltaSeconds);
        MainThread.Drain(Log);
        var loaded = Scenes.ApplyPendingLoad();
        Lifecycle.RunPendingStarts();
        if (loaded) Resources.ReleaseLeftScenes();
        Input.Dispatch();
        Keyboard.Dispatch();
        Focus.Dispatch();
        Lifecycle.RunUpdates();
        Routines.Step();
        Tweens.Step(Time.DeltaTime);
        Bus.DeliverDue(Time.Time);
        FlushDestroys();
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null) => CreateObject(name, parent, null);

    internal SceneObject CreateObject(string name, SceneObject? parent, Scene? scene)
    {
        var obj = new SceneObject(this, name);
        if (parent != null) obj.SetParent(parent, keepWorldPosition: false);
        else (scene ?? Scenes.ActiveScene).AddRoot(obj);
        obj.RefreshActivation();
        MarkChanged();
        return obj;
    }

    /// <summary>An inactive object outside every scene, to be copied with Instantiate.</summary>
    public SceneObject CreateTemplate(string name)
    {
        var obj = new SceneObject(this, name) { IsTemplateRoot = true };
        return obj;
    }

    /// <summary>Copies a template (or any object) into the active scene, at a world position if given.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, SceneObject? parent = null)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = original.CloneTree(map);
        copy.FinishClone(original, map);
        Lifecycle.BeginBuild();
        try
        {
            if (parent != null) copy.SetParent(parent, keepWorldPosition: false);
            else Scenes.ActiveScene.AddRoot(copy);
            if (position is { } p) copy.Transform.Position = p;
        }
        finally { Lifecycle.EndBuild(); }
        copy.SetActiveInHierarchyQuietly();
        copy.ActivateBuilt();
        MarkChanged();
        return copy;
    }

    /// <summary>The first object with this name that is active in the hierarchy, in the loaded scene or among the survivors of scene loads.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in Scenes.ActiveScene.Roots)
            if (FindActive(root, name) is { } hit) return hit;
        foreach (var root in Scenes.PersistentScene.Roots)
            if (FindActive(root, name) is { } hit) return hit;
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.Children)
            if (FindActive(child, name) is { } hit) return hit;
        return null;
    }

    /// <summary>Finds the first live component of a type in the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in new[] { Scenes.ActiveScene, Scenes.PersistentScene })
            foreach (var root in scene.Roots)
                if (root.ActiveInHierarchy && root.GetComponentInChildren<T>(includeInactive: false) is { } c) return c;
        return null;
    }

    /// <summary>Marks an object to survive scene loads (it moves to the persistent scene as a root).</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Root;
        if (root.IsTemplate || root.Scene == Scenes.PersistentScene) return;
        root.Scene?.RemoveRoot(root);
        Scenes.PersistentScene.AddRoot(root);
    }

    /// <summary>Destroys at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is { IsDestroyed: false } && !_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    /// <summary>Destroys at once: for singletons that must not run a second instance.</summary>
    public void DestroyImmediate(SceneObject? obj) => obj?.DestroyNow();

    private void FlushDestroys()
    {
        if (_destroyQueue.Count == 0) return;
        var batch = _destroyQueue.ToArray();
        _destroyQueue.Clear();
        foreach (var obj in batch) obj.DestroyNow();
    }

    /// <summary>
    /// Objects in drawing order: the loaded scene, then the survivors, each in hierarchy order,
    /// sorted by world z from far (large z) to near; the last one is in front.
    /// </summary>
    public void CollectDrawOrder(List<SceneObject> into)
    {
        into.Clear();
        foreach (var root in Scenes.ActiveScene.Roots) Collect(root, into);
        foreach (var root in Scenes.PersistentScene.Roots) Collect(root, into);
        SortByDepth(into);
    }

    internal List<SceneObject> DrawOrderScratch()
    {
        CollectDrawOrder(_orderScratch);
        return _orderScratch;
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy) return;
        into.Add(obj);
        foreach (var child in obj.Children) Collect(child, into);
    }

    private static void SortByDepth(List<SceneObject> list)
    {
        // Insertion sort keeps hierarchy order among equal depths and is cheap on nearly sorted input.
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var z = item.Transform.Position.Z;
            var j = i - 1;
            while (j >= 0 && list[j].Transform.Position.Z < z) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        // The files asked to be written are on disk, and what waits for them has run, before the world goes.
        Files.Flush(TimeSpan.FromSeconds(5));
        MainThread.Drain(Log);
        foreach (var root in Scenes.ActiveScene.Roots.ToArray()) root.DestroyNow();
        foreach (var root in Scenes.PersistentScene.Roots.ToArray()) root.DestroyNow();
        IsDisposed = true;
        (Settings as IDisposable)?.Dispose();
        if (!ReferenceEquals(SavedValues, Settings)) (SavedValues as IDisposable)?.Dispose();
        // After the objects went: what they posted on the way out is written before the file closes.
        Database?.Dispose();
        Files.Flush(TimeSpan.FromSeconds(5));
        (Web as IDisposable)?.Dispose();
    }
}
