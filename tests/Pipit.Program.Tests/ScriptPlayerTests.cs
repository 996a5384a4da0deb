/*
 * Plays scripts into a small scene with a button, a piece to drag, a digit field and a component
 * that logs after two seconds, then checks what reached them. Play parses a script and alternates
 * a player tick with a world frame until the script finishes, an exit code is set or the time is
 * up. Target passes pointer state on to the world's input and records the exit code, screenshots
 * and pointer release. The scene's handlers write into fields of the test instance, which xUnit
 * makes anew for each test.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.Testing;
using Pipit.Engine.Timing;
using Pipit.Engine.UI;
using Pipit.Scripting;

namespace Pipit.Program.Tests;

/// <summary>A script played into a headless world through the same pointer state the window host feeds it.</summary>
public sealed class ScriptPlayerTests : IDisposable
{
    /// <summary>
    /// Notes pointer events in the order they arrive. Positions are written with at most one
    /// decimal and in the invariant culture, so the expected strings hold on any machine; drags
    /// carry no position, as the tests only count them.
    /// </summary>
    private sealed class PieceTrail : Component, IPointerDownHandler, IPointerDragHandler, IPointerUpHandler
    {
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEvent e) => Events.Add(FormattableString.Invariant($"down {e.WorldPosition.X:0.#} {e.WorldPosition.Y:0.#}"));
        public void OnPointerDrag(PointerEvent e) => Events.Add("drag");
        public void OnPointerUp(PointerEvent e) => Events.Add(FormattableString.Invariant($"up {e.WorldPosition.X:0.#} {e.WorldPosition.Y:0.#}"));
    }

    private sealed class Target(World world) : IScriptTarget
    {
        public World World => world;
        public int? ExitCode;
        public bool PointerReleased;
        public readonly List<string> Screenshots = new();
        public bool ScreenshotsFail;

        public void SetPointer(Vector2 screen, bool down) => world.Input.SetState(screen, down);
        public void ReleasePointer() => PointerReleased = true;
        /// <summary>
        /// Answers within the call, so the player learns the outcome before Screenshot returns.
        /// </summary>
        public void Screenshot(string path, Action<bool> done) { Screenshots.Add(path); done(!ScreenshotsFail); }
        /// <summary>
        /// Keeps the first code, so a later exit cannot cover up a failure.
        /// </summary>
        public void Exit(int code) => ExitCode ??= code;
    }

    private readonly TestHost _host;
    private readonly Target _target;
    private readonly List<string> _errors = new();
    private int _clicks;
    private string? _submitted;
    private readonly List<Vector3> _pings = new();

    public ScriptPlayerTests()
    {
        _host = new TestHost(w => w.Scenes.Register("Test", scene =>
        {
            var canvas = scene.CreateCanvas();
            // The canvas has 100 units to a world unit: the button at (-600, 300) is hit at world
            // (-6, 3), and the piece at (400, 0) is pressed at (4, 0).
            canvas.Child("Go", -600, 300, 200, 120).AddButton(() => _clicks++);
            var piece = canvas.Child("Piece", 400, 0, 100, 100);
            piece.AddComponent<BoxCollider2D>();
            piece.AddComponent<PieceTrail>();
            var field = canvas.Child("Year", 0, -300, 400, 100).AddComponent<InputField>(f => f.DigitsOnly = true);
            field.Submitted += text => _submitted = text;
            canvas.Child("Ticker").AddComponent<Ticker>();
        }), new TestHostOptions { UseAssets = false });
        _host.LoadScene("Test");
        _host.World.Bus.Subscribe("Ping", m => _pings.Add(m.Position));
        _target = new Target(_host.World);
    }

    /// <summary>
    /// Logs its line two game seconds after its start, which gives the wait-log steps something
    /// that is not there yet.
    /// </summary>
    private sealed class Ticker : Component
    {
        protected override void Start() => StartRoutine(Say());
        private System.Collections.IEnumerator Say()
        {
            yield return Wait.Seconds(2);
            Log("the bell rang");
        }
    }

    /// <summary>
    /// The limit is in game seconds and ends a script that would never finish; callers tell the
    /// outcomes apart by IsFinished and the exit code.
    /// </summary>
    private ScriptPlayer Play(string script, double maxSeconds = 30)
    {
        var player = new ScriptPlayer(ScriptParser.Parse(script), _target, _errors.Add);
        var end = _host.Time + maxSeconds;
        while (!player.IsFinished && _host.Time < end)
        {
            // The tick comes before the frame, so the frame handles the pointer state just set.
            // After an exit code no further frame is run.
            player.Tick();
            if (_target.ExitCode is not null) break;
            _host.Frame();
        }
        return player;
    }

    [Fact]
    public void Taps_drags_keys_and_waits_reach_the_scene_and_quit_exits_0()
    {
        Play("""
            tap Go
            press Piece
            drag 2 -1 0.5
            release
            tap Year
            key 20x19
            key ENTER
            wait-log the bell rang
            screenshot shots/one.png
            send Ping 1.5 -2 3
            quit
            """);

        Assert.Equal(0, _target.ExitCode);
        Assert.Empty(_errors);
        Assert.Equal(1, _clicks);
        var trail = _host.Get<PieceTrail>("Piece").Events;
        Assert.Equal("down 4 0", trail[0]);
        Assert.Equal("up 2 -1", trail[^1]);
        // The number of drag events depends on the frames that fit into half a second, hence a
        // range.
        Assert.InRange(trail.Count(e => e == "drag"), 10, 20);
        // The field takes digits only, so the x of "20x19" is dropped.
        Assert.Equal("2019", _submitted);
        Assert.Equal(["shots/one.png"], _target.Screenshots);
        Assert.Equal([new Vector3(1.5f, -2, 0), new Vector3(1.5f, -2, 0), new Vector3(1.5f, -2, 0)], _pings);
    }

    /// <summary>
    /// In the nested case each of the 2 outer rounds clicks 3 times inside and once after, 8 in
    /// all. A count of 0 skips the block, leaving the single tap behind it.
    /// </summary>
    [Theory]
    [InlineData("repeat 3\ntap Go\nend\nquit", 3)]
    [InlineData("repeat 2\nrepeat 3\ntap Go\nend\ntap Go\nend\nquit", 8)]
    [InlineData("repeat 0\ntap Go\nend\ntap Go\nquit", 1)]
    public void A_repeated_block_is_played_its_count_of_times_then_the_script_goes_on(string script, int clicks)
    {
        Play(script);

        Assert.Equal(0, _target.ExitCode);
        Assert.Empty(_errors);
        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void A_repeat_without_a_count_goes_on_until_the_program_ends_a_frame_or_more_a_round()
    {
        // Even a wait of 0 must use up a frame. If a round took none, Tick would loop without
        // returning and the time limit in Play would never be reached.
        var player = Play("repeat\nwait 0\nend", maxSeconds: 10);

        Assert.False(player.IsFinished);
        Assert.Null(_target.ExitCode);
        Assert.InRange(_host.Time, 9.9, 10.1);
    }

    [Fact]
    public void Wait_counts_game_time()
    {
        _host.World.Time.TimeScale = 10;
        var start = _host.Time;
        Play("wait 38\nquit", maxSeconds: 60);

        Assert.InRange(_host.Time - start, 38, 38.5);
        // At ten times the speed, 38 game seconds pass in about 3.8 unscaled ones.
        Assert.InRange(_host.World.Time.UnscaledTime, 3.7, 4.0);
    }

    [Fact]
    public void A_tap_on_a_world_point_hits_what_lies_there()
    {
        Play("tap -6 3\nquit");
        Assert.Equal(1, _clicks);
    }

    [Theory]
    [InlineData("tap Nobody", "script line 2 (tap Nobody): no active object named \"Nobody\"")]
    [InlineData("wait-log never 1", "script line 2 (wait-log never 1): no debug line containing \"never\" within 1 s")]
    [InlineData("screenshot x.png", "script line 2 (screenshot x.png): could not write the screenshot x.png")]
    public void A_failing_step_reports_its_line_and_exits_3(string step, string error)
    {
        // Set for all three cases, though it matters only to the screenshot. The quit after the
        // failing step must not be reached, or the code would be 0.
        _target.ScreenshotsFail = true;
        var player = Play($"wait 0.1\n{step}\nquit");

        Assert.Equal(3, _target.ExitCode);
        Assert.True(player.Failed);
        Assert.Equal([error], _errors);
    }

    [Fact]
    public void Debug_lines_are_held_only_until_a_wait_log_passes_them_and_never_more_than_the_newest_ten_thousand()
    {
        // "flood 9999" is the text and 5 the timeout. The player is driven by hand here because
        // the held lines must be counted between runs.
        var player = new ScriptPlayer(ScriptParser.Parse("wait-log the bell rang\nwait-log flood 9999 5\nwait 10"), _target, _errors.Add);
        void Run(double seconds)
        {
            var end = _host.Time + seconds;
            while (_host.Time < end && !player.IsFinished) { player.Tick(); _host.Frame(); }
        }
        _host.World.Log.Write("before the bell");
        Run(2.5);
        // The bell rings at 2 s, inside this run of 2.5 s; the match drops its own line and those
        // before it.
        Assert.Equal(0, player.HeldLogLines);

        for (var i = 0; i < ScriptPlayer.MaxHeldLogLines + 100; i++) _host.World.Log.Write($"flood {i}");
        // Of the 10,100 lines written, flood 0 to 99 have been pushed out and flood 100 to 10099
        // remain, so the line waited for is still held. The limit applies as lines arrive, since
        // no tick has run since.
        Assert.Equal(ScriptPlayer.MaxHeldLogLines, player.HeldLogLines);
        Run(1);
        Assert.Equal(100, player.HeldLogLines); // flood 10000 to 10099, after the line found
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_script_without_quit_hands_the_pointer_back()
    {
        var player = Play("wait 0.2");
        // Running out of steps finishes the player without an exit code, so the program goes on
        // and the real pointer must work again.
        Assert.True(player.IsFinished);
        Assert.Null(_target.ExitCode);
        Assert.True(_target.PointerReleased);
    }

    public void Dispose() => _host.Dispose();
}
