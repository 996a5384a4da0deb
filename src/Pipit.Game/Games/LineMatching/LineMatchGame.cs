using System.Collections;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Drawing;
using Pipit.Engine.Input;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.Timing;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Games.LineMatching;

/// <summary>
/// Four word labels that stay put and four pictures in shuffled places; the child draws a line
/// from a label to the picture it names (or back). A line that ends on the pressed piece's
/// partner as drawn (DropReach) turns the joined colour and stays; any other line is removed. The
/// fourth join closes the question two seconds later. The pieces never move under the finger:
/// their DragScripts relay down, drag and up here.
/// The shape, number, object and colour games are rows of one table (LineMatchLevels) that
/// differ only in their names, texts and pictures.
/// </summary>
public sealed class LineMatchGame : Component
{
    public const int Pairs = 4;
    public const float LineDepth = -2f;
    public const float LabelResizeDelay = 0.3f;
    public static readonly Vector2 LabelColliderSize = new(121, 50);
    public const float CloseDelay = 2f;
    public const string LineGroupName = "line group";

    /// <summary>Where each picture goes for each draw of r (0 to 10): picture i to home position Arrangement[r][i].</summary>
    private static readonly int[][] Arrangements =
    [
        [3, 2, 0, 1], // r = 0, 5, 10
        [3, 1, 2, 0], // r = 1, 4, 8
        [0, 2, 1, 3], // r = 2, 7, 9
        [2, 1, 3, 0], // r = 3, 6
    ];

    public SceneObject[] textPros = new SceneObject[Pairs];
    public SceneObject[] imageObjects = new SceneObject[Pairs];
    public Sprite[] imageSprites = [];
    public Color CorrectColor = Theme.Correct;
    public TextLabel? questionText;
    public SceneObject? linePrefab;
    /// <summary>The highest world y a line being drawn reaches, so that it stops at the top bar instead of crossing the question and the counter.</summary>
    public float lineTop = float.PositiveInfinity;

    /// <summary>Tints a piece's card while its pair is joined (the card's "Rim" child); clear for none.</summary>
    public Color joinedRimColor = Theme.Correct;
    public Color restRimColor = Color.White;

    public Vector3[] btnPos = new Vector3[Pairs];
    public int[] pickArrayNum = new int[Pairs];
    public int selectedBtn;
    public int crrectNum;
    public int numLine;
    public SceneObject?[] lineObject = new SceneObject?[Pairs];
    public SceneObject? lineGroup;
    public string objectname = "";

    /// <summary>Which of the line-matching games this is: its messages, question line and words.</summary>
    public LineMatchLevel level = LineMatchLevels.Color;

    /// <summary>The game's name: its start message and its "QuestionAudio" key.</summary>
    private string GameName => level.Name;

    /// <summary>How many sprites of the pool the question may draw from: with fixed words, no more than there are words.</summary>
    private int PoolSize => level.Words is { } words ? Math.Min(imageSprites.Length, words.Length) : imageSprites.Length;

    /// <summary>The word on label <paramref name="pair"/>: the level's word for it, or the name of the sprite its picture shows.</summary>
    private string LabelText(int pair) => Texts.Of(World).Get("label", level.Words is { } words ? words[pickArrayNum[pair]] : imageSprites[pickArrayNum[pair]].Name);

    public static int ArrangementOf(int r) => r switch
    {
        0 or 5 or 10 => 0,
        1 or 4 or 8 => 1,
        2 or 7 or 9 => 2,
        _ => 3,
    };

    /// <summary>The home position each picture moves to for a draw of r.</summary>
    public static IReadOnlyList<int> HomesFor(int r) => Arrangements[ArrangementOf(r)];

    protected override void OnEnable() => Listen(true);
    protected override void OnDisable() => Listen(false);

