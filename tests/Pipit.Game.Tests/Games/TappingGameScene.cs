using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Testing;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Scenes;

namespace Pipit.Game.Tests.Games;

/// <summary>
/// One tapping mini-game alone in a small scene: a canvas, the question label and the game's
/// pieces, with nobody else listening on the bus. Start() sends its start message as the
/// dispatcher would.
/// </summary>
public sealed class TappingGameScene : IDisposable
{
    public TappingGameScene(Func<GameSceneKit, SceneObject> build, string startMessage)
    {
        StartMessage = startMessage;
        Host = new TestHost(w => w.Scenes.Register("Test", s =>
        {
            var canvas = s.CreateCanvas();
            var label = canvas.Child("Question", 0, 450, 1400, 130).AddText("", 58, Theme.Ink);
            var kit = new GameSceneKit(s, canvas, s.CreateObject("Games"), label);
            Entry = build(kit);
        }));
        Host.LoadScene("Test");
    }

    public TestHost Host { get; }
    public string StartMessage { get; }
    public SceneObject Entry { get; private set; } = null!;

    public string Question => Host.Get<TextLabel>("Question").Text;

    public T Game<T>() where T : class => Host.World.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");

    /// <summary>The dispatcher's start message, then one frame.</summary>
    public void Start()
    {
        Host.Bus.Send(StartMessage, 1);
        Host.Frame();
    }

    /// <summary>Many questions in a row, each a frame apart so that each reseeds differently.</summary>
    public IEnumerable<int> Questions(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.Bus.Send(StartMessage, 1);
            yield return i;
            Host.Frame();
        }
    }

    /// <summary>Types and payloads sent since a given index of the record.</summary>
    public List<string> Sent(int since) => Host.Messages.Skip(since).Select(m => $"{m.Type} {m.Payload}").ToList();

    public static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    public void Dispose() => Host.Dispose();
}
