using System.Numerics;
using Pipit.Engine.Input;
using Pipit.Engine.Messaging;
using Pipit.Engine.Platform;
using Pipit.Engine.Resources;
using Pipit.Engine.Storage;
using Pipit.Engine.Web;

namespace Pipit.Engine.Testing;

public sealed class TestHostOptions
{
    /// <summary>Use the real assets folder (found upwards from the test's folder); otherwise no resources.</summary>
    public bool UseAssets { get; init; } = true;

    /// <summary>The date and time at game time 0; the clock then follows game time.</summary>
    public DateTime Start { get; init; } = new(2026, 1, 5, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>Keep data in this folder instead of a fresh temporary one (to test a second run).</summary>
    public string? DataFolder { get; init; }

    /// <summary>The stored settings; a fresh in-memory store when not given.</summary>
    public Func<string, IKeyValueStore>? Settings { get; init; }

    public IWebClient? Web { get; init; }

    /// <summary>The clock of network limits; real time when not given (a test of a limit gives one it moves itself).</summary>
    public TimeProvider? NetworkClock { get; init; }

    /// <summary>The queue the world drains each frame; give the one a real web client posts to.</summary>
    public MainThreadQueue? MainThread { get; init; }

    /// <summary>The database for the game's own tables, opened in the data folder; none when not given.</summary>
    public Func<string, SqliteDatabase?>? Database { get; init; }

    /// <summary>The data folder's database as the program has it: the stored settings, the saved values and the game's tables of one owner.</summary>
    public Func<string, DebugLog, SqliteDatabase>? Store { get; init; }

    /// <summary>Let a failing component fail the test (the default) instead of only logging.</summary>
    public bool RethrowErrors { get; init; } = true;
}

/// <summary>
/// A world without a window: a manual clock stepped 1/30 s a frame, a temporary data folder,
/// recordings of every message, debug line and sound, and input through the real pointer path
/// (by object name or world point).
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float FrameStep = 1f / 30f;

    private readonly bool _ownsDataFolder;

    public TestHost(Action<World>? register = null, TestHostOptions? options = null)
    {
        options ??= new TestHostOptions();
        _ownsDataFolder = options.DataFolder is null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "pipit-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);

        var log = new DebugLog();
        log.AddSink(line => { lock (LogLines) LogLines.Add(line); });
        World? world = null;
        double Now() => world?.Time.Time ?? 0;
        Audio = new RecordingAudioDevice(Now);
        Platform = new RecordingPlatform(DataFolder, options.Start, Now);
        var assets = options.UseAssets ? FileResourceStore.Locate() : null;
        var store = options.Store?.Invoke(DataFolder, log);
        IKeyValueStore settings = store?.Settings ?? options.Settings?.Invoke(DataFolder) ?? new MemoryKeyValueStore();
        IKeyValueStore saved = store?.SavedValues ?? settings;
        world = new World(new EngineServices
        {
            Resources = assets != null ? new FileResourceStore(assets, log) : new EmptyResourceStore(),
            Settings = settings,
            SavedValues = saved,
            Platform = Platform,
            Audio = Audio,
            Web = options.Web ?? new OfflineWebClient(),
            NetworkClock = options.NetworkClock,
            Log = log,
            MainThread = options.MainThread,
            Database = store ?? options.Database?.Invoke(DataFolder),
        });
        World = world;
        World.RethrowErrors = options.RethrowErrors;
        World.Bus.Observer = (m, delay) => Messages.Add(new RecordedMessage(m.Type, m.Payload, delay, World.Time.Time, m.Sender));
        register?.Invoke(World);
    }

    public World World { get; }
    public string DataFolder { get; }
    public RecordingAudioDevice Audio { get; }
    public RecordingPlatform Platform { get; }
    public List<RecordedMessage> Messages { get; } = new();
    public List<string> LogLines { get; } = new();

    public double Time => World.Time.Time;
    public MessageBus Bus => World.Bus;

    // ---- time ----

