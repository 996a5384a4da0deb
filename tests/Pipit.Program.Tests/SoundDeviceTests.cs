/*
 * Drives SoundDevice with a fake output and short time limits, then checks its state, its log
 * lines and the order of its calls. Start returns while the device's keeper works on another
 * thread, so a test changes the fake's fields as it runs and polls with WaitFor until the effect
 * shows. Calls and log lines arrive from that thread and are therefore collected under locks. The
 * final test uses no fake: it makes a real Linux pipe and checks which one DeviceWake finds and
 * writes to.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Raylib;

namespace Pipit.Program.Tests;

/// <summary>The sound device's keeper against a device that opens late, goes away, comes back or hangs in its close.</summary>
public sealed class SoundDeviceTests
{
    /// <summary>
    /// The values hang together with the tests: OpenBound appears as "0.2 s" in an expected log
    /// line, WatchEvery allows about ten looks within LossAfter, and the limits stay well below the
    /// one second that the closing tests allow.
    /// </summary>
    private static readonly SoundDevice.Times Quick = new(
        OpenBound: TimeSpan.FromMilliseconds(200), FirstPassWithin: TimeSpan.FromMilliseconds(400), LossAfter: TimeSpan.FromMilliseconds(200),
        RetryEvery: TimeSpan.FromMilliseconds(100), CloseBound: TimeSpan.FromMilliseconds(150), WatchEvery: TimeSpan.FromMilliseconds(20));

    /// <summary>A device whose open, mixing and close the test decides.</summary>
    private sealed class FakeOutput : ISoundOutput
    {
        private readonly List<string> _calls = new();
        private long _passes;
        /// <summary>
        /// Runs on the keeper's thread, so a function that blocks plays an open that hangs.
        /// </summary>
        public Func<bool> OpenWith = () => true;
        public volatile bool Mixing = true;
        /// <summary>
        /// Null lets a close return at once; an unset event holds it until Unstick or the test sets
        /// it. With UnstickFreesClose false, waking does not help and the close stays stuck.
        /// </summary>
        public ManualResetEventSlim? HoldClose;
        public bool UnstickFreesClose = true;

        public string[] Calls { get { lock (_calls) return _calls.ToArray(); } }
        private void Call(string name) { lock (_calls) _calls.Add(name); }

        /// <summary>
        /// "open" is recorded before the attempt and "none" after a failed one, so a test can see
        /// an open that is still hanging and count the failures.
        /// </summary>
        public bool Open() { Call("open"); var ok = OpenWith(); if (!ok) Call("none"); return ok; }
        public void Opened() => Call("opened");
        public void Release() => Call("release");
        public void Close() { Call("close"); HoldClose?.Wait(); }
        /// <summary>
        /// Each read counts as a pass while Mixing is true, so the number grows whenever the keeper
        /// looks; once Mixing is false it stands still, which is how the loss shows.
        /// </summary>
        public long Passes => Mixing ? Interlocked.Increment(ref _passes) : Interlocked.Read(ref _passes);
        public void Unstick() { Call("unstick"); if (UnstickFreesClose) HoldClose?.Set(); }
    }

    private readonly DebugLog _log = new();
    private readonly List<string> _lines = new();
    private readonly FakeOutput _output = new();

    public SoundDeviceTests() => _log.AddSink(line => { lock (_lines) _lines.Add(line); });

    private SoundDevice Started()
    {
        var device = new SoundDevice(_output, new object(), _log, Quick);
        device.Start();
        return device;
    }

    private bool Logged(string text) { lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal)); }

    /// <summary>
    /// The ten seconds are only a ceiling: a condition that never comes true fails with its name
    /// instead of hanging the run.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException(what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void An_open_that_does_not_end_in_time_plays_silently_and_the_device_is_taken_when_it_opens_late()
    {
        using var answer = new ManualResetEventSlim();
        // The wait yields true once the event is set, which makes the late open a success; its
        // limit keeps a failed test from holding the keeper's thread for ever.
        _output.OpenWith = () => answer.Wait(TimeSpan.FromSeconds(10));
        var device = Started();

        WaitFor(() => Logged("the sound device did not open within 0.2 s: playing silently"), "the open given up");
        Assert.False(device.IsOpen);

        answer.Set();
        // The device counts as open just before its keeper hands over (Opened): wait for both.
        WaitFor(() => device.IsOpen && _output.Calls.Contains("opened") && Logged("the sound device opened late: sound is on"), "the late open");
        // Opened is where what was asked meanwhile is played.
        Assert.Equal(["open", "opened"], _output.Calls);
        Assert.True(device.Close());
        Assert.Equal(["open", "opened", "release", "close"], _output.Calls);
    }

    [Fact]
    public void Without_a_device_at_start_the_run_is_silent_and_no_open_is_tried_again()
    {
        _output.OpenWith = () => false;
        var device = Started();

        WaitFor(() => Logged("no sound device: playing silently"), "the silent line");
        // Four retry periods, 400 ms, leave room for the repeated tries that follow a loss, so a
        // single "open" shows that none are made here.
        Thread.Sleep(Quick.RetryEvery * 4);
        Assert.Equal(["open", "none"], _output.Calls);
        Assert.False(device.IsOpen);
        Assert.True(device.Close());
    }

    [Fact]
    public void A_device_that_stops_mixing_is_let_go_woken_closed_and_opened_again_once_the_server_is_back()
    {
        var device = Started();
        WaitFor(() => device.IsOpen, "the open");

        // The sound server goes away: the mixing stops, and the device's close hangs until its thread is woken.
        _output.HoldClose = new ManualResetEventSlim();
        _output.OpenWith = () => false;
        // Switched last, because the keeper answers by closing and reopening: the held close and
        // the failing open must already be in place.
        _output.Mixing = false;
        WaitFor(() => Logged("the sound device went away: playing silently until it is back"), "the loss");
        WaitFor(() => _output.Calls.Count(c => c == "none") >= 2, "two tries while the server is away");
        Assert.False(device.IsOpen);

        _output.Mixing = true;
        _output.OpenWith = () => true;
        // The device counts as open just before the keeper says so.
        WaitFor(() => device.IsOpen && Logged("the sound device is back: sound is on again"), "the open again");
        // Repeats in a row, such as several "unstick" calls, are folded into one. The number of
        // failed tries depends on timing, so only the first seven and last four calls are
        // compared. With the two failures awaited above there are at least 5 + 4 + 2 = 11 calls,
        // so the two ends never overlap.
        var calls = _output.Calls.Where((c, i) => i == 0 || c != _output.Calls[i - 1]).ToArray();
        Assert.Equal(["open", "opened", "release", "close", "unstick", "open", "none", "open", "none", "open", "opened"], calls.Take(7).Concat(calls.TakeLast(4)));
        Assert.Equal(1, _lines.Count(l => l.Contains("went away", StringComparison.Ordinal)));
        Assert.Equal(1, _lines.Count(l => l.Contains("sound is on again", StringComparison.Ordinal)));
        Assert.True(device.Close());
    }

    [Theory]
    [InlineData("closes", true)]
    [InlineData("hangs until woken", true)]  // the server went away a moment ago, not yet seen
    [InlineData("hangs for ever", false)]
    public void The_close_at_exit_ends_within_a_bound_however_the_device_behaves(string close, bool closed)
    {
        var device = Started();
        WaitFor(() => device.IsOpen, "the open");
        if (close != "closes") _output.HoldClose = new ManualResetEventSlim();
        _output.UnstickFreesClose = close == "hangs until woken";

        var clock = Stopwatch.StartNew();
        Assert.Equal(closed, device.Close());

        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the close took {clock.Elapsed.TotalMilliseconds:0} ms");
        Assert.Equal(!closed, Logged("the sound device did not close in time: leaving it to the end of the program"));
        // Frees the thread that is still waiting in the fake's Close in the row that hangs for
        // ever.
        _output.HoldClose?.Set();
    }

    [Fact]
    public void A_close_asked_while_the_open_hangs_returns_at_once_and_leaves_the_open_to_the_end_of_the_program()
    {
        using var never = new ManualResetEventSlim();
        _output.OpenWith = () => never.Wait(TimeSpan.FromSeconds(10));
        var device = Started();
        WaitFor(() => _output.Calls.Length > 0, "the open");

        var clock = Stopwatch.StartNew();
        // True although the open is still blocked: nothing has been opened yet, so there is no
        // close to wait for.
        Assert.True(device.Close());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(1), $"the close took {clock.Elapsed.TotalMilliseconds:0} ms");
        never.Set();
        // Gives the keeper time to see the open succeed; after Close that late success must not
        // make the device count as open.
        Thread.Sleep(50);
        Assert.False(device.IsOpen);
    }

    /// <summary>
    /// Fills fds[0] with the read end and fds[1] with the write end, and returns 0 on success.
    /// </summary>
    [DllImport("libc", EntryPoint = "pipe2")]
    private static extern unsafe int Pipe(int* fds, int flags);

    [DllImport("libc", EntryPoint = "read")]
    private static extern unsafe nint Read(int fd, byte* buffer, nint count);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int CloseFd(int fd);

    [Fact]
    public unsafe void The_wake_writes_into_the_non_blocking_pipes_the_open_made_and_no_other()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the wake reads /proc");
        const int nonBlocking = 0x800, closeOnExec = 0x80000;
        var fds = stackalloc int[2];
        // Must be taken before the pipe is made, since Made finds new pipes by comparing two
        // listings; a pipe already in this one is left alone.
        var before = DeviceWake.PipeWriters();
        // Non-blocking is also what lets the second read below return -1 on the emptied pipe
        // instead of waiting for ever.
        Assert.Equal(0, Pipe(fds, nonBlocking | closeOnExec));
        try
        {
            var made = DeviceWake.Made(before, DeviceWake.PipeWriters());
            Assert.Equal([fds[1]], made.Keys);

            DeviceWake.Poke(made);
            byte got;
            Assert.Equal(1, Read(fds[0], &got, 1));
            Assert.Equal(-1, Read(fds[0], &got, 1)); // one byte, into that pipe alone
        }
        finally
        {
            CloseFd(fds[0]);
            CloseFd(fds[1]);
        }
    }
}
