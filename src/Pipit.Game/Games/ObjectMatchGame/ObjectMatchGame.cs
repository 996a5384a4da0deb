/*
 * Matches object names to pictures by drawn lines, with the question and the line handling left to
 * LineMatchGame. Only the wording and the bus messages are set here; labels and pool size keep the
 * base class's behaviour, unlike in the number game.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;

namespace Pipit.Game.Games.ObjectMatchGame;

/// <summary>Level 9: draw a line from each object name to its picture.</summary>
public sealed class ObjectMatchGame : LineMatchGame
{
    protected override string GameName => Msg.ObjectMatchGame;
    protected override string QuestionLine => "Draw a line to match the objects";

    /// <summary>
    /// The two branches mirror each other: a message added to one needs the same handler in the
    /// other, or it stays subscribed after listening is turned off.
    /// </summary>
    protected override void Listen(bool on)
    {
        if (on)
        {
            Bus.Subscribe(Msg.ObjectMatchGame, OnObjectMatchGame);
            Bus.Subscribe(Msg.ObjectMatchGameDown, OnObjectMatchGameDown);
            Bus.Subscribe(Msg.ObjectMatchGameDrag, OnObjectMatchGameDrag);
            Bus.Subscribe(Msg.ObjectMatchGameUp, OnObjectMatchGameUp);
        }
        else
        {
            Bus.Unsubscribe(Msg.ObjectMatchGame, OnObjectMatchGame);
            Bus.Unsubscribe(Msg.ObjectMatchGameDown, OnObjectMatchGameDown);
            Bus.Unsubscribe(Msg.ObjectMatchGameDrag, OnObjectMatchGameDrag);
            Bus.Unsubscribe(Msg.ObjectMatchGameUp, OnObjectMatchGameUp);
        }
    }

    public void OnObjectMatchGame(Message _) => BuildQuestion();
    public void OnObjectMatchGameDown(Message m) => PressPiece(m.Object);
    public void OnObjectMatchGameDrag(Message m) => DrawTo(m.Position);
    public void OnObjectMatchGameUp(Message m) => ReleaseAt(m.Position);
}
