/*
 * Checks the two sounds that outlive scenes, the tune and the button pop, by loading the Lasting
 * scene and reading the recorded audio events. Both managers are kept in static instance fields
 * and in the persistent scene, so several tests load scenes again, or start a second host, to see
 * which object survives. The music setting is tested through a key-value store that the test fills
 * before the host starts and reads again afterwards.
 */
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using static Pipit.Game.Tests.AudioAndFeedback.FeedbackStage;

namespace Pipit.Game.Tests.AudioAndFeedback;

public class MusicAndButtonTests
{
    [Theory]
    [InlineData(null, true, 1)]   // first start: music on, and the choice is stored
    [InlineData(1, true, 1)]
    [InlineData(2, false, 2)]
    [InlineData(0, false, 0)]     // any value but 1 is off
    [InlineData(7, false, 7)]
    public void The_stored_music_setting_decides_whether_the_tune_plays(int? stored, bool plays, int storedAfter)
    {
        var saved = new MemoryKeyValueStore();
        // Null leaves the key out of the store, which is the first-start case; 0 is a real value
        // and is written.
        if (stored is { } value) saved.SetInt("musicCheck", value);
        using var host = Create(saved);
        host.LoadScene(Lasting);
        host.Step(1);

        var music = host.Get("MusicManager");
        Assert.Equal(plays, music.Require<MusicManager>().musicStatus);
        Assert.Equal(plays, music.Require<AudioSource>().IsPlaying);
        // With music off the list must be empty, so the tune was never started, not just stopped
        // later.
        Assert.Equal(plays ? ["audio/music/theme"] : [], host.PlayedOn("MusicManager").Select(e => e.ClipPath));
        Assert.Equal(storedAfter, saved.GetInt("musicCheck"));
        // The frame rate is checked in every case, so it must not depend on the music setting.
        Assert.Equal(30, host.Platform.TargetFrameRate);
    }

    [Fact]
    public void The_tune_loops_past_its_length()
    {
        using var host = Create();
        host.LoadScene(Lasting);
        // Two seconds past the end, a tune that played only once would already be silent.
        host.Step(host.LengthOf(FeedbackSetup.MusicPath) + 2);
        Assert.True(host.Get<AudioSource>("MusicManager").IsPlaying);
    }

    [Fact]
    public void Loading_the_first_scene_again_keeps_one_music_and_one_button_sound_and_the_tune_goes_on()
    {
        using var host = Create();
        host.LoadScene(Lasting);
        // Both instances are noted before the scene is left, so that the checks after the second
        // load can compare identity and not just names.
        var music = MusicManager.instance;
        var buttons = AudioManager.instance;
        host.LoadScene(Elsewhere);
        host.Step(2);
        host.LoadScene(Lasting);
        host.Step(1);

        var survivors = host.World.Scenes.PersistentScene.Roots.Select(r => r.Name).ToList();
        Assert.Equal(1, survivors.Count(n => n == "MusicManager"));
        Assert.Equal(1, survivors.Count(n => n == "AudioManager"));
        Assert.Same(music, MusicManager.instance);
        Assert.Same(buttons, AudioManager.instance);
        // One start and no stop across both loads means that the tune ran on through the scene
        // changes.
        Assert.Single(host.PlayedOn("MusicManager"));
        Assert.DoesNotContain(host.Audio.Events, e => e.Source == "MusicManager" && e.Action == AudioAction.Stop);
        // A second subscriber would make each button press pop twice.
        Assert.Equal(1, host.Bus.SubscriberCount(Msg.PopButton));

        host.Bus.Send(Msg.PopButton, 1);
        Assert.Equal(["audio/fx/pop"], host.PlayedOn("AudioManager").Select(e => e.ClipPath));
    }

    [Fact]
    public void A_singleton_of_a_world_that_has_shut_down_does_not_count()
    {
        // Static fields outlive the first host, so its managers may still be referenced when the
        // second one loads. The new world's objects must take their place, and its tune must
        // start.
        using (var first = Create()) first.LoadScene(Lasting);
        using var host = Create();
        host.LoadScene(Lasting);

        Assert.Same(host.Get<MusicManager>("MusicManager"), MusicManager.instance);
        Assert.Same(host.Get<AudioManager>("AudioManager"), AudioManager.instance);
        Assert.Single(host.PlayedOn("MusicManager"));
    }

    [Fact]
    public void Buttons_pop_from_the_start_each_time()
    {
        using var host = Create();
        host.LoadScene(Lasting);
        host.Step(0.1);
        host.Bus.Send(Msg.PopButton, 1);
        // The second press follows after only 0.05 seconds and must still be recorded as a start
        // of its own.
        host.Step(0.05);
        host.Bus.Send(Msg.PopButton, 1);

        Assert.Equal(2, host.PlayedOn("AudioManager").Count(e => e.ClipPath == "audio/fx/pop"));
    }
}