    private void Listen(bool on)
    {
        if (on)
        {
            Bus.Subscribe(level.Name, OnStart);
            Bus.Subscribe(level.Down, OnDown);
            Bus.Subscribe(level.Drag, OnDrag);
            Bus.Subscribe(level.Up, OnUp);
            Bus.Subscribe(Msg.LinePutBack, OnLinePutBack);
        }
        else
        {
            Bus.Unsubscribe(level.Name, OnStart);
            Bus.Unsubscribe(level.Down, OnDown);
            Bus.Unsubscribe(level.Drag, OnDrag);
            Bus.Unsubscribe(level.Up, OnUp);
            Bus.Unsubscribe(Msg.LinePutBack, OnLinePutBack);
        }
    }

    // The start message builds a question; the pieces' DragScripts relay down, drag and up.
    public void OnStart(Message _) => BuildQuestion();
    public void OnDown(Message m) => PressPiece(m.Object);
    public void OnDrag(Message m) => DrawTo(m.Position);
    public void OnUp(Message m) => ReleaseAt(m.Position);

    private void OnLinePutBack(Message _)
    {
        if (LineInPlay() is not { } line) return;
        World.Destroy(line);
        lineObject[numLine] = null;
    }

    // ---- building a question ----

    private void BuildQuestion()
    {
        World.Random.ReseedFromClock();
        FinishUnfinishedQuestion();

        if (PoolSize < Pairs)
        {
            Log($"{GameName} needs at least {Pairs} pictures but has {PoolSize}");
            return;
        }

        pickArrayNum = new int[Pairs];
        btnPos = new Vector3[Pairs];
        lineObject = new SceneObject?[Pairs];
        crrectNum = 0;
        numLine = 0;

        for (var i = 0; i < Pairs; i++) btnPos[i] = imageObjects[i].Transform.Position;
        if (questionText != null) questionText.Text = Texts.Of(World)[level.Question];
        lineGroup = (SceneObject.Scene ?? World.Scenes.ActiveScene).CreateObject(LineGroupName);

        var homes = HomesFor(World.Random.Range(0, 10));
        for (var i = 0; i < Pairs; i++) imageObjects[i].Transform.Position = btnPos[homes[i]];

        do
        {
            for (var i = 0; i < Pairs; i++) pickArrayNum[i] = World.Random.Range(0, PoolSize - 1);
        } while (!AllDifferent(pickArrayNum));

        for (var i = 0; i < Pairs; i++)
            if (PictureOf(imageObjects[i]) is { } image) image.Sprite = imageSprites[pickArrayNum[i]];
        for (var i = 0; i < Pairs; i++)
            if (textPros[i].GetComponentInChildren<TextLabel>() is { } text) text.Text = LabelText(i);

        Log($"{GameName} pairs {string.Join(" ", Enumerable.Range(0, Pairs).Select(LabelText))}");

        foreach (var label in textPros) SetPieceOpen(label, true);
        foreach (var picture in imageObjects) SetPieceOpen(picture, true);

        StartRoutine(delaychange());
        Bus.Send(Msg.QuestionAudio, new string?[] { GameName, "" }, 0f, this);
    }

    // A question cut short (the loop restarted it before its close) must not leave its lines on
    // the board, nor record the shuffled places of its pictures as their homes.
    private void FinishUnfinishedQuestion()
    {
        StopAllRoutines();
        if (lineGroup is not { IsAlive: true } old) return;
        for (var k = 0; k < Pairs && k < btnPos.Length; k++) imageObjects[k].Transform.Position = btnPos[k];
        World.DestroyImmediate(old);
        lineGroup = null;
    }

    private static bool AllDifferent(int[] values)
    {
        for (var i = 0; i < values.Length; i++)
            for (var j = i + 1; j < values.Length; j++)
                if (values[i] == values[j]) return false;
        return true;
    }

    public IEnumerator delaychange()
    {
        yield return Wait.Seconds(LabelResizeDelay);
        foreach (var label in textPros)
            if (label.GetComponent<BoxCollider2D>() is { } collider) collider.Size = LabelColliderSize;
    }

    // ---- drawing a line ----

