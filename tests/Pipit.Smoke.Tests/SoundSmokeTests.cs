using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Engine.Storage;

namespace Pipit.Smoke.Tests;

/// <summary>Programs that are heard run one at a time, so that nothing else plays into the recording.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RecordedSound : ICollectionFixture<SoundRecorder>
{
    public const string Name = "Recorded sound";
}

/// <summary>The real program heard through a recorded sound device: the tune in the menus, a question spoken in the game.</summary>
[Collection(RecordedSound.Name)]
public sealed class SoundSmokeTests(SoundRecorder recorder)
{
    // RMS on a scale of 0 to 32767: the null sink gives exact zeros when nothing plays.
    private const double Audible = 200, Silent = 20;

    /// <summary>The program's saved-values store in a data folder, opened the way the program opens it.</summary>
    private static T WithSavedValues<T>(string dataFolder, Func<IKeyValueStore, T> use)
    {
        var stored = SqliteKeyValueStore.Open(Path.Combine(dataFolder, "pipit.db"), new DebugLog());
        try { return use(stored.SavedValues); }
        finally { (stored.Settings as IDisposable)?.Dispose(); (stored.SavedValues as IDisposable)?.Dispose(); }
    }

    private static int StoredMusicCheck(string dataFolder)
        => WithSavedValues(dataFolder, saved => saved.HasKey("musicCheck") ? saved.GetInt("musicCheck") : -1);

    [Fact]
    public void On_a_first_start_the_tune_plays_and_music_is_stored_as_on()
    {
        SmokeResult? run = null;
        var heard = recorder.Record(() => run = SmokeRunner.Run("""
            wait 4
            quit
            """));

        Assert.True(run!.ExitCode == 0, run.ToString());
        Assert.True(heard.SecondsLouderThan(Audible) >= 2, $"the tune is heard for at least 2 s: {heard}");
        Assert.Equal(1, StoredMusicCheck(run.DataFolder));
    }

    // Whether the tune has gaps on a busy machine depends on the machine: tools/StartCheck/tune-gaps.sh
    // measures it. What does not: one thread of the game's own mixes the tune and writes it, and no other feeds it.
    [Fact]
    public void The_tune_is_mixed_by_one_thread_of_its_own()
    {
        string[] threads = [];
        var heard = recorder.Record(() =>
        {
            using var program = SmokeRunner.Launch();
            Assert.True(program.WaitForLines("scene MainScene", 1, TimeSpan.FromSeconds(30)), "the main menu opened\n" + program.Log);
            // Long enough that a sound device slow to open on a loaded machine still leaves 2 s of tune.
            Thread.Sleep(6000);
            threads = Directory.GetDirectories($"/proc/{program.ProcessId}/task")
                .Select(task => File.ReadAllText(Path.Combine(task, "comm")).Trim()).ToArray();
        });

        Assert.True(heard.SecondsLouderThan(Audible) >= 2, $"the tune is heard: {heard}");
        Assert.Single(threads, name => name == "sound mixer");
        Assert.DoesNotContain("stream feeder", threads);
    }

    [Fact]
    public void With_music_off_the_menus_are_quiet_and_the_question_of_a_level_is_spoken()
    {
        var data = Path.Combine(Path.GetTempPath(), "pipit-sound-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        WithSavedValues(data, saved => { saved.SetInt("musicCheck", 2); return 0; });

        SmokeResult? run = null;
        var heard = recorder.Record(() => run = SmokeRunner.Run("""
            # the menus in silence but for the button pops, then the size game asks its question
            wait 2
            tap Levels
            wait 1.5
            tap Level 1
            wait-log not to ads 10
            wait 3
            quit
            """, "--data-dir", data));

        Assert.True(run!.ExitCode == 0, run.ToString());
        Assert.Contains("not to ads", run.Log);
        // "Which one is the" and "biggest" or "smallest": over a second and a half of speech;
        // a button's pop lasts a tenth of a second.
        Assert.True(heard.LongestSoundAbove(Audible) >= 1.2, $"a question is heard: {heard}");
        Assert.True(heard.Loudness.Count(l => l < Silent) * Recording.WindowSeconds >= 1.5, $"the music stays off: {heard}");
        Assert.Equal(2, StoredMusicCheck(data));
    }

    [Fact]
    public void A_voice_set_to_20_percent_speaks_the_question_quieter()
    {
        // The same question spoken twice, music off and effects at 0 so that only the voice is heard.
        Recording Spoken(int voicePercent)
        {
            var data = Path.Combine(Path.GetTempPath(), "pipit-voice-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(data);
            WithSavedValues(data, saved =>
            {
                saved.SetInt("musicCheck", 2);
                saved.SetInt("effectsVolume", 0);
                saved.SetInt("voiceVolume", voicePercent);
                return 0;
            });
            SmokeResult? run = null;
            var heard = recorder.Record(() => run = SmokeRunner.Run("""
                wait 2
                tap Levels
                wait 1.5
                tap Level 3
                wait-log not to ads 10
                wait 3
                quit
                """, "--data-dir", data));
            Assert.True(run!.ExitCode == 0, run.ToString());
            return heard;
        }

        static double Speech(Recording r) => r.Loudness.Where(l => l > Silent).DefaultIfEmpty(0).Average();

        var full = Spoken(100);
        var quiet = Spoken(20);

        // "What are the missing numbers?" is one clip, the same at both levels.
        Assert.True(full.LongestSoundAbove(Audible) >= 1.2, $"the question is heard at full voice: {full}");
        Assert.True(quiet.LongestSoundAbove(Silent) >= 1.2, $"and still heard at 20 %: {quiet}");
        var ratio = Speech(quiet) / Speech(full);
        Assert.True(ratio is > 0.1 and < 0.35, $"at 20 % the voice is about a fifth as loud: {ratio:0.00}\nfull: {full}\nquiet: {quiet}");
    }
}
