using Pipit.Engine;
using Pipit.Engine.Testing;
using Pipit.Engine.Tweening;
using Pipit.Engine.Raylib;

namespace Pipit.Program.Tests;

/// <summary>The parts of the window host that need no window: the letterbox and the --stats lines.</summary>
public sealed class WindowHostPartsTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 900, 0, 90, 1280, 720)]     // taller: bars above and below
    [InlineData(1600, 720, 160, 0, 1280, 720)]    // wider: bars left and right
    [InlineData(1024, 768, 0, 96, 1024, 576)]     // 4:3
    [InlineData(801, 600, 0, 74, 801, 451)]
    public void The_view_keeps_16_by_9_and_sits_in_the_middle(float w, float h, float x, float y, float vw, float vh)
        => Assert.Equal((x, y, vw, vh), Letterbox.Fit(w, h));

    // A picture counts as opaque (drawn without blending) only when no pixel has any transparency,
    // wherever that pixel falls: in the vector-wide part of a row or in its tail.
    [Theory]
    [InlineData(0, -1, 255, true)]
    [InlineData(37, -1, 255, true)]
    [InlineData(37, 0, 254, false)]
    [InlineData(37, 36, 0, false)]
    [InlineData(3, 2, 128, false)]
    public void A_picture_is_opaque_only_when_every_pixel_is(int pixels, int seeThrough, byte alpha, bool opaque)
    {
        var rgba = new byte[pixels * 4];
        Array.Fill(rgba, (byte)255);
        if (seeThrough >= 0) rgba[seeThrough * 4 + 3] = alpha;
        // Colour bytes of 0 must not be taken for transparency.
        if (pixels > 1) rgba[4] = rgba[5] = rgba[6] = 0;
        Assert.Equal(opaque, TextureCache.AllOpaque(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba)));
    }

    // Only a picture drawn texel for texel is sampled unfiltered: any other size or a place between
    // pixels would show the missing filter as jagged edges.
    [Theory]
    [InlineData(0, 0, 1280, 720, true)]
    [InlineData(160, 90.0002f, 1280, 720, true)]
    [InlineData(0.5f, 0, 1280, 720, false)]
    [InlineData(0, 12.3f, 1280, 720, false)]
    [InlineData(0, 0, 1281, 720, false)]
    [InlineData(0, 0, 1280, 719.5f, false)]
    [InlineData(0, 0, 1366, 768, false)]
    public void A_picture_is_sampled_unfiltered_only_when_drawn_texel_for_texel(float x, float y, float w, float h, bool exact)
        => Assert.Equal(exact, TextureCache.IsTexelForTexel(new Raylib_cs.Rectangle(x, y, w, h), 1280, 720));

    // An outline drawn once from grown letters covers what the eight shifted copies covered: a lone
    // texel grown by 2 lands two texels away along the axes, between texels on the diagonals, and
    // two half-covered copies over one texel cover three quarters of it, as blending them would.
    [Fact]
    public void Letters_grown_for_an_outline_cover_what_eight_shifted_copies_cover()
    {
        const int size = 9;
        float At(byte[] atlas, int x, int y) => atlas[(y * size + x) * 2 + 1] / 255f;
        var lone = new byte[size * size * 2];
        lone[(4 * size + 4) * 2 + 1] = 255;
        FontCache.GrowLetters(lone, size, size, 2f);
        foreach (var (x, y) in new[] { (6, 4), (2, 4), (4, 6), (4, 2) }) Assert.Equal(1f, At(lone, x, y));
        Assert.InRange(At(lone, 5, 5), 0.3f, 0.4f); // the diagonal copy sits 1.41 texels off: between four texels
        Assert.Equal(0f, At(lone, 4, 4));
        Assert.Equal(0f, At(lone, 8, 8));
        Assert.All(Enumerable.Range(0, size * size), i => Assert.Equal(255, lone[i * 2]));

        var halves = new byte[size * size * 2];
        halves[(4 * size + 2) * 2 + 1] = halves[(4 * size + 6) * 2 + 1] = 128;
        FontCache.GrowLetters(halves, size, size, 2f);
        Assert.InRange(At(halves, 4, 4), 0.74f, 0.76f);
    }

    // An outline's atlas holds the letters its text uses: the same set whatever their order or
    // repeats, accented letters too, every digit for a number, and a letter the fonts lack stands
    // as the question mark it is drawn as.
    [Theory]
    [InlineData("Pipit", "tipP", true)]
    [InlineData("Pipit", "pipit", false)]
    [InlineData("12", "21", true)]
    [InlineData("12", "7", true)]       // numbers share the digits' outline
    [InlineData("12", "1 2", false)]
    [InlineData("Bravo, Léa !", "Léa Bravo,!", true)]
    [InlineData("\u4E2D", "?", true)]
    public void An_outline_is_made_for_the_letters_a_text_uses(string text, string other, bool same)
    {
        var letters = FontCache.LettersOf(System.Text.RegularExpressions.Regex.Unescape(text));
        Assert.Equal(same, letters == FontCache.LettersOf(other));
    }

    [Fact]
    public void Stats_give_one_parseable_line_per_scene_and_one_for_start_up()
    {
        var stats = new FrameStats();
        stats.Presented("Boot");
        foreach (var (scene, frames) in new[] { ("Boot", 1), ("MainScene", 40), ("GameScene", 10) })
            for (var i = 0; i < frames; i++)
            {
                stats.BeginFrame();
                // The menu's first two frames still miss pictures.
                stats.EndFrame(scene, drawn: i % 4 == 0, complete: scene != "MainScene" || i >= 8);
            }

        var lines = stats.Report().ToList();

        Assert.Equal(4, lines.Count);
        var main = Fields(lines[1]);
        Assert.Equal("MainScene", main["scene"]);
        Assert.Equal("40", main["frames"]);
        Assert.Equal("10", main["drawn"]);
        foreach (var key in new[] { "wall_ms_median", "wall_ms_p95", "drawn_ms_p50", "drawn_ms_p95", "drawn_ms_max", "cpu_ms_per_frame",
                     "alloc_bytes_per_frame", "alloc_bytes_per_1000_frames", "gc0", "gc1", "gc2" })
            Assert.True(double.TryParse(main[key], System.Globalization.CultureInfo.InvariantCulture, out _), $"{key}={main[key]}");
        var start = Fields(lines[3]);
        Assert.Equal("MainScene", start["first_scene"]);
        var ms = (string key) => double.Parse(start[key], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(ms("first_frame_ms") <= ms("first_scene_ms"));
        Assert.True(ms("first_scene_ms") <= ms("first_complete_ms"));
        Assert.True(ms("rss_peak_mb") >= ms("rss_mb") && ms("rss_mb") > 0);
    }

    [Fact]
    public void Frame_time_percentiles_stay_within_a_percent_of_the_exact_ones_in_a_fixed_size()
    {
        // Mostly quick frames, a slow tail, one very long frame, and a zero.
        var random = new Random(7);
        var times = Enumerable.Range(0, 20_000).Select(i => i % 50 == 0 ? 40f + 60f * random.NextSingle() : 2f + 14f * random.NextSingle())
            .Append(2500f).Append(0f).ToArray();
        var kept = new FrameTimes();
        foreach (var t in times) kept.Add(t);
        Array.Sort(times);

        Assert.Equal(times.Length, kept.Count);
        Assert.Equal(2500f, kept.Max);
        foreach (var q in new[] { 0.5, 0.95, 0.99, 1.0 })
        {
            var exact = times[(int)Math.Ceiling(q * times.Length) - 1];
            Assert.InRange(kept.Percentile(q), exact * 0.99, exact * 1.01);
        }
        Assert.Equal(0, new FrameTimes().Percentile(0.5));
    }

    [Fact]
    public void Steady_figures_leave_out_the_first_moments_of_a_scene_and_after_each_press()
    {
        var stats = new FrameStats { Settle = TimeSpan.FromMilliseconds(200) };
        byte[]? kept = null;
        void Frame(string scene, int bytes)
        {
            stats.BeginFrame();
            kept = new byte[bytes];
            stats.EndFrame(scene, drawn: true);
        }
        Frame("MainScene", 50_000);              // the scene's first frame, and the settling after it
        Frame("MainScene", 50_000);
        Thread.Sleep(250);
        Frame("MainScene", 0);
        Frame("MainScene", 0);
        stats.Unsettle();                        // a press: its screen settles again
        Frame("MainScene", 50_000);
        Thread.Sleep(250);
        Frame("MainScene", 0);
        GC.KeepAlive(kept);

        var main = Fields(stats.Report().First());
        Assert.Equal("6", main["frames"]);
        Assert.Equal("3", main["steady_frames"]);
        Assert.Equal("3", main["steady_drawn"]);
        // An empty array is a small object of its own: what a steady frame allocated stays far below one settling frame's.
        Assert.True(double.Parse(main["steady_alloc_bytes_per_1000_frames"], System.Globalization.CultureInfo.InvariantCulture) < 1000 * 100,
            main["steady_alloc_bytes_per_1000_frames"]);
        Assert.True(double.Parse(main["alloc_bytes_per_1000_frames"], System.Globalization.CultureInfo.InvariantCulture) > 1000 * 20_000);
    }

    [Fact]
    public void The_late_figures_hold_a_stall_after_a_scene_has_settled_even_right_after_a_press_but_not_its_first_frames()
    {
        var stats = new FrameStats { Settle = TimeSpan.FromMilliseconds(150) };
        void Frame(string scene, int ms)
        {
            stats.BeginFrame();
            var spin = System.Diagnostics.Stopwatch.StartNew();
            while (spin.ElapsedMilliseconds < ms) { } // main-thread work, so that CPU time counts it too
            stats.EndFrame(scene, drawn: true);
        }
        Frame("MainScene", 120);                 // the scene's first frame
        Frame("GameScene", 120);                 // and another's
        Thread.Sleep(200);
        Frame("MainScene", 0);
        Frame("GameScene", 0);
        Thread.Sleep(200);
        Frame("GameScene", 1);
        stats.Unsettle();                        // a press opens a panel: its frame is a stall all the same
        Frame("GameScene", 60);
        Frame("GameScene", 1);

        var scenes = stats.Report().Where(l => l.StartsWith("stats scene=")).Select(Fields).ToDictionary(f => f["scene"]);
        double Ms(string scene, string key) => double.Parse(scenes[scene][key], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(0, Ms("MainScene", "late_wall_ms_max"));
        Assert.InRange(Ms("GameScene", "late_wall_ms_max"), 55, 110);
        Assert.InRange(Ms("GameScene", "late_cpu_ms_max"), 10, 110);
        // Each visit's first frame is an opening, the stall after a press is not.
        Assert.Equal(2, Ms("MainScene", "openings"));
        Assert.Equal(2, Ms("GameScene", "openings"));
        Assert.InRange(Ms("GameScene", "opening_ms_max"), 115, 1000);
        Assert.InRange(Ms("GameScene", "opening_ms_p50"), 0, 100);
    }

    [Fact]
    public void Behind_stats_a_memory_line_goes_to_the_log_every_sample_interval_with_what_the_host_holds()
    {
        var lines = new List<string>();
        var stats = new FrameStats { Samples = lines.Add, SampleEvery = TimeSpan.Zero, Holdings = () => "textures=7 sounds=3" };
        stats.BeginFrame();
        stats.EndFrame("GameScene", drawn: true);

        var line = Assert.Single(lines);
        Assert.StartsWith("memory ", line);
        var fields = line.Split(' ').Where(p => p.Contains('=')).ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
        Assert.Equal("GameScene", fields["scene"]);
        Assert.True(double.Parse(fields["rss_mb"], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.True(double.Parse(fields["managed_mb"], System.Globalization.CultureInfo.InvariantCulture) > 0);
        if (OperatingSystem.IsLinux()) Assert.True(double.Parse(fields["native_used_mb"], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal("7", fields["textures"]);
        Assert.Equal("3", fields["sounds"]);
    }

    private static Dictionary<string, string> Fields(string line)
    {
        Assert.StartsWith("stats ", line);
        return line[6..].Split(' ').Where(p => p.Contains('=')).ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('=') + 1)..]);
    }
}

/// <summary>The button state the window hands the pointer: recorded events first, the polled state as a safety net.</summary>
public sealed class RecordedButtonStateTests
{
    // Each frame: the recorded events ("d" press, "u" release), then "/" and the polled state (0 or 1).
    [Theory]
    [InlineData("du/0", "0")]                  // a quick tap: both recorded, raylib saw nothing
    [InlineData("d/1 /1 u/0", "110")]          // a press held, then let go
    [InlineData("d/0 /1", "11")]               // recorded a poll before raylib took it in: no stray release
    [InlineData("/1 /1 /1", "011")]            // a press never recorded: the polled state wins after two frames
    [InlineData("d/1 /0 /0 /0", "1100")]       // a release never recorded: the pointer is not left stuck down
    [InlineData("dud/1 /1", "11")]             // a tap and a new press in one frame
    public void Recorded_events_decide_and_a_lasting_disagreement_with_the_polled_state_is_settled(string frames, string expected)
    {
        var state = new RecordedButtonState();
        var seen = "";
        foreach (var frame in frames.Split(' '))
        {
            var (events, polled) = (frame[..frame.IndexOf('/')], frame[^1] == '1');
            foreach (var e in events) state.Saw(e == 'd');
            seen += state.Settle(polled) ? "1" : "0";
        }
        Assert.Equal(expected, seen);
    }
}

/// <summary>The decoded sounds the window's audio keeps: bounded however many clips a long play hears.</summary>
public sealed class SoundShelfTests
{
    [Fact]
    public void Past_the_budget_the_sounds_played_longest_ago_go_but_never_one_playing_nor_the_one_just_played()
    {
        var shelf = new SoundShelf(budgetBytes: 300);
        shelf.Played("pop", 100);
        shelf.Played("yes", 100);
        shelf.Played("a", 100);
        Assert.Empty(shelf.Overflow(_ => false));

        shelf.Played("pop");
        shelf.Played("b", 100);
        Assert.Equal(["yes"], shelf.Overflow(_ => false));

        shelf.Played("c", 100);
        Assert.Equal(["pop"], shelf.Overflow(file => file == "a"));

        // A clip larger than the whole budget is kept while it is the one just played.
        shelf.Played("song", 1000);
        Assert.Equal(["b", "c"], shelf.Overflow(file => file == "a"));
        Assert.True(shelf.Holds("song") && shelf.Holds("a"));
        Assert.Equal(1100, shelf.HeldBytes);
    }

    [Fact]
    public void Every_letter_and_word_heard_in_a_long_play_leaves_the_shelf_within_its_budget()
    {
        var shelf = new SoundShelf(budgetBytes: 1000);
        for (var i = 0; i < 10_000; i++)
        {
            shelf.Played("praise", 100);
            shelf.Played($"word {i % 500}", 100);
            shelf.Overflow(_ => false);
        }
        Assert.True(shelf.HeldBytes <= 1000);
        Assert.Equal(10, shelf.Count);
        Assert.True(shelf.Holds("praise"));
    }

    [Fact]
    public void A_left_scenes_sounds_go_but_one_still_playing_stays_and_is_counted()
    {
        var shelf = new SoundShelf(budgetBytes: 1000);
        shelf.Played("prompt", 300);
        shelf.Played("word", 200);
        shelf.Played("praise", 100);

        Assert.Equal(["praise", "prompt"], shelf.LetGoUnheard(file => file == "word").Order());
        Assert.True(shelf.Holds("word") && !shelf.Holds("prompt") && !shelf.Holds("praise"));
        Assert.Equal(200, shelf.HeldBytes);

        // A sound let go and played again is decoded anew: counted again, and the budget still holds.
        shelf.Played("prompt", 300);
        Assert.Equal(500, shelf.HeldBytes);
        Assert.Empty(shelf.Overflow(_ => false));
    }
}

/// <summary>How the tune is fed, apart from how fast the machine is (tools/StartCheck/tune-gaps.sh listens for gaps).</summary>
public sealed class StreamFeedingTests
{
    [Fact]
    public void A_half_of_a_streams_buffer_outlasts_a_missed_round_of_the_feeder_and_a_late_frame_after_it()
    {
        // The feeder may miss a round (the main thread holds the lock to play a clip, a busy machine
        // holds the thread up); the half that is playing must still last past that and a few late frames.
        var half = TimeSpan.FromSeconds(RaylibAudioDevice.StreamBufferFrames / 44100.0);
        var period = RaylibAudioDevice.FeedInterval;
        Assert.True(half >= 2 * period, $"a half lasts {half.TotalMilliseconds} ms, the feeder comes every {period.TotalMilliseconds} ms");
        Assert.True(half - period >= TimeSpan.FromSeconds(3.0 / 30), $"after a round's wait a half has {(half - period).TotalMilliseconds} ms left, under three frames at 30 per second");
    }
}

/// <summary>When the loop may wait longer between passes, and when it must not (no timing: the decisions alone).</summary>
public sealed class IdlePacingTests
{
    // s: a still pass, m: a pass that moved something, w: input ended the wait.
    [Theory]
    [InlineData("", 30, 1000 / 30.0)]
    [InlineData("sssssssssssssss", 30, 90)]
    [InlineData("ssssssssssssss", 30, 1000 / 30.0)]
    [InlineData("ssssssssssssssssssssssssssssssssss", 30, 90)]
    [InlineData("sssssssssssssssssssssssssssssssssss", 30, 500)]
    [InlineData("ssssssssssssssssssssssssssssssssssssssssssssssssssss", 30, 500)]
    [InlineData("ssssssssssssssssssssm", 30, 1000 / 30.0)]
    [InlineData("ssssssssssssssssssssw", 30, 1000 / 30.0)]
    [InlineData("sssssssssssssssssssssssssssssssssssssssw", 30, 1000 / 30.0)]
    [InlineData("sssssssssssssssssssssssssssssssssssssssmsssssssssssssss", 30, 90)]
    [InlineData("ssssssssssssssssssssmssssssssssssss", 30, 1000 / 30.0)]
    [InlineData("ssssssssssssssssssss", 60, 90)]
    [InlineData("ssssssssssssssssssss", 5, 200)]
    [InlineData("sssssssssssssssssssssssssssssssssssssssss", 1, 1000)]
    public void A_still_screen_waits_longer_the_longer_it_stays_still_and_anything_moving_or_input_brings_back_the_full_rate(string passes, int frameRate, double expectedMs)
    {
        var pacing = new IdlePacing();
        foreach (var pass in passes)
            if (pass == 'w') pacing.Woken();
            else pacing.Passed(still: pass == 's');
        Assert.Equal(expectedMs, pacing.Interval(frameRate).TotalMilliseconds, 3);
    }

    [Theory]
    [InlineData(0.016f, 0, 0.016f)]
    [InlineData(0.1f, 0, 0.1f)]
    [InlineData(0.25f, 2, 0.05f)]
    [InlineData(0.6f, 5, 0.1f)]
    public void A_pass_longer_than_the_steps_cap_is_stepped_in_whole_capped_steps_and_the_rest(float delta, int whole, float rest)
    {
        Assert.Equal(whole, FramePacer.Split(delta, out var left));
        Assert.Equal(rest, left, 3);
        Assert.Equal(delta, whole * FramePacer.MaxFrameDelta + left, 4);
    }

    [Fact]
    public void The_step_after_a_long_wait_covers_the_whole_wait_and_a_pause_or_a_short_wait_stays_capped()
    {
        var pacer = new FramePacer();
        pacer.Step();
        // The loop's own wait of half a second (a still screen): all of it is game time, and no more than a cap over.
        pacer.Wait(TimeSpan.FromMilliseconds(500), sceneLoading: false);
        var waited = pacer.Step();
        Assert.InRange(waited, 0.45f, 0.5f + FramePacer.MaxFrameDelta);

        // A wait within the cap, then a stall the loop did not choose: one capped step.
        pacer.Wait(TimeSpan.FromMilliseconds(20), sceneLoading: false);
        Thread.Sleep(250);
        Assert.Equal(FramePacer.MaxFrameDelta, pacer.Step());

        // A pause is no step, whatever wait came before it.
        pacer.Wait(TimeSpan.FromMilliseconds(500), sceneLoading: false);
        pacer.Restart();
        Thread.Sleep(250);
        Assert.Equal(FramePacer.MaxFrameDelta, pacer.Step());
    }

    [Fact]
    public void A_pass_is_still_only_when_nothing_is_drawn_timed_loading_or_scripted()
    {
        using var host = new TestHost();
        var world = host.World;
        Assert.True(IdlePacing.IsStill(world, presented: false, scripted: false, picturesPending: 0));
        Assert.False(IdlePacing.IsStill(world, presented: true, scripted: false, picturesPending: 0));
        Assert.False(IdlePacing.IsStill(world, presented: false, scripted: true, picturesPending: 0));
        Assert.False(IdlePacing.IsStill(world, presented: false, scripted: false, picturesPending: 1));

        world.Bus.Send("later", delay: 1f);
        Assert.False(IdlePacing.IsStill(world, false, false, 0));
        host.Step(1.1);
        Assert.True(IdlePacing.IsStill(world, false, false, 0));

        world.CreateObject("mover").MoveTo(new System.Numerics.Vector3(1, 0, 0), 0.5f);
        Assert.False(IdlePacing.IsStill(world, false, false, 0));
        host.Step(0.6);
        Assert.True(IdlePacing.IsStill(world, false, false, 0));

        world.MainThread.Post(() => { });
        Assert.False(IdlePacing.IsStill(world, false, false, 0));
        host.Frame();
        Assert.True(IdlePacing.IsStill(world, false, false, 0));

        world.Input.SetState(new System.Numerics.Vector2(10, 10), down: true);
        Assert.False(IdlePacing.IsStill(world, false, false, 0));
        world.Input.SetState(new System.Numerics.Vector2(10, 10), down: false);
        Assert.True(IdlePacing.IsStill(world, false, false, 0));
    }
}

/// <summary>The C heap gives back what was freed between blocks still in use.</summary>
public sealed class HeapTrimTests
{
    private const long MB = 1 << 20;

    [Theory]
    [InlineData(7, 0, false)]     // before any full collection: the headroom alone
    [InlineData(9, 0, true)]
    [InlineData(10, 2, false)]    // a small live heap: grown by the headroom exactly is not enough
    [InlineData(11, 2, true)]
    [InlineData(60, 40, false)]   // a large live heap: it must have grown by itself, not by the headroom
    [InlineData(81, 40, true)]
    [InlineData(3, 5, false)]     // below what the last full collection left (the collector's own collection since)
    public void A_scene_change_collects_the_managed_heap_only_when_it_grew_well_past_what_the_last_full_collection_left(
        long inUseMb, long leftMb, bool due)
        => Assert.Equal(due, HeapTrim.CollectionDue(inUseMb * MB, leftMb * MB));

    [Fact]
    public void Freed_small_blocks_between_live_ones_go_back_to_the_system()
    {
        if (!OperatingSystem.IsLinux()) return;
        // 48 MB in blocks too small to be mapped on their own, every 64th kept so the heap cannot shrink from its top.
        const int Block = 16 * 1024, Count = 3072;
        var blocks = new IntPtr[Count];
        for (var i = 0; i < Count; i++)
        {
            blocks[i] = System.Runtime.InteropServices.Marshal.AllocHGlobal(Block);
            for (var at = 0; at < Block; at += 4096) System.Runtime.InteropServices.Marshal.WriteByte(blocks[i], at, 1);
        }
        for (var i = 0; i < Count; i++)
            if (i % 64 != 63) System.Runtime.InteropServices.Marshal.FreeHGlobal(blocks[i]);

        var before = ResidentMegabytes();
        HeapTrim.Run();
        var after = ResidentMegabytes();
        for (var i = 63; i < Count; i += 64) System.Runtime.InteropServices.Marshal.FreeHGlobal(blocks[i]);

        Assert.True(before - after > 24, $"resident {before:0.0} MB before the trim, {after:0.0} MB after");
    }

    private static double ResidentMegabytes()
        => File.ReadLines("/proc/self/status").Where(l => l.StartsWith("VmRSS:")).Select(l => double.Parse(l[6..].Trim().Split(' ')[0]) / 1024).First();
}
