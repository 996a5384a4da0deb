/*
 * Ties the inherited line-matching play to the messages of level 10. DragScript relays a piece's
 * down, drag and up under these names, and each handler passes its message's content on to the
 * base class.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;

namespace Pipit.Game.Games.ColorMatchGame;

/// <summary>Level 10: draw a line from each colour name to its picture.</summary>
public sealed class ColorMatchGame : LineMatchGame
{
    protected override string GameName => Msg.ColorMatchGame;
    protected override string QuestionLine => "Draw a line to match the colors";

    /// <summary>
    /// Both branches must list the same pairs, or a handler would stay subscribed after switching
    /// off.
    /// </summary>
    protected override void Listen(bool on)
    {
        if (on)
        {
            Bus.Subscribe(Msg.ColorMatchGame, OnColorMatchGame);
            Bus.Subscribe(Msg.ColorMatchGameDown, OnColorMatchGameDown);
            Bus.Subscribe(Msg.ColorMatchGameDrag, OnColorMatchGameDrag);
            Bus.Subscribe(Msg.ColorMatchGameUp, OnColorMatchGameUp);
        }
        else
        {
            Bus.Unsubscribe(Msg.ColorMatchGame, OnColorMatchGame);
            Bus.Unsubscribe(Msg.ColorMatchGameDown, OnColorMatchGameDown);
            Bus.Unsubscribe(Msg.ColorMatchGameDrag, OnColorMatchGameDrag);
            Bus.Unsubscribe(Msg.ColorMatchGameUp, OnColorMatchGameUp);
        }
    }

    public void OnColorMatchGame(Message _) => BuildQuestion();
    public void OnColorMatchGameDown(Message m) => PressPiece(m.Object);
    /// <summary>
    /// The position is the pointer plus the piece's offset to it, so the line starts out from the
    /// piece's own position, not the fingertip.
    /// </summary>
    public void OnColorMatchGameDrag(Message m) => DrawTo(m.Position);
    public void OnColorMatchGameUp(Message m) => ReleaseAt(m.Position);
}
