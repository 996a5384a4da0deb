/*
 * Runs the real program against a private PulseAudio daemon and stops, resumes or kills that
 * daemon while the program plays. Two sequences run side by side: the script inside the program,
 * and the started callback on the test's thread. They meet only through the debug log, which the
 * script follows with wait-log and the callback with WaitForLog. SmokeRunner begins its own
 * timeout only after the callback returns, so the callback's waits need limits of their own.
 */
using System.Diagnostics;

namespace Pipit.Smoke.Tests;

/// <summary>The real program beside a sound server of the test's own that stops answering, goes away and comes back.</summary>
[Collection(RecordedSound.Name)]
public sealed class SoundServerSmokeTests
{
    /// <summary>
    /// RMS of a 0.1 s window on a scale to 32767; asking for 1.5 s above it means 15 such windows,
    /// not necessarily in a row.
    /// </summary>
    private const double Audible = 200;

    private static SoundDaemon Daemon()
    {
        var missing = SoundDaemon.Missing();
        Assert.SkipWhen(missing is not null, missing ?? "");
        var daemon = new SoundDaemon();
        if (daemon.Start() is { } failure)
        {
            // Assert.Fail throws before the caller's using holds the daemon, and Start can fail
            // with the process already running, so it is disposed here.
            daemon.Dispose();
            Assert.Fail(failure);
        }
        return daemon;
    }

    /// <summary>Waits until the program's debug log has a line containing the text.</summary>
    internal static void WaitForLog(string dataFolder, string text, double seconds = 30)
    {
        var path = Path.Combine(dataFolder, "pipit.log");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            try
            {
                // The program still has the log open for writing, hence the wide sharing. Each
                // pass reads from the top, so a line written before the call counts too.
                using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { }
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no line \"{text}\" in the debug log after {seconds} s");
    }

    private static int Lines(SmokeResult run, string text) => run.Log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_sound_server_that_does_not_answer_holds_nothing_up_and_the_tune_asked_meanwhile_plays_once_it_answers()
    {
        using var daemon = Daemon();
        // Stopped before the program starts, so that opening the device meets a server that is
        // there but silent. Dispose sends CONT first, so a failure in between can still end the
        // daemon.
        daemon.Signal("STOP");
        Recording? heard = null;
        var run = SmokeRunner.RunOn(TestDisplay.Require(), """
            wait-log the sound device opened late 60
            wait 6
            quit
            """, [], daemon.Environment, started: data =>
        {
            // The menu comes while the server is stopped; its tune was asked for then.
            WaitForLog(data, "scene MainScene");
            WaitForLog(data, "the sound device did not open within 1.5 s: playing silently");
            // Recording starts before CONT to catch the tune from its beginning. The 4 s of
            // listening must fit in the script's wait 6, or the program quits while still being
            // recorded.
            heard = daemon.Record(() =>
            {
                daemon.Signal("CONT");
                WaitForLog(data, "the sound device opened late: sound is on");
                Thread.Sleep(4000);
            });
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(heard!.SecondsLouderThan(Audible) >= 1.5, $"the menu's tune is heard once the server answers: {heard}");
    }

    [Fact]
    public void A_sound_server_killed_mid_play_leaves_the_game_playing_silently_and_sounding_again_once_it_is_back()
    {
        using var daemon = Daemon();
        Recording? heard = null;
        var run = SmokeRunner.RunOn(TestDisplay.Require(), """
            wait-log the sound device is back 60
            wait 6
            quit
            """, [], daemon.Environment, started: data =>
        {
            WaitForLog(data, "scene MainScene");
            Thread.Sleep(1500);
            daemon.Signal("KILL");
            WaitForLog(data, "the sound device went away: playing silently until it is back");
            // A daemon started again within a second or two of its kill refuses to start; it is tried until it does.
            var restart = daemon.Start();
            // Start returns null on success, so this retries every 250 ms for about 5 s and keeps
            // the last reason for the assert.
            for (var until = DateTime.UtcNow.AddSeconds(5); restart is not null && DateTime.UtcNow < until; restart = daemon.Start()) Thread.Sleep(250);
            Assert.True(restart is null, restart);
            heard = daemon.Record(() =>
            {
                WaitForLog(data, "the sound device is back: sound is on again");
                Thread.Sleep(4000);
            });
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Lines(run, "sound is on again") >= 1, run.Log);
        Assert.True(heard!.SecondsLouderThan(Audible) >= 1.5, $"the tune is heard again: {heard}");
    }

    [Fact]
    public void With_its_sound_server_gone_the_game_still_closes()
    {
        using var daemon = Daemon();
        var run = SmokeRunner.RunOn(TestDisplay.Require(), """
            wait-log the sound device went away 60
            quit
            """, [], daemon.Environment, started: data =>
        {
            WaitForLog(data, "scene MainScene");
            Thread.Sleep(1000);
            daemon.Signal("KILL");
        });

        // A program that hung while closing would be killed at the timeout and give -1.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Pipit closing (0)", run.Log);
    }
}
