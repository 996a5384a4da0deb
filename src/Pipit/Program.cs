using Pipit;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Raylib;
using Pipit.Engine.Resources;
using Pipit.Engine.Storage;
using Pipit.Engine.Web;
using Pipit.Game;
using Pipit.Game.Core;
using Pipit.Scripting;

return PipitProgram.Run(args);

namespace Pipit
{
    /// <summary>
    /// The program's start and end, in order, in one place (<see cref="Run"/> and <see cref="RunGame"/>);
    /// the threads it starts are listed in the README's section on the repository.
    /// </summary>
    public static class PipitProgram
    {
        public const int UsageExitCode = 2;
        public const int AlreadyRunningExitCode = 5;

        /// <summary>How long the open window waits, unseen, for the world before it shows a blank frame.</summary>
        private static readonly TimeSpan WorldGrace = TimeSpan.FromMilliseconds(250);

        public static int Run(string[] args) => Run(args, WindowHost.CheckDisplay);

        /// <summary>The same, with the display's check given (a test of what follows it, without a display).</summary>
        internal static int Run(string[] args, Func<string?> whyNoWindow)
        {
            // 1. The command line and a script's file: nothing is touched before they are known good.
            ProgramOptions options;
            IReadOnlyList<ScriptStep>? script = null;
            try
            {
                options = CommandLine.Parse(args);
                if (options.Help || options.Version)
                {
                    Console.WriteLine($"Pipit {DesktopPlatform.ProgramVersion}");
                    if (options.Help) Console.WriteLine(CommandLine.Usage);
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

            // 2. The display: where no window can open (no display, no OpenGL, too old an OpenGL), nothing is made.
            //    A bad settings file is still the one line to fix first, as a bad command line is.
            //    The settings are read (only read) beside the display's check, which takes a while: both ends need them.
            var dataFolder = Path.GetFullPath(options.DataDir ?? DataFolder.Default());
            var reading = new BesideTheWindow<SettingsRead>("settings reader", () => SettingsRead.From(options, dataFolder));
            if (whyNoWindow() is { } noWindow)
            {
                if (reading.Finish().Problem is { } bad)
                {
                    Console.Error.WriteLine($"pipit: {bad}");
                    return UsageExitCode;
                }
                Console.Error.WriteLine($"pipit: {noWindow}");
                FailedStart.Tell(noWindow, null, null, script is not null);
                return WindowHost.NoWindowExitCode;
            }

            // 3. The data folder and its lock.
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
            if (folderLock.Refused is { } refused)
            {
                Console.Error.WriteLine($"pipit: cannot lock the data folder {dataFolder} ({refused}); not starting, so that two copies never share it");
                return AlreadyRunningExitCode;
            }

            // 4. The debug log, held until its file is opened beside the window; raylib's own lines go into it from here on, on every thread.
            var log = new DebugLog();
            log.Hold();
            WindowHost.TakeNativeLog(log);
            Made? made = null;
            try
            {
                return RunGame(options, script, dataFolder, reading, folderLock, log, m => made = m);
            }
            catch (Exception e)
            {
                if (log.IsHeld)
                {
                    log.AddSink(Console.Error.WriteLine);
                    log.Release(StartingLine(dataFolder));
                }
                log.Write($"pipit stopped by an error: {e.GetType().Name}: {e.Message}");
                made?.LogFile?.Write(e.ToString());
                return 1;
            }
            finally
            {
                made?.LogFile?.Dispose();
            }
        }

        private static int RunGame(ProgramOptions options, IReadOnlyList<ScriptStep>? script, string dataFolder, BesideTheWindow<SettingsRead> reading,
            DataFolderLock folderLock, DebugLog log, Action<Made> taken)
        {
            // 5. The sound device starts opening on its own thread; nothing waits for it, and what is played meanwhile is heard once it is open.
            //    Made before any other thread of ours: its set-up changes the environment.
            var audio = WindowAudio.Make(log);
            audio.BeginOpen();
            NativeHeap.ReturnLargeBlocks();
            var stats = options.Stats ? new FrameStats(PipitGame.FirstScene) : null;

            // 6. The system's requests to end close as a normal exit does, from here on.
            using var signals = StopSignals.Install(log);

            // 7. Beside the window, which takes longest to open: the warm-up, and the world maker (settings, store, log file, world and menu).
            var warming = WarmUp.Start();
            var settingsRead = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var making = new BesideTheWindow<Made>("world maker", () =>
            {
                try { return MakeWorld(options, script is not null, dataFolder, reading, folderLock, audio, log, settingsRead); }
                finally { settingsRead.TrySetResult(null); }
            });

            // 8. The window, on the main thread, shown once the settings are known to be usable.
            using var host = new WindowHost(audio, new WindowOptions
            {
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Fullscreen = options.Fullscreen,
                PauseWhenHidden = script is null,
                // Shown once the settings are known to be usable: a run that ends over them shows no window.
                StartHidden = true,
            }, log, stats);
            signals.StopWith(host.RequestStop);
            // The window library ends the run at once when the display goes away or no window can be made: the world is closed first.
            host.EndingNow += () =>
            {
                var made = making.Finish();
                if (made.SettingsProblem is { } problem)
                {
                    Console.Error.WriteLine($"pipit: {problem}");
                    Environment.Exit(UsageExitCode);
                }
                made.World?.Dispose();
                if (!host.IsOpen) FailedStart.Tell(host.WhyNotOpened, Path.Combine(dataFolder, "pipit.log"), log, script is not null);
                log.Write("Pipit closing (no window)");
            };
            var opened = host.Open();
            if (opened && settingsRead.Task.GetAwaiter().GetResult() is null)
            {
                // Not black while the rest is made, should that take much longer than the window (a store held by
                // another program). A world nearly made is waited for, unseen: drawing the blank frame would hold up the menu's.
                host.Show(showFirstFrame: !making.Wait(WorldGrace));
            }
            var made = making.Finish();
            taken(made);
            warming.Finish();
            if (made.World is not { } world || made.Store is not { } store)
            {
                Console.Error.WriteLine($"pipit: {made.SettingsProblem}");
                return UsageExitCode;
            }
            if (!opened)
            {
                FailedStart.Tell(host.WhyNotOpened, Path.Combine(dataFolder, "pipit.log"), log, script is not null);
                world.Dispose();
                return WindowHost.NoWindowExitCode;
            }
            // 9. The remembered window place, a script, and the run.
            if (made.Remembered is { } place) host.Restore(place);

            if (script is not null)
            {
                var player = new ScriptPlayer(script, new WindowScriptTarget(host, world), line => Console.Error.WriteLine($"pipit: {line}"), made.ScriptLines);
                host.PointerOverride = (new System.Numerics.Vector2(-1, -1), false);
                host.BeforeFrame += player.Tick;
            }

            var code = host.Run(world);

            // 10. The end: the window's place, the closing line, the world and its store; the window and the sound device (within a bound) as the host goes.
            WindowMemory.Write(store.Settings, host.Placement, log);
            log.Write($"Pipit closing ({code})");
            if (stats is not null)
                foreach (var line in stats.Report()) Console.WriteLine(line);
            world.Dispose();
            return code;
        }

        /// <summary>The defaults beside the program, the data folder's file over them, and --settings over both; reads only.</summary>
        private static Dictionary<string, string> ReadSettings(ProgramOptions options, string dataFolder, out List<string> warnings)
        {
            var files = new List<(string, bool)>
            {
                (Path.Combine(ProgramFiles.Folder, SettingsFiles.FileName), false),
                (Path.Combine(dataFolder, SettingsFiles.FileName), false),
            };
            if (options.SettingsFile is { } extra) files.Add((extra, true));
            return SettingsFiles.LoadChecked(files, DateTime.Now, out warnings);
        }

        /// <summary>The settings as read, or why they cannot be used.</summary>
        private sealed record SettingsRead(Dictionary<string, string>? Settings, List<string> Warnings, string? Problem)
        {
            public static SettingsRead From(ProgramOptions options, string dataFolder)
            {
                try { return new SettingsRead(ReadSettings(options, dataFolder, out var warnings), warnings, null); }
                catch (SettingsException e) { return new SettingsRead(null, [], e.Message); }
            }
        }

        private static string StartingLine(string dataFolder) => $"Pipit {DesktopPlatform.ProgramVersion} starting, data in {dataFolder}";

        /// <summary>What is made beside the window: the world, or why the settings allow none.</summary>
        private sealed record Made(World? World, OpeningStore? Store, LogFile? LogFile, WindowPlacement? Remembered, LogLines? ScriptLines, string? SettingsProblem);

        /// <summary>
        /// Takes the settings as read, opens the log's file, makes the world and lets the boot scene hand over
        /// to the menu without time passing; then decodes the menu's pictures and rasterises its
        /// letters for the window's size. Runs beside the window's opening and touches no window.
        /// </summary>
        private static Made MakeWorld(ProgramOptions options, bool scripted, string dataFolder, BesideTheWindow<SettingsRead> reading, DataFolderLock folderLock,
            IWindowAudio audio, DebugLog log, TaskCompletionSource<string?> settingsRead)
        {
            var read = reading.Finish();
            if (read.Settings is not { } settings)
            {
                settingsRead.SetResult(read.Problem);
                return new Made(null, null, null, null, null, read.Problem);
            }
            var settingsWarnings = read.Warnings;
            settingsRead.SetResult(null);
            LogFile? logFile = null;
            var store = new OpeningStore(Path.Combine(dataFolder, "pipit.db"), log, new DatabaseOptions
            {
                // The data folder deleted while the game runs: the lock and the log are made again with the file.
                FolderRemade = () =>
                {
                    if (!folderLock.Retake()) return false;
                    logFile?.Reopen();
                    return true;
                },
            });

            logFile = LogFile.Open(Path.Combine(dataFolder, "pipit.log"));
            if (logFile is not null) log.AddSink(logFile.Write);
            log.AddSink(Console.Error.WriteLine);
            log.Release(StartingLine(dataFolder));
            if (logFile is null) log.Write($"cannot write the log file in {dataFolder}; logging to standard error only");
            if (folderLock.Problem is { } problem) log.Write($"cannot lock the data folder {dataFolder} ({problem}); going on without");
            foreach (var warning in settingsWarnings) log.Write(warning);

            var assets = FileResourceStore.Locate(ProgramFiles.Folder);
            IResourceStore resources = assets is null ? new EmptyResourceStore() : new FileResourceStore(assets, log);
            if (assets is null) log.Write("no assets folder found (set PIPIT_ASSETS to its path); showing the game without pictures and sounds");

            // A script's wait-log sees the lines from the world's making on, its first scenes' too.
            var scriptLines = scripted ? LogLines.From(log) : null;
            var mainThread = new MainThreadQueue();
            var world = new World(new EngineServices
            {
                Resources = resources,
                Settings = store.Settings,
                SavedValues = store.SavedValues,
                Platform = new DesktopPlatform(dataFolder, log),
                Audio = audio,
                Web = new HttpWebClient(mainThread, log),
                Log = log,
                MainThread = mainThread,
                // The game's own tables live in the same file, and only where the settings could be kept there; the world closes it.
                Database = store.Database,
            });
            world.Time.TimeScale = options.TimeScale;
            world.Scenes.SceneLoaded += scene => log.Write($"scene {scene.Name}");

            PipitGame.Register(world, new GameSettings(settings), SystemLanguage.Find());
            PipitGame.Start(world);
            // The boot scene hands over at once: the menu is built here, and the window's first frame shows it.
            for (var i = 0; i < 8 && world.Scenes.PendingLoad is not null; i++) world.Frame(0f);
            var remembered = options.WindowChosen ? null : WindowMemory.Read(store.Settings);
            var (width, height) = remembered is { } r ? (r.Width, r.Height) : (options.WindowWidth, options.WindowHeight);
            FirstFrames.PrepareFor(world.Scenes.ActiveScene, world.Resources, width, height);
            return new Made(world, store, logFile, remembered, scriptLines, null);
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
