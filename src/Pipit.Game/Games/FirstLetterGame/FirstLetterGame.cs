using System.Collections;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.Timing;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Games.FirstLetterGame;

/// <summary>
/// Level 5: a picture, its word with the first letter blanked, and five letter tiles. The child
/// drags the tile with the word's first letter onto the drop target; a wrong tile dropped there
/// jumps home, the right one stays and ends the question after a short pause. A tile let go
/// anywhere else goes home too, without a word: left lying, it would hide the word, another
/// tile or the placed answer.
/// </summary>
public sealed class FirstLetterGame : Component
{
    public const string Question = "Drag the first letter into place";
    public const float ClosingPause = 1.5f;

    // Scene values
    public SceneObject[] btnObject = [];
    public Sprite[] imagesQuestion = [];
    public Sprite[] letterImages = [];
    public SceneObject? dropBtn;
    public TextLabel? textmissing;
    public TextLabel? textQuestion;
    public Image? frameImage;

    // Question state
    public readonly string[] letterString = Enumerable.Range(0, 26).Select(i => ((char)('a' + i)).ToString()).ToArray();
    public int[] pickArrayNum = new int[5];
    public int pickSprite;
    public int answerPick;
    public int letterPick;
    public Vector3[]? btnPos;

    /// <summary>The draw (0 to 13) that placed this question's right tile.</summary>
    public int answerDraw;

    private bool _closing;

    protected override void OnEnable()
    {
        Bus.Subscribe(Msg.FirstLetterGame, OnFirstLetterGame);
        Bus.Subscribe(Msg.FistLetterDrop, OnFistLetterDrop);
    }

    protected override void OnDisable()
    {
        Bus.Unsubscribe(Msg.FirstLetterGame, OnFirstLetterGame);
        Bus.Unsubscribe(Msg.FistLetterDrop, OnFistLetterDrop);
    }

    /// <summary>The tile that gets the right letter for the draw 0 to 13; 9 keeps the previous tile.</summary>
    public static int AnswerTileFor(int r, int previous) => r switch
    {
        0 or 8 or 11 => 0,
        1 or 6 => 1,
        2 or 10 or 13 => 2,
        3 or 5 => 3,
        4 or 7 or 12 => 4,
        9 => previous,
        _ => throw new ArgumentOutOfRangeException(nameof(r), r, "the tile draw is 0 to 13"),
    };

    /// <summary>The word with every occurrence of its first letter replaced by a blank (case-sensitive).</summary>
    public static string Blanked(string word) => word.Length == 0 ? word : word.Replace(word[0], '_');

    public string CurrentWord => pickSprite >= 0 && pickSprite < imagesQuestion.Length ? imagesQuestion[pickSprite].Name : "";

    public void OnFirstLetterGame(Message _)
    {
        if (imagesQuestion.Length == 0) { Log("first-letter game has no words"); return; }
        var random = World.Random;
        random.ReseedFromClock();
        pickSprite = random.Range(0, imagesQuestion.Length - 1);

        pickArrayNum = new int[5];
        btnPos = new Vector3[5];
        for (var i = 0; i < 5; i++) btnPos[i] = btnObject[i].Transform.Position;

        if (textQuestion != null) textQuestion.Text = Texts.Of(World)[Question];
        var picture = imagesQuestion[pickSprite];
        var word = picture.Name;
        if (frameImage != null) frameImage.Sprite = picture;
        if (textmissing != null) textmissing.Text = Blanked(word);

        var first = word.Length > 0 ? word[..1] : "";
        letterPick = Math.Max(0, Array.IndexOf(letterString, first));

        do
        {
            for (var i = 0; i < 5; i++) pickArrayNum[i] = random.Range(0, 25);
        } while (!AreDistinct(pickArrayNum) || pickArrayNum.Contains(letterPick));

        answerDraw = random.Range(0, 13);
        answerPick = AnswerTileFor(answerDraw, answerPick);
        pickArrayNum[answerPick] = letterPick;

        _closing = false;
        for (var i = 0; i < 5; i++)
        {
            SetDraggable(btnObject[i], true);
            btnObject[i].Require<Image>().Sprite = pickArrayNum[i] < letterImages.Length ? letterImages[pickArrayNum[i]] : null;
        }

        Log($"answer tile {answerPick}");
        Bus.Send(Msg.QuestionAudio, new string?[] { Msg.FistLetterDrop, word });
    }

    public void OnFistLetterDrop(Message m)
    {
        var n = m.Int;
        if (btnPos is null || dropBtn is null || n < 0 || n >= btnObject.Length || _closing) return;
        var tile = btnObject[n];
        var at = tile.Transform.Position;
        if (!DropReach.Reaches(at, dropBtn))
        {
            tile.Transform.Position = btnPos[n];
            return;
        }

        if (n != answerPick)
        {
            Bus.SendWrong();
            tile.Transform.Position = btnPos[n];
            return;
        }

        Bus.SendRight(at);
        tile.Transform.Position = dropBtn.Transform.Position;
        if (textmissing != null) textmissing.Text = CurrentWord; // the blank is filled: show the whole word
        StartRoutine(resetAll());
    }

    public IEnumerator resetAll()
    {
        _closing = true;
        foreach (var tile in btnObject) SetDraggable(tile, false);
        yield return Wait.Seconds(ClosingPause);
        if (btnPos != null)
            for (var i = 0; i < 5; i++) btnObject[i].Transform.Position = btnPos[i];
        Bus.Send(Msg.GameDecider, 1);
        Bus.Send(Msg.QUESTIONOVER, 1f);
    }

    private static void SetDraggable(SceneObject tile, bool on)
    {
        if (tile.GetComponent<DragScript>() is { } drag) drag.Enabled = on;
    }


    private static bool AreDistinct(int[] values)
    {
        for (var i = 0; i < values.Length; i++)
            for (var j = i + 1; j < values.Length; j++)
                if (values[i] == values[j]) return false;
        return true;
    }
}