    private void PressPiece(SceneObject? piece)
    {
        if (piece?.GetComponent<DragScript>() is not { } drag) return;
        objectname = drag.name;
        selectedBtn = drag.spriteNumber;
        if (linePrefab is null || numLine >= lineObject.Length) return;

        // The entry at numLine is only ever the line being drawn: one left unjudged is dropped.
        if (lineObject[numLine] is { IsAlive: true } stale) World.DestroyImmediate(stale);

        var at = piece.Transform.Position;
        var line = World.Instantiate(linePrefab, new Vector3(at.X, at.Y, 0));
        lineObject[numLine] = line;
        if (line.GetComponent<LineRenderer>() is { } drawing)
        {
            var start = new Vector3(at.X, at.Y, LineDepth);
            drawing.SetPosition(0, start);
            drawing.SetPosition(1, start);
        }
        if (lineGroup is { IsAlive: true }) line.SetParent(lineGroup, keepWorldPosition: true);
    }

    private void DrawTo(Vector3 p)
    {
        if (LineInPlay() is not { } line || line.GetComponent<LineRenderer>() is not { } drawing) return;
        // Cut where the line meets the top edge, so that it still points at the finger.
        var start = drawing.GetPosition(0);
        var end = new Vector2(p.X, p.Y);
        if (end.Y > lineTop && start.Y < lineTop)
            end = Vector2.Lerp(new Vector2(start.X, start.Y), end, (lineTop - start.Y) / (end.Y - start.Y));
        else if (end.Y > lineTop) end.Y = lineTop;
        drawing.SetPosition(1, new Vector3(end.X, end.Y, LineDepth));
    }

    private void ReleaseAt(Vector3 p)
    {
        // Nothing to judge without a line in hand (a stray release after a join or a removal).
        if (LineInPlay() is not { } line) return;
        if (selectedBtn < 0 || selectedBtn >= Pairs) return;

        var partner = objectname switch
        {
            "image" => textPros[selectedBtn],
            "button" => imageObjects[selectedBtn],
            _ => null,
        };
        if (partner != null)
        {
            if (!DropReach.Reaches(p, partner))
            {
                Bus.SendWrong(this);
                World.Destroy(line);
                lineObject[numLine] = null;
                return;
            }
        }
        JoinPair(line);
    }

    private void JoinPair(SceneObject line)
    {
        var label = textPros[selectedBtn];
        var picture = imageObjects[selectedBtn];
        SetPieceOpen(label, false);
        SetPieceOpen(picture, false);

        Bus.Send(Msg.AUDIOFXCORRECT, 1, 0f, this);
        Bus.Send(Msg.OnParticle, label.Transform.Position, 0f, this);
        Bus.Send(Msg.OnParticle, picture.Transform.Position, 0f, this);
        Bus.Send(Msg.OnCorrect, 1, 0f, this);
        Bus.Send(Msg.PositiveAudio, 1, 0f, this);

        if (line.GetComponent<LineRenderer>() is { } drawing)
        {
            drawing.StartColor = CorrectColor;
            drawing.EndColor = CorrectColor;
        }

        crrectNum++;
        numLine++;
        if (crrectNum == Pairs) StartRoutine(endGame());
    }

    public IEnumerator endGame()
    {
        yield return Wait.Seconds(CloseDelay);
        for (var k = 0; k < Pairs; k++) imageObjects[k].Transform.Position = btnPos[k];
        // At once, so that the next question's new line group is the only one.
        World.DestroyImmediate(lineGroup);
        lineGroup = null;
        Bus.Send(Msg.GameDecider, 1, 0f, this);
        Bus.Send(Msg.QUESTIONOVER, 1f, 0f, this);
    }

    private SceneObject? LineInPlay()
        => numLine >= 0 && numLine < lineObject.Length && lineObject[numLine] is { IsAlive: true } line ? line : null;

    /// <summary>A picture shows its sprite in a child named "Picture" (its card is drawn behind), or on itself.</summary>
    public static Image? PictureOf(SceneObject picture)
        => picture.FindChild("Picture")?.GetComponent<Image>() ?? picture.GetComponent<Image>();

    private void SetPieceOpen(SceneObject piece, bool open)
    {
        if (piece.GetComponent<BoxCollider2D>() is { } collider) collider.Enabled = open;
        if (piece.FindChild("Rim")?.GetComponent<Image>() is { } rim) rim.Color = open ? restRimColor : joinedRimColor;
    }
}
