/*
 * Runs the program in an X window and handles it from outside, with xdotool for keys, clicks and
 * focus, and libX11 for the close request and pixel reads. Most tests begin with Open, which
 * returns once the main menu is logged; the minimise test builds its own X server and window
 * manager instead. What happened is read from the program's log, polled through WaitFor, or from
 * /proc, window geometry and sampled pixels. The window id stays the decimal string that xdotool
 * uses until the Xlib helpers parse it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Pipit.Smoke.Tests;

/// <summary>The window as a desktop program: it pauses behind other windows, reopens as it was left, and can be locked shut.</summary>
public class DesktopSmokeTests
{
    /// <summary>
    /// Maps a point of the 1920 by 1080 interface, whose origin is the centre with y upwards, to
    /// window pixels as xdotool arguments. (180, -330) gives 1140 * 1280 / 1920 = 760 and 870 * 720
    /// / 1080 = 580. It holds only while the window is 1280 by 720.
    /// </summary>
    private static string[] At(float x, float y) => [((int)((x + 960) * 1280 / 1920)).ToString(), ((int)((540 - y) * 720 / 1080)).ToString()];

    /// <summary>
    /// The caller owns the returned program and must dispose it. The skip comes before the launch,
    /// so a machine without xdotool starts nothing.
    /// </summary>
    private static (RunningProgram Program, string Window) Open(params string[] args)
    {
        Assert.SkipUnless(RunningProgram.XdotoolInstalled, "xdotool is not installed (apt-get install xdotool)");
        var program = SmokeRunner.Launch(args);
        var window = program.WaitForWindow("Pipit", TimeSpan.FromSeconds(30));
        Assert.True(window != null, "the window opened\n" + program.Stderr);
        Assert.True(program.WaitForLines("scene MainScene", 1, TimeSpan.FromSeconds(30)), "the main menu opened\n" + program.Log);
        Thread.Sleep(500);
        return (program, window!);
    }

    [Fact]
    public void Behind_another_window_the_round_clock_stands_still_at_no_cost_and_goes_on_when_it_is_in_front()
    {
        Assert.SkipUnless(OnPath("xmessage"), "xmessage is not installed (apt-get install x11-utils)");
        var (program, window) = Open();
        using var _ = program;
        program.Xdotool(["mousemove", "--window", window, .. At(180, -330), "click", "1"]);
        Assert.True(program.WaitForLines("scene LevelScene", 1, TimeSpan.FromSeconds(10)), "the level screen opened\n" + program.Log);
        Thread.Sleep(500);
        program.Xdotool(["mousemove", "--window", window, .. At(-775, 190), "click", "1"]);
        Assert.True(program.WaitForLines("scene GameScene", 1, TimeSpan.FromSeconds(10)), "the bubble game opened\n" + program.Log);
        // Focus is set by hand here so that giving it to the other window later is a real change.
        program.Xdotool("windowfocus", window);
        // Lets game time pass the 1 s that the last assertion asks for. Without it, two equal
        // times near zero would say little about a running round.
        Thread.Sleep(2000);

        using var other = StartOn(program.Display, "xmessage", "-geometry", "300x100+0+0", "another program");
        try
        {
            // xdotool prints one id per line and the first is taken. Empty output becomes null,
            // which makes WaitFor try again.
            var otherWindow = WaitFor(() => program.Xdotool("search", "--name", "^xmessage$") is { Length: > 0 } ids ? ids.Split('\n')[0] : null);
            Assert.True(otherWindow != null, "the other window opened");
            program.Xdotool("windowfocus", otherWindow!);
            var paused = WaitFor(() => Regex.Match(program.Log, @"paused: the window is not in front, game time ([0-9.]+) s") is { Success: true } m ? m.Groups[1].Value : null);
            Assert.True(paused != null, "the game paused when the other window took the focus\n" + program.Log);

            // Keeps the work of pausing itself out of the CPU measurement that follows.
            Thread.Sleep(500);
            var before = CpuTicks(program.ProcessId);
            Thread.Sleep(4000);
            var used = CpuTicks(program.ProcessId) - before;
            // Four hundredths in 4 s is 40 ms out of 4000, or 1% of one core.
            Assert.True(used <= 4, $"the paused game used {used} hundredths of a second of CPU in 4 s");

            program.Xdotool("windowfocus", window);
            var resumed = WaitFor(() => Regex.Match(program.Log, @"resumed: the window is in front again, game time ([0-9.]+) s") is { Success: true } m ? m.Groups[1].Value : null);
            Assert.True(resumed != null, "the game went on when its window was in front again\n" + program.Log);
            // The two times are compared as logged text. More than 4 s of real time lie between
            // the lines, so a clock that kept running would show different numbers.
            Assert.Equal(paused, resumed);
            Assert.True(double.Parse(resumed!, CultureInfo.InvariantCulture) > 1, "the round had been running");
        }
        finally
        {
            // Disposing a Process releases the handle but leaves the program running, so it has to
            // be killed.
            if (!other.HasExited) other.Kill();
        }
    }

    [Fact]
    public void A_still_screen_uncovered_by_another_window_shows_its_picture_again_at_once()
    {
        Assert.SkipUnless(OnPath("xmessage"), "xmessage is not installed (apt-get install x11-utils)");
        var (program, window) = Open();
        using var _ = program;
        // Past the mascot's first float: nothing moves, so nothing is drawn but for the uncovering.
        Thread.Sleep(12000);
        var before = WindowPixels(program.Display, window);

        // At 1200 by 650 the other window hides most of the sampled grid, so a picture that was
        // not redrawn would miss the 95% below by far.
        using (var other = StartOn(program.Display, "xmessage", "-geometry", "1200x650+20+20", "another program"))
        {
            try
            {
                Assert.True(WaitFor(() => program.Xdotool("search", "--name", "^xmessage$") is { Length: > 0 } ids ? ids : null) != null, "the other window opened");
                // The search can find the window before it is painted; the pause gives it time to
                // cover the game.
                Thread.Sleep(500);
            }
            finally { other.Kill(); }
        }
        Thread.Sleep(500);
        var after = WindowPixels(program.Display, window);
        var same = before.Zip(after).Count(p => p.First == p.Second);
        // The grid has 2304 samples, so at least 2189 must match and up to 115 may differ.
        Assert.True(same >= before.Length * 0.95, $"{same} of {before.Length} sampled pixels are the menu's again half a second after the other window went");
    }

    [Fact]
    public void Minimised_by_the_window_manager_the_game_stands_still_and_goes_on_when_restored()
    {
        Assert.SkipUnless(OnPath("openbox"), "openbox is not installed (apt-get install openbox)");
        Assert.SkipUnless(RunningProgram.XdotoolInstalled, "xdotool is not installed (apt-get install xdotool)");
        // A private server lets openbox manage the windows without touching the display that other
        // tests use.
        var xvfb = TestDisplay.StartPrivate([], out var display);
        using var windowManager = StartOn(display, "openbox");
        try
        {
            // Gives openbox time to take charge of the display before the game's window appears.
            Thread.Sleep(1000);
            // Declared inside the try so that the game is disposed before the finally block kills
            // the window manager and the X server under it.
            using var program = SmokeRunner.LaunchOn(display);
            var window = program.WaitForWindow("Pipit", TimeSpan.FromSeconds(30));
            Assert.True(window != null, "the window opened\n" + program.Stderr);
            Assert.True(program.WaitForLines("scene MainScene", 1, TimeSpan.FromSeconds(30)), "the main menu opened\n" + program.Log);
            // Activating and minimising are requests to a window manager, which is why this test
            // needs one where windowfocus does for the others.
            program.Xdotool("windowactivate", window!);
            Thread.Sleep(1500);

            program.Xdotool("windowminimize", window!);
            var paused = WaitFor(() => Regex.Match(program.Log, @"paused: the window is not in front, game time ([0-9.]+) s") is { Success: true } m ? m.Groups[1].Value : null);
            Assert.True(paused != null, "minimising paused the game\n" + program.Log);
            // Real time that would show up in the resumed game time if the clock had not stopped.
            Thread.Sleep(1500);
            program.Xdotool("windowactivate", window!);
            var resumed = WaitFor(() => Regex.Match(program.Log, @"resumed: the window is in front again, game time ([0-9.]+) s") is { Success: true } m ? m.Groups[1].Value : null);
            Assert.True(resumed != null, "restoring went on\n" + program.Log);
            Assert.Equal(paused, resumed);
        }
        finally
        {
            if (!windowManager.HasExited) windowManager.Kill();
            if (!xvfb.HasExited) xvfb.Kill();
            xvfb.Dispose();
        }
    }

    [Fact]
    public void The_window_opens_again_at_the_size_it_was_closed_at_unless_the_command_line_says_otherwise()
    {
        // The three launches share this folder, which is how the size from the first reaches the
        // second. The random suffix keeps parallel or earlier runs apart.
        var data = Path.Combine(Path.GetTempPath(), "pipit-smoke-window-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (first, window) = Open("--data-dir", data);
            using (first)
            {
                first.Xdotool("windowsize", window, "900", "500");
                // The resize arrives asynchronously, so the game gets a second to take it in
                // before it is asked to close.
                Thread.Sleep(1000);
                // Closes by request rather than by killing, so the program can run its own
                // shutdown. The wait for its exit keeps the next launch from starting before that
                // is finished.
                WindowManagerClose(first.Display, window);
                Assert.True(first.WaitForExit(TimeSpan.FromSeconds(15)), "the window manager's close ended the game\n" + first.Log);
            }

            var (second, again) = Open("--data-dir", data);
            using (second)
            {
                Assert.Contains("Geometry: 900x500", second.Xdotool("getwindowgeometry", again));
                Assert.Contains("window restored at", second.Log);
            }

            // The folder still holds a remembered size here, so 640x360 shows that the command
            // line wins over it.
            var (third, chosen) = Open("--data-dir", data, "--window", "640x360");
            using (third) Assert.Contains("Geometry: 640x360", third.Xdotool("getwindowgeometry", chosen));
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. A folder that was never made
            // is covered too, since DirectoryNotFoundException is an IOException.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [Fact]
    public void With_the_child_lock_on_the_window_managers_close_asks_the_gate_and_only_a_grown_ups_year_closes()
    {
        var settings = Path.Combine(Path.GetTempPath(), "pipit-lock-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        File.WriteAllText(settings, """{ "parent": { "lockExit": true } }""");
        try
        {
            var (program, window) = Open("--settings", settings);
            using var _ = program;
            // xdotool types into whichever window has the focus, so the digits below depend on
            // this.
            program.Xdotool("windowfocus", window);

            WindowManagerClose(program.Display, window);
            // WaitFor takes any non-null string as success, so the condition is turned into a
            // string or null and the text itself is ignored.
            Assert.True(WaitFor(() => program.Log.Contains("asking the gate before closing") ? "" : null) != null, "the close asked the gate\n" + program.Log);
            Thread.Sleep(1500);
            Assert.False(program.HasExited, "the window stayed open\n" + program.Stderr);

            program.Xdotool("type", "--delay", "150", "2020"); // a child's year: the gate shakes shut
            // Return is pressed and released separately, which holds it down for 150 ms.
            program.Xdotool("keydown", "Return");
            Thread.Sleep(150);
            program.Xdotool("keyup", "Return");
            Thread.Sleep(1500);
            Assert.False(program.HasExited, "a child's year did not close the window\n" + program.Log);

            WindowManagerClose(program.Display, window);
            // A fixed pause, because the log already holds the gate line from the first close and
            // waiting for that text would return at once.
            Thread.Sleep(1000);
            program.Xdotool("type", "--delay", "150", "1980");
            program.Xdotool("keydown", "Return");
            Thread.Sleep(150);
            program.Xdotool("keyup", "Return");
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(15)), "a grown-up's year closed the window\n" + program.Log);
            Assert.Contains("closing the game", program.Log);
            Assert.Contains("Pipit closing (0)", program.Log);
        }
        finally { File.Delete(settings); }
    }

    /// <summary>
    /// Calls found about every 100 ms until it gives a non-null value, and returns null on timeout
    /// for the caller to assert on. The last call after the deadline catches a result that came
    /// during the final sleep.
    /// </summary>
    private static string? WaitFor(Func<string?> found, double seconds = 10)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (found() is { } value) return value;
            Thread.Sleep(100);
        }
        return found();
    }

    /// <summary>User and system time of a process, in hundredths of a second (fields 14 and 15 of /proc/PID/stat).</summary>
    private static long CpuTicks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The program name in field 2 may hold spaces or brackets, so the split starts after the
        // last ')' and its space. Index 0 is then field 3, which puts fields 14 and 15 at 11 and
        // 12.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An unset PATH counts as empty, and empty entries are skipped so that they don't become a
    /// look in the current folder.
    /// </summary>
    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>
    /// The display is set in the child's environment alone. ArgumentList keeps "another program"
    /// one argument, and the caller has to kill the process as well as dispose it.
    /// </summary>
    private static Process StartOn(string display, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        return Process.Start(start)!;
    }

    /// <summary>A grid of the window's pixels (every 20th of the 1280x720 window), read from the X server.</summary>
    private static ulong[] WindowPixels(string display, string window)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"could not open display {display}");
        try
        {
            // The all-ones mask asks for every colour plane. X refuses a rectangle that reaches
            // outside the window, so the window must be visible and at least 1280 by 720.
            var image = XGetImage(d, ulong.Parse(window, CultureInfo.InvariantCulture), 0, 0, 1280, 720, ulong.MaxValue, 2 /* ZPixmap */);
            Assert.True(image != IntPtr.Zero, "the window's pixels could be read");
            var pixels = new List<ulong>();
            // Starting at 10 samples the middle of each 20-pixel cell: 64 columns by 36 rows. The
            // raw values are only compared with each other, so their colour format doesn't matter.
            for (var y = 10; y < 720; y += 20)
                for (var x = 10; x < 1280; x += 20) pixels.Add(XGetPixel(image, x, y));
            return pixels.ToArray(); // the image is left to the test's end: one of them
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>What a window manager sends when its close button is pressed: WM_PROTOCOLS with WM_DELETE_WINDOW.</summary>
    private static void WindowManagerClose(string display, string window)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"could not open display {display}");
        try
        {
            // The message type names the protocol family and the first data word names the
            // request. Fields left unset are zero, including the timestamp word, which X reads as
            // the current time.
            var e = new XClientMessageEvent
            {
                type = 33, // ClientMessage
                window = ulong.Parse(window, CultureInfo.InvariantCulture),
                message_type = XInternAtom(d, "WM_PROTOCOLS", false),
                format = 32,
                l0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", false),
            };
            // With an event mask of 0 the X server delivers to the client that created the window.
            // A result of 0 means the event could not be encoded.
            Assert.NotEqual(0, XSendEvent(d, e.window, false, 0, ref e));
            XFlush(d);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>
    /// Offsets follow Xlib's layout on 64-bit systems, where long and pointers take 8 bytes;
    /// serial, send_event and display fill the gap from 8 to 32. The size is that of the whole
    /// XEvent union, which XSendEvent may read in full.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(32)] public ulong window;
        [FieldOffset(40)] public ulong message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public long l0;
    }

    /// <summary>
    /// X ids, atoms and masks are C unsigned longs, declared as ulong to match 64-bit Linux.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string display);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, ulong drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern ulong XGetPixel(IntPtr image, int x, int y);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref XClientMessageEvent e);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
}
