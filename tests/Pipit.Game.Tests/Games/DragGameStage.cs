using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Tests.Games;

/// <summary>
/// One dragging mini-game alone on a test scene with the real assets, its level set on a
/// switched-off question dispatcher (so no question loop runs), driven through the pointer path.
/// </summary>
public sealed class DragGameStage : IDisposable
{
    public DragGameStage(Func<GameSceneKit, SceneObject> build, int level)
    {
        Host = new TestHost(world => world.Scenes.Register("Test", s =>
        {
            var canvas = s.CreateCanvas();
            var label = canvas.Child("Question").AddText("", 60, Color.Black);
            var kit = new GameSceneKit(s, canvas, s.CreateObject("Games"), label);
            Entry = build(kit);
            Question = label;
            s.CreateObject("GameDecider").AddComponent<GameDecider>(g => { g.levelNum = level; g.Enabled = false; });
        }));
        Host.LoadScene("Test");
    }

    public TestHost Host { get; }
    public SceneObject Entry { get; private set; } = null!;
    public TextLabel Question { get; private set; } = null!;

    public void Start(string startMessage)
    {
        Host.Bus.Send(startMessage, 1);
        Host.Frame();
    }

    /// <summary>The next question gets a fresh seed: the clock moves on between questions.</summary>
    public void NextQuestion(string startMessage)
    {
        Host.Frame();
        Start(startMessage);
    }

    /// <summary>Picks a piece up at its centre and lets go with its centre at the point.</summary>
    public void DropAt(string piece, Vector2 point) => Host.Drag(piece, point);

    public void DropOn(string piece, string target) => Host.Drag(piece, target);

    public Vector2 At(string name) => Host.PositionOf(name);

    /// <summary>Puts a piece exactly at a point and lets it go there, as after a drag: pressed, then released past the tap threshold and back.</summary>
    public void ReleaseExactlyAt(string piece, Vector2 point)
    {
        var obj = Host.Get(piece);
        obj.Transform.Position = new Vector3(point, obj.Transform.Position.Z);
        Host.Press(point);
        Host.DragTo(point + new Vector2(1, 0), 0.1f);
        Host.DragTo(point, 0.1f);
        Host.Release();
    }

    public int Mark => Host.Messages.Count;

    public List<string> FeedbackSince(int mark) => Host.TypesSince(mark,
        Msg.AUDIOFXCORRECT, Msg.OnParticle, Msg.OnCorrect, Msg.PositiveAudio,
        Msg.AUDIOFXWRONG, Msg.OnWrong, Msg.NegativeAudio, Msg.GameDecider, Msg.QUESTIONOVER);

    public static readonly string[] RightFeedback = [Msg.AUDIOFXCORRECT, Msg.OnParticle, Msg.OnCorrect, Msg.PositiveAudio];
    public static readonly string[] WrongFeedback = [Msg.AUDIOFXWRONG, Msg.OnWrong, Msg.NegativeAudio];

    public void Dispose() => Host.Dispose();
}
