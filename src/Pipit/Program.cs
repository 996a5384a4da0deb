using Pipit;
using Pipit.Engine;
using Pipit.Engine.Raylib;
using Pipit.Game;
using Pipit.Game.Core;
using Pipit.Scripting;

return PipitProgram.Run(args);

namespace Pipit
{
    /// <summary>Reads the command line and the settings, opens the data folder and the log, wires the real backend and runs the window.</summary>
    public static class PipitProgram
    {
        public const int UsageExitCode = 2;
        public const int AlreadyRunningExitCode = 5;

        public static int Run(string[] args)
        {
            ProgramOptions options;
            IReadOnlyList<ScriptStep>? script = null;
            try
            {
                options = CommandLine.Parse(args);
                if (options.Help)
                {
                    Console.WriteLine($"Pipit {DesktopPlatform.ProgramVersion}");
                    Console.WriteLine(CommandLine.Usage);
                    return 0;
                }
                if (options.ScriptFile is { } scriptFile)
                {
                    string text;
                    try { text = SmallFile.ReadText(scriptFile); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw new UsageException($"cannot read script {scriptFile}: {e.Message}");
                    }
                    try { script = ScriptParser.Parse(text); }
                    catch (ScriptException e)
                    {
                        Console.Error.WriteLine($"pipit: {e.Message}");
                        return ScriptPlayer.FailureExitCode;
                    }
                }
            }
            catch (UsageException e)
            {
                Console.Error.WriteLine($"pipit: {e.Message} (see --help)");
                return UsageExitCode;
            }

            var dataFolder = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
            try { Directory.CreateDirectory(dataFolder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"pipit: cannot use the data folder {dataFolder}: {e.Message}");
                return UsageExitCode;
            }

            // Before the log (started afresh), the window and the store: a second copy must touch nothing of the first's.
            using var folderLock = DataFolderLock.Take(dataFolder);
            if (folderLock.HeldElsewhere)
            {
                Console.Error.WriteLine($"pipit: another Pipit is already running with the data folder {dataFolder}");
                return AlreadyRunningExitCode;
            }

            Dictionary<string, string> settings;
            try
            {
                var files = new List<(string, bool)>
                {
                    (Path.Combine(AppContext.BaseDirectory, SettingsFiles.FileName), false),
                    (Path.Combine(dataFolder, SettingsFiles.FileName), false),
                };
                if (options.SettingsFile is { } extra) files.Add((extra, true));
                settings = SettingsFiles.Load(files);
            }
            catch (SettingsException e)
            {
                Console.Error.WriteLine($"pipit: {e.Message}");
                return UsageExitCode;
            }

            using var logFile = LogFile.Open(Path.Combine(dataFolder, "pipit.log"));
            var log = new DebugLog();
            if (logFile is not null) log.AddSink(logFile.Write);
            log.AddSink(Console.Error.WriteLine);
            log.Write($"Pipit {DesktopPlatform.ProgramVersion} starting, data in {dataFolder}");
            if (logFile is null) log.Write($"cannot write the log file in {dataFolder}; logging to standard error only");
            if (folderLock.Problem is { } problem) log.Write($"cannot lock the data folder {dataFolder} ({problem}); going on without");

            try
            {
                return RunGame(options, script, dataFolder, settings, log);
            }
            catch (Exception e)
            {
                log.Write($"pipit stopped by an error: {e.GetType().Name}: {e.Message}");
                logFile?.Write(e.ToString());
                return 1;
            }
        }

        private static int RunGame(ProgramOptions options, IReadOnlyList<ScriptStep>? script, string dataFolder, Dictionary<string, string> settings, DebugLog log)
        {
            var platform = new DesktopPlatform(dataFolder, log);

            NativeHeap.ReturnLargeBlocks();

            // While the window opens (native work on this thread), the menu's code is compiled in a throwaway world.
            var assets = FileResourceStore.Locate(AppContext.BaseDirectory);
            var warmer = StartUpWarmer.Start(assets, settings, options.WindowWidth, options.WindowHeight);

            // The window first, so that something is on screen while the rest is read.
            var stats = options.Stats ? new FrameStats(PipitGame.FirstScene) : null;
            var audio = new RaylibAudioDevice(log);
            using var host = new WindowHost(audio, new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Fullscreen = options.Fullscreen,
                PauseWhenHidden = script is null,
            }, log, stats);
            var opened = host.Open();
            warmer.Finish();
            if (!opened) return WindowHost.NoWindowExitCode;

            // Stored settings: opened from here on, beside the rest of start-up; the first read waits for them.
            var stored = new OpeningStore(Path.Combine(dataFolder, "pipit.db"), log);

            IResourceStore resources = assets is null ? new EmptyResourceStore() : new FileResourceStore(assets, log);
            if (assets is null) log.Write("no assets folder found (set PIPIT_ASSETS to its path); showing the game without pictures and sounds");

            // The game's own tables live in the same file, and only where the settings could be kept there; the world closes it.
            var database = stored.Values.IsDurable ? SqliteDatabase.Open(Path.Combine(dataFolder, "pipit.db"), log) : null;
            // The remembered window place is applied as soon as the store can say it.
            if (!options.WindowChosen && WindowMemory.Read(stored.Settings) is { } remembered) host.Restore(remembered);
            var mainThread = new MainThreadQueue();
            var web = new HttpWebClient(mainThread, log);
            var world = new World(new EngineServices
            {
                Resources = resources,
                Settings = stored.Settings,
                SavedValues = stored.SavedValues,
                Platform = platform,
                Audio = audio,
                Web = web,
                Log = log,
                MainThread = mainThread,
                Database = database,
            });
            world.Time.TimeScale = options.TimeScale;
            world.Scenes.SceneLoaded += scene => log.Write($"scene {scene.Name}");

            if (script is not null)
            {
                var player = new ScriptPlayer(script, new WindowScriptTarget(host, world), line => Console.Error.WriteLine($"pipit: {line}"));
                host.PointerOverride = (new System.Numerics.Vector2(-1, -1), false);
                host.BeforeFrame += player.Tick;
            }

            host.DisplayLost += () =>
            {
                world.Dispose();
                log.Write("Pipit closing (the display went away)");
            };

            PipitGame.Register(world, new GameSettings(settings));
            PipitGame.Start(world);
            var code = host.Run(world);
            WindowMemory.Write(stored.Settings, host.Placement, log);
            log.Write($"Pipit closing ({code})");
            if (stats is not null)
                foreach (var line in stats.Report()) Console.WriteLine(line);
            world.Dispose();
            return code;
        }
    }

    /// <summary>A script's pointer, screenshots and exit, handed to the window host.</summary>
    internal sealed class WindowScriptTarget(WindowHost host, World world) : IScriptTarget
    {
        public World World => world;
        public void SetPointer(System.Numerics.Vector2 screen, bool down) => host.PointerOverride = (screen, down);
        public void ReleasePointer() => host.PointerOverride = null;
        public void Screenshot(string path, Action<bool> done) => host.RequestScreenshot(path, done);
        public void Exit(int code) => host.RequestExit(code);
    }
}
