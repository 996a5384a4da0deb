/*
 * Matches shape names to pictures by drawn lines, with the question and the line handling left to
 * LineMatchGame. The class gives the wording and ties four bus messages to the base class's build,
 * press, draw and release steps.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;

namespace Pipit.Game.Games.ShapeGame;

/// <summary>Level 7: draw a line from each shape name to its picture.</summary>
public sealed class ShapeGame : LineMatchGame
{
    protected override string GameName => Msg.ShapeGame;
    protected override string QuestionLine => "Draw a line to match the shapes";

    /// <summary>
    /// Subscribes or unsubscribes the four handlers as one set, so keep both branches equal when a
    /// message is added.
    /// </summary>
    protected override void Listen(bool on)
    {
        if (on)
        {
            Bus.Subscribe(Msg.ShapeGame, OnShapeGame);
            Bus.Subscribe(Msg.ShapeGameDown, OnShapeGameDown);
            Bus.Subscribe(Msg.ShapeGameDrag, OnShapeGameDrag);
            Bus.Subscribe(Msg.ShapeGameUp, OnShapeGameUp);
        }
        else
        {
            Bus.Unsubscribe(Msg.ShapeGame, OnShapeGame);
            Bus.Unsubscribe(Msg.ShapeGameDown, OnShapeGameDown);
            Bus.Unsubscribe(Msg.ShapeGameDrag, OnShapeGameDrag);
            Bus.Unsubscribe(Msg.ShapeGameUp, OnShapeGameUp);
        }
    }

    public void OnShapeGame(Message _) => BuildQuestion();
    public void OnShapeGameDown(Message m) => PressPiece(m.Object);
    public void OnShapeGameDrag(Message m) => DrawTo(m.Position);
    public void OnShapeGameUp(Message m) => ReleaseAt(m.Position);
}
