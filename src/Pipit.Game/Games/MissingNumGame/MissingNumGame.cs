using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Input;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Games.MissingNumGame;

/// <summary>
/// Level 3: a row of five consecutive numbers with two boxes in it, and five number pieces below.
/// The child drags the two missing numbers into their boxes; any other drop jumps home. Both
/// boxes filled ends the question: it is counted at once and the next one starts a second later.
/// </summary>
public sealed class MissingNumGame : Component
{
    public const string Question = "Find the missing numbers";
    public const float NextQuestionDelay = 1f;
    private const float PopScale = 1.2f, PopSeconds = 0.15f; // a filled box swells a little and settles

    // Scene values
    public SceneObject[] imagesObject = [];
    public SceneObject[] btnObject = [];
    public Sprite[] spriteNum = [];
    public Sprite? missingBox;
    public TextLabel? questionText;

    // Question state
    public int rangeNum;
    public int pick1, pick2;
    public int pickbtn1, pickbtn2;
    public int[] btnNum = new int[5];
    public int[] getSpriteNum = new int[5];
    public bool correct1, correct2;
    public Vector3[]? defaultPost;

    /// <summary>The draw that chose this question's row (0 to 10).</summary>
    public int rowDraw;

    protected override void OnEnable()
    {
        Bus.Subscribe(Msg.MissingNumGame, OnMissingNumGame);
        Bus.Subscribe(Msg.dropNumber, OndropNumber);
    }

    protected override void OnDisable()
    {
        Bus.Unsubscribe(Msg.MissingNumGame, OnMissingNumGame);
        Bus.Unsubscribe(Msg.dropNumber, OndropNumber);
    }

    /// <summary>The row's first number and the places of its two gaps, by the draw 0 to 10.</summary>
    public static (int rangeNum, int pick1, int pick2) RowFor(int r) => r switch
    {
        0 or 4 => (1, 0, 4),
        1 or 7 or 10 => (2, 1, 3),
        2 or 5 or 9 => (3, 2, 4),
        3 or 6 or 8 => (4, 1, 4),
        _ => throw new ArgumentOutOfRangeException(nameof(r), r, "the row draw is 0 to 10"),
    };

    private void OnMissingNumGame(Message _)
    {
        var random = World.Random;
        random.ReseedFromClock();
        defaultPost = new Vector3[5];
        getSpriteNum = new int[5];
        rangeNum = 0;
        correct1 = correct2 = false;
        if (questionText != null) questionText.Text = Texts.Of(World)[Question];

        rowDraw = random.Range(0, 10);
        (rangeNum, pick1, pick2) = RowFor(rowDraw);

        // All five pieces play: piece 4 always carries a decoy, so the child chooses among five.
        for (var i = 0; i < btnObject.Length; i++)
        {
            btnObject[i].SetActive(true);
            SetDraggable(btnObject[i], true);
        }
        for (var i = 0; i < 5; i++) defaultPost[i] = btnObject[i].Transform.Position;

        for (var i = 0; i < 5; i++)
        {
            getSpriteNum[i] = rangeNum + i;
            ImageOf(imagesObject[i]).Sprite = NumberSprite(rangeNum + i);
        }

        var missing1 = rangeNum + pick1;
        var missing2 = rangeNum + pick2;
        do
        {
            btnNum = new int[5];
            for (var i = 0; i < 5; i++) btnNum[i] = random.Range(1, 9);
        } while (!AreDistinct(btnNum) || btnNum.Contains(missing1) || btnNum.Contains(missing2));

        do
        {
            pickbtn1 = random.Range(0, 3);
            pickbtn2 = random.Range(0, 3);
        } while (pickbtn1 == pickbtn2);

        for (var i = 0; i < 5; i++) ImageOf(btnObject[i]).Sprite = NumberSprite(btnNum[i]);
        ImageOf(btnObject[pickbtn1]).Sprite = ImageOf(imagesObject[pick1]).Sprite;
        ImageOf(btnObject[pickbtn2]).Sprite = ImageOf(imagesObject[pick2]).Sprite;
        ImageOf(imagesObject[pick1]).Sprite = missingBox;
        ImageOf(imagesObject[pick2]).Sprite = missingBox;
        // Only the two boxes take a carried number; the keyboard's ring skips the numbers shown.
        for (var i = 0; i < imagesObject.Length; i++) SetDropSpot(imagesObject[i], i == pick1 || i == pick2);

        Log($"answer pieces {pickbtn1} {pickbtn2} places {pick1} {pick2}");
        Bus.Send(Msg.QuestionAudio, new string?[] { Msg.MissingNumGame, "" });
    }

    private void OndropNumber(Message m)
    {
        var n = m.Int;
        if (defaultPost is null || n < 0 || n >= btnObject.Length) return;
        var piece = btnObject[n];
        var at = piece.Transform.Position;

        if (DropReach.Reaches(at, imagesObject[pick1]) && n == pickbtn1 && !correct1)
        {
            correct1 = true;
            FillBox(pick1, pickbtn1, n);
        }
        else if (DropReach.Reaches(at, imagesObject[pick2]) && n == pickbtn2 && !correct2)
        {
            correct2 = true;
            FillBox(pick2, pickbtn2, n);
        }
        else
        {
            Bus.SendWrong();
            piece.Transform.Position = defaultPost[n];
        }
    }

    private void FillBox(int place, int rightPiece, int n)
    {
        ImageOf(imagesObject[place]).Sprite = ImageOf(btnObject[rightPiece]).Sprite;
        var box = imagesObject[place];
        SetDropSpot(box, false);
        box.ScaleTo(new Vector3(PopScale, PopScale, 1), PopSeconds).OnComplete(() => box.ScaleTo(Vector3.One, PopSeconds));
        var at = btnObject[n].Transform.Position;
        btnObject[n].SetActive(false);
        Bus.SendRight(at);
        checkifDone();
    }

    public void checkifDone()
    {
        if (!correct1 || !correct2 || defaultPost is null) return;
        for (var i = 0; i < btnObject.Length; i++)
        {
            SetDraggable(btnObject[i], false);
            btnObject[i].Transform.Position = defaultPost[i];
        }
        Bus.Send(Msg.GameDecider, 1, NextQuestionDelay);
        Bus.Send(Msg.QUESTIONOVER, 1f);
    }

    private Sprite? NumberSprite(int k) => k >= 0 && k < spriteNum.Length ? spriteNum[k] : null;

    private static void SetDropSpot(SceneObject place, bool on)
    {
        if (place.GetComponent<Focusable>() is { } spot) spot.Enabled = on;
    }

    private static void SetDraggable(SceneObject piece, bool on)
    {
        if (piece.GetComponent<DragScript>() is { } drag) drag.Enabled = on;
    }

    /// <summary>The picture of a place or piece: its "Number" child when it has one (a piece's card is its own image).</summary>
    public static Image ImageOf(SceneObject obj)
        => obj.FindChild("Number")?.GetComponent<Image>() ?? obj.Require<Image>();

    private static bool AreDistinct(int[] values)
    {
        for (var i = 0; i < values.Length; i++)
            for (var j = i + 1; j < values.Length; j++)
                if (values[i] == values[j]) return false;
        return true;
    }
}
