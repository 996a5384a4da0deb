/*
 * Matches number words to numerals by drawn lines, while LineMatchGame builds the question and
 * handles the lines. This class supplies the words, the limit on the pool and the bus wiring. One
 * message builds a question; the down message passes on the pressed object, and the drag and up
 * messages pass on a position.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games.LineMatching;

namespace Pipit.Game.Games.NumberMatchGame;

/// <summary>Level 8: draw a line from each number word to its numeral. Sprite k shows the number k.</summary>
public sealed class NumberMatchGame : LineMatchGame
{
    /// <summary>
    /// The index is the number itself, so the order must follow that of imageSprites.
    /// </summary>
    public readonly string[] numberName =
        ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten"];

    protected override string GameName => Msg.NumberMatchGame;
    protected override string QuestionLine => "Draw a line to match the numbers";

    // A sprite past "Ten" would have no word to show.
    protected override int PoolSize => Math.Min(imageSprites.Length, numberName.Length);

    /// <summary>
    /// Goes from pair to sprite index to word: if pickArrayNum[pair] is 7, the label reads "Seven".
    /// </summary>
    protected override string LabelText(int pair) => numberName[pickArrayNum[pair]];

    protected override void Listen(bool on)
    {
        if (on)
        {
            Bus.Subscribe(Msg.NumberMatchGame, OnNumberMatchGame);
            Bus.Subscribe(Msg.NumberMatchGameDown, OnNumberMatchGameDown);
            Bus.Subscribe(Msg.NumberMatchGameDrag, OnNumberMatchGameDrag);
            Bus.Subscribe(Msg.NumberMatchGameUp, OnNumberMatchGameUp);
        }
        else
        {
            Bus.Unsubscribe(Msg.NumberMatchGame, OnNumberMatchGame);
            Bus.Unsubscribe(Msg.NumberMatchGameDown, OnNumberMatchGameDown);
            Bus.Unsubscribe(Msg.NumberMatchGameDrag, OnNumberMatchGameDrag);
            Bus.Unsubscribe(Msg.NumberMatchGameUp, OnNumberMatchGameUp);
        }
    }

    public void OnNumberMatchGame(Message _) => BuildQuestion();
    public void OnNumberMatchGameDown(Message m) => PressPiece(m.Object);
    public void OnNumberMatchGameDrag(Message m) => DrawTo(m.Position);
    public void OnNumberMatchGameUp(Message m) => ReleaseAt(m.Position);
}