    /// <summary>One frame; the files written off the main thread in the frames before are on disk first, so their reports come in this one.</summary>
    public void Frame()
    {
        World.Files.Flush(TimeSpan.FromSeconds(10));
        World.Frame(FrameStep);
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until this much game time has passed (rounded to whole frames).</summary>
    public void Step(double seconds)
    {
        if (World.IsPaused) throw new InvalidOperationException("game time does not pass while the window is paused: use StepFrames");
        var target = World.Time.Time + seconds - 1e-6;
        while (World.Time.Time < target) Frame();
    }

    /// <summary>Runs frames until the condition holds; fails with the given description after the timeout.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10, string? what = null)
    {
        var end = World.Time.Time + timeoutSeconds;
        while (!condition())
        {
            if (World.Time.Time > end)
                throw new TimeoutException($"still waiting after {timeoutSeconds} s of game time: {what ?? "condition"}");
            Frame();
        }
    }

    // ---- scenes and objects ----

    /// <summary>Loads a scene and runs the frame that builds it.</summary>
    public void LoadScene(string name)
    {
        if (!World.Scenes.LoadScene(name)) throw new InvalidOperationException($"no scene named {name}");
        Frame();
    }

    public string SceneName => World.Scenes.ActiveScene.Name;

    public SceneObject? Find(string name) => World.Find(name);

    /// <summary>The active object with this name; fails the test when there is none.</summary>
    public SceneObject Get(string name) => World.Find(name) ?? throw new InvalidOperationException($"no active object named {name}");

    public T Get<T>(string name) where T : class => Get(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}");

    // ---- input through the real pointer path ----

    public Vector2 PositionOf(string name)
    {
        var p = Get(name).Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    public void Tap(string name) => Tap(PositionOf(name));

    public void Tap(Vector2 worldPoint)
    {
        Press(worldPoint);
        Release();
    }

    public void Press(string name) => Press(PositionOf(name));

    /// <summary>A press and a release that both happen between two frames (a quick click, a touchpad tap).</summary>
    public void QuickTap(Vector2 worldPoint)
    {
        var screen = ScreenPoint(worldPoint);
        World.Input.AddTransition(screen, true);
        World.Input.AddTransition(screen, false);
        World.Input.SetState(screen, false);
        Frame();
    }

    public void QuickTap(string name) => QuickTap(PositionOf(name));

    public void Press(Vector2 worldPoint)
    {
        SetPointer(worldPoint, true);
        Frame();
    }

    /// <summary>Moves the held pointer to a world point over the given time, a step per frame.</summary>
    public void DragTo(Vector2 worldPoint, float seconds = 0.3f)
    {
        var from = PointerWorld;
        var frames = Math.Max(1, (int)Math.Round(seconds / FrameStep));
        for (var i = 1; i <= frames; i++)
        {
            SetPointer(Vector2.Lerp(from, worldPoint, i / (float)frames), true);
            Frame();
        }
    }

    public void DragTo(string name, float seconds = 0.3f) => DragTo(PositionOf(name), seconds);

    public void Release()
    {
        SetPointer(PointerWorld, false);
        Frame();
    }

    /// <summary>Press on one point, drag to another, release: a whole drag.</summary>
    public void Drag(Vector2 from, Vector2 to, float seconds = 0.3f)
    {
        Press(from);
        DragTo(to, seconds);
        Release();
    }

    public void Drag(string from, Vector2 to, float seconds = 0.3f) => Drag(PositionOf(from), to, seconds);
    public void Drag(string from, string to, float seconds = 0.3f) => Drag(PositionOf(from), PositionOf(to), seconds);

    public void Type(string text)
    {
        if (text == "ENTER") World.Keyboard.Enter(); else World.Keyboard.Type(text);
        Frame();
    }

    // ---- keyboard play and the window's focus ----

    /// <summary>Tab, Shift+Tab (or an arrow), Enter or Space, Escape (Back): one key, then a frame.</summary>
    public void PressKey(FocusKey key)
    {
        if (key == FocusKey.Tap) World.Keyboard.Confirm(); else World.Focus.Press(key);
        Frame();
    }

    /// <summary>The window went behind another one (or was minimised): frames stop doing anything.</summary>
    public void LoseFocus() => World.IsPaused = true;

    public void Refocus() => World.IsPaused = false;

    public Vector2 PointerWorld
    {
        get { var w = World.Input.WorldPosition; return new Vector2(w.X, w.Y); }
    }

    public Vector2 ScreenPoint(Vector2 worldPoint) => World.Camera.WorldToScreenPoint(new Vector3(worldPoint, 0));

    private void SetPointer(Vector2 worldPoint, bool down) => World.Input.SetState(ScreenPoint(worldPoint), down);

    // ---- recordings ----

    public IEnumerable<RecordedMessage> MessagesOf(string type) => Messages.Where(m => m.Type == type);

    public int CountOf(string type) => Messages.Count(m => m.Type == type);

    /// <summary>Message types in the order they were sent, from a given index (to check a sequence).</summary>
    public List<string> TypesSince(int index, params string[] only)
        => Messages.Skip(index).Select(m => m.Type).Where(t => only.Length == 0 || only.Contains(t)).ToList();

    public void ClearRecords()
    {
        Messages.Clear();
        lock (LogLines) LogLines.Clear();
        Audio.Events.Clear();
    }

    public bool Logged(string text)
    {
        lock (LogLines) return LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        World.Dispose();
        if (_ownsDataFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
