using Pipit.Engine;
using Pipit.Engine.Storage;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Feedback;
using Pipit.Game.Scenes;

namespace Pipit.Game.Tests.AudioAndFeedback;

/// <summary>
/// A small stage for the feedback pieces: "Lasting" builds the first scene's music and button
/// sound, "Play" a game scene with only the voice, effects, mascot and bursts, "Elsewhere" is empty.
/// </summary>
public static class FeedbackStage
{
    public const string Lasting = "Lasting", Play = "Play", Elsewhere = "Elsewhere";
    public const string Voice = "QuestionAudioManager";

    public static TestHost Create(IKeyValueStore? saved = null)
    {
        var options = saved is null ? new TestHostOptions() : new TestHostOptions { Settings = _ => saved };
        var host = new TestHost(Register, options);
        return host;
    }

    private static void Register(World world)
    {
        world.Scenes.Register(Lasting, FeedbackSetup.BuildLastingObjects);
        world.Scenes.Register(Play, BuildPlay);
        world.Scenes.Register(Elsewhere, _ => { });
    }

    private static void BuildPlay(Scene scene)
    {
        var canvas = scene.CreateCanvas();
        var label = canvas.Child("Question", 0, 450, 1600, 140).AddText("", 64, Color.Black);
        var kit = new GameSceneKit(scene, canvas, scene.CreateObject("Games"), label);
        FeedbackSetup.BuildGameScene(kit);
    }

    /// <summary>Loads the game stage and runs its first frame, so components that start then are listening.</summary>
    public static TestHost Playing()
    {
        var host = Create();
        host.LoadScene(Play);
        host.Frame();
        return host;
    }

    public static List<AudioEvent> PlayedOn(this TestHost host, string source)
        => host.Audio.Played.Where(e => e.Source == source).ToList();

    public static float LengthOf(this TestHost host, string clip) => host.World.Resources.LoadClip(clip).Length;

    /// <summary>Every object of the loaded scene, active or not.</summary>
    public static int SceneObjectCount(this TestHost host)
    {
        static int Count(SceneObject o) => 1 + o.Children.Sum(Count);
        return host.World.Scenes.ActiveScene.Roots.Sum(Count);
    }
}
