using System.Reflection;
using System.Runtime.CompilerServices;
using Pipit.Engine;
using Pipit.Engine.Raylib;
using Pipit.Game;
using Pipit.Game.Core;

namespace Pipit;

/// <summary>
/// Runs the boot scene and the menu once in a world of their own while the window opens: no sound,
/// no store, no network, no data folder, nothing drawn. Opening the window is native work on the
/// main thread; meanwhile this compiles the code the first frames run, so that the real menu is
/// built and drawn at once. The drawing code is compiled without being run. The world is thrown
/// away before the real one is made (the game's one-of-a-kind components are looked up statically).
/// </summary>
internal sealed class StartUpWarmer
{
    private const int Frames = 12;
    private readonly Thread _thread;

    private StartUpWarmer(string? assets, Dictionary<string, string> settings, int windowWidth, int windowHeight)
    {
        _thread = new Thread(() => Run(assets, settings, windowWidth, windowHeight)) { IsBackground = true, Name = "start-up warmer" };
        _thread.Start();
    }

    /// <summary>Starts warming for a window of the given size (the menu's letters are rasterised at the sizes it will show them).</summary>
    public static StartUpWarmer Start(string? assets, Dictionary<string, string> settings, int windowWidth, int windowHeight)
        => new(assets, settings, windowWidth, windowHeight);

    /// <summary>Waits until the throwaway world is gone.</summary>
    public void Finish() => _thread.Join();

    private static void Run(string? assets, Dictionary<string, string> settings, int windowWidth, int windowHeight)
    {
        var log = new DebugLog();
        try
        {
            var store = new MemoryKeyValueStore();
            using var world = new World(new EngineServices
            {
                Resources = assets is null ? new EmptyResourceStore() : new FileResourceStore(assets, log),
                Settings = store,
                SavedValues = store,
                Platform = new InertPlatform(),
                Audio = new SilentAudio(),
                Web = new OfflineWebClient(),
                Log = log,
            });
            PipitGame.Register(world, new GameSettings(settings));
            PipitGame.Start(world);
            for (var i = 0; i < Frames; i++) world.Frame(1f / 30f);
            FirstFrames.PrepareFor(world.Scenes.ActiveScene, world.Resources, windowWidth, windowHeight);
        }
        catch (Exception) { /* only a head start: the real world runs the same code and reports */ }
        try { WarmDatabase(); }
        catch (Exception) { }
        try { PrepareDrawing(); }
        catch (Exception) { }
    }

    /// <summary>Loads the database engine and its code with a store in memory; the real store opens after the window.</summary>
    private static void WarmDatabase()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=:memory:");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "CREATE TABLE t (k TEXT PRIMARY KEY, v BLOB); INSERT INTO t VALUES ('k', 1); SELECT v FROM t WHERE k = $k";
        command.Parameters.AddWithValue("$k", "k");
        command.ExecuteScalar();
    }

    private static void PrepareDrawing()
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(WindowHost).Assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition || type.IsInterface) continue;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
                    || method.GetMethodBody() is null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception) { }
            }
        }
    }

    private sealed class InertPlatform : IPlatform
    {
        public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "pipit-warm-up-writes-nothing", Guid.NewGuid().ToString("N"));
        public string Version => "warm-up";
        public int TargetFrameRate { get; set; } = 30;
        public DateTime Now => DateTime.Now;
        public bool OpenUrl(string url) => false;
    }

    private sealed class SilentAudio : IAudioDevice
    {
        public void Play(AudioSource source, AudioClip clip) { }
        public void Stop(AudioSource source) { }
        public void SetVolume(AudioSource source, float volume) { }
        public void Update() { }
    }
}
