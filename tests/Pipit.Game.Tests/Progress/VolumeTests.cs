/*
 * Moves the volume sliders in the settings as a finger or the arrow keys would, and checks the
 * mixer, the saved values and the volumes at which sounds are played. The first test runs the app
 * twice over one data folder, so that the second run can only know the levels from what the first
 * one stored. The second test stays within one run and covers taps and keys. Mixer levels run from
 * 0 to 1, while the saved values are whole percentages.
 */
using Pipit.Engine.Audio;
using Pipit.Engine.Input;
using Pipit.Engine.UI;
using Pipit.Game.Tests.Games;
using Pipit.Game.Games.Choice;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Testing;
using Pipit.Game.Core;
using Pipit.Game.Feedback;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Progress;

public sealed class VolumeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-volumes-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Presses the slider's track at a share of its length, drags a little and lets go there.</summary>
    private static void Slide(TestHost host, string slider, float share)
    {
        var track = host.Get(slider).FindChild("Track")!.Transform;
        // The track's position is its middle, so a share is measured from there: 0.2 lies 0.3 of
        // the length to the left, 0.5 is the middle and 1 the right end.
        var point = new Vector2(track.Position.X + (share - 0.5f) * track.WorldSize.X, track.Position.Y);
        host.Press(point + new Vector2(0, 0.5f)); // anywhere on the row's height takes the finger
        host.DragTo(point);
        host.Release();
    }

    [Fact]
    public void Sliders_set_each_kind_at_once_store_it_on_release_and_the_next_start_plays_at_the_stored_levels()
    {
        // The block disposes the first app before the second opens the same folder.
        using (var app = new LoopApp(options: HistoryStage.Durable(_folder)))
        {
            var host = app.Host;
            host.Tap("Settings");
            Slide(host, "Voice volume", 0.2f);
            Slide(host, "Sounds volume", 0.5f);
            Slide(host, "Music volume", 0.8f);

            // Three different shares are used, so a slider wired to the wrong kind of sound shows
            // up.
            Assert.Equal((0.2f, 0.5f, 0.8f), (host.World.Mixer.Level(SoundKind.Voice), host.World.Mixer.Level(SoundKind.Effects), host.World.Mixer.Level(SoundKind.Music)));
            Assert.Equal([20, 50, 80], SoundLevels.Kinds.Select(k => host.World.SavedValues.GetInt(k.Key)));
            // The tune, playing in the menu at full, is turned down as the slider moves.
            Assert.Equal(0.8f, host.Audio.Events.Last(e => e.Source == "MusicManager" && e.Action == AudioAction.Volume).Volume, 0.001f);
            Assert.Equal("80%", host.Get("Music volume").FindChild("Percent")!.Require<TextLabel>().Text);
            Assert.Equal(1, host.World.SavedValues.GetInt(MusicManager.MusicCheckKey)); // the switch is its own
        }

        using (var app = new LoopApp(fakeGames: false, HistoryStage.Durable(_folder)))
        {
            var host = app.Host;
            // The very first tune of the second run is looked at, so the stored level must be in
            // force before any music starts, not applied afterwards.
            Assert.Equal(0.8f, host.Audio.Played.First(e => e.Source == "MusicManager").Volume, 0.001f);
            host.Tap("Levels");
            host.Frame();
            host.Tap("Level 1");
            host.Frame();
            host.Step(4); // the question is spoken and done
            var game = host.World.Game<ThreeChoiceGame>(Msg.SizeGame);
            // A wrong choice is tapped to make the game play an effect, whose volume is checked
            // below.
            host.Tap($"size choice {(game.answer + 1) % 3}");

            Assert.Equal(0.2f, host.Audio.Played.First(e => e.Source == "QuestionAudioManager").Volume, 0.001f);
            Assert.Equal(0.5f, host.Audio.Played.First(e => e.Source == "AudioFx").Volume, 0.001f);
            // The game scene's quieter tune (0.1) at the music level.
            Assert.Equal(0.08f, host.Audio.Events.Last(e => e.Source == "MusicManager" && e.Action == AudioAction.Volume).Volume, 0.001f);
        }
    }

    [Fact]
    public void A_tap_on_the_track_moves_the_knob_there_and_with_the_ring_on_a_slider_the_arrows_step_it_by_ten()
    {
        using var app = new LoopApp();
        var host = app.Host;
        host.Tap("Settings");
        var track = host.Get("Voice volume").FindChild("Track")!.Transform;
        host.Tap(new Vector2(track.Position.X - 0.2f * track.WorldSize.X, track.Position.Y)); // 30 %
        Assert.Equal(30, host.World.SavedValues.GetInt(SoundLevels.KeyOf(SoundKind.Voice)));
        // Half a length to the right of the middle is the track's end, so 100 %. With press and
        // release in one frame, the slider gets no frame in between to follow the finger.
        host.QuickTap(new Vector2(track.Position.X + 0.5f * track.WorldSize.X, track.Position.Y)); // press and release in one frame
        Assert.Equal(100, host.World.SavedValues.GetInt(SoundLevels.KeyOf(SoundKind.Voice)));

        while (host.World.Focus.Current?.Name != "Music volume") host.PressKey(FocusKey.Next);
        // Left and Down both lower the level, ten at a time: three presses take it from 100 to 70.
        host.PressKey(FocusKey.Left);
        host.PressKey(FocusKey.Left);
        host.PressKey(FocusKey.Down);
        Assert.Equal(70, host.World.SavedValues.GetInt(SoundLevels.KeyOf(SoundKind.Music)));
        // Right and Up both raise it: 70, 80, 90, 100, and the fourth press changes nothing.
        host.PressKey(FocusKey.Right);
        host.PressKey(FocusKey.Up);
        host.PressKey(FocusKey.Right);
        host.PressKey(FocusKey.Right); // not past 100 %
        Assert.Equal(100, host.World.SavedValues.GetInt(SoundLevels.KeyOf(SoundKind.Music)));
        // The arrows must work the slider and not carry the focus ring on to a neighbour.
        Assert.Equal("Music volume", host.World.Focus.Current?.Name);
        Assert.Equal(1f, host.World.Mixer.Level(SoundKind.Music));
    }
}
