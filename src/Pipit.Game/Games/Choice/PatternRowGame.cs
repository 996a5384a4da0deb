using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Games.Choice;

/// <summary>
/// A row reads A, B, A, B, ? and the child taps the choice that comes next (A). The right choice
/// glides into the gap, the finished row stays a moment, then the next question comes.
/// The pattern and next-pattern games are rows of one table (PatternLevels) that differ only in
/// their layout.
/// </summary>
public sealed class PatternRowGame : Component
{
    public const float CloseSeconds = 1.5f;
    public const float ShowRowSeconds = 1.5f;

    /// <summary>Picks 0 to 7 map to the right choice's index: 0 a quarter of the time, 1 and 2 three eighths each.</summary>
    public static readonly int[] AnswerTable = [0, 1, 2, 2, 1, 0, 2, 1];

    public SceneObject[] displayObject = [];
    public SceneObject[] buttonImages = [];
    public Sprite[] patternImages = [];
    public Sprite? questionmark;
    public TextLabel? questionText;
    public Vector3[] btnPos = new Vector3[3];
    public int[] ranPick = new int[3];
    public int answerPick;
    public int pattern1, pattern2;

    /// <summary>Which of the pattern games this is.</summary>
    public PatternLevel level = PatternLevels.Pattern;

    private string GameName => level.Name;

    protected override void OnEnable() => Bus.Subscribe(level.Name, OnStart);
    protected override void OnDisable() => Bus.Unsubscribe(level.Name, OnStart);

    /// <summary>The start message builds a new question.</summary>
    public void OnStart(Message _) => BuildQuestion();

    private void BuildQuestion()
    {
        World.Random.ReseedFromClock();
        ranPick = new int[3];
        btnPos = new Vector3[3];

        for (var i = 0; i < buttonImages.Length; i++)
        {
            buttonImages[i].SetActive(true);
            btnPos[i] = buttonImages[i].Transform.Position;
            SetInteractable(buttonImages[i], true);
        }

        answerPick = AnswerTable[World.Random.Range(0, 7)];
        if (questionText != null) questionText.Text = Texts.Of(World)["Which one is next in the pattern?"];

        var n = patternImages.Length;
        if (n < 5)
        {
            // Five different pictures are needed; without them no pattern can be drawn, so move on.
            Log($"{GameName} has {n} pattern pictures, needs 5");
            Bus.Send(Msg.GameDecider, 1, ShowRowSeconds);
            return;
        }
        do
        {
            for (var i = 0; i < 3; i++) ranPick[i] = World.Random.Range(0, n - 1);
            pattern1 = World.Random.Range(0, n - 1);
            pattern2 = World.Random.Range(0, n - 1);
        } while (!AllDifferent(ranPick[0], ranPick[1], ranPick[2], pattern1, pattern2));

        SetPicture(displayObject, 0, patternImages[pattern1]);
        SetPicture(displayObject, 1, patternImages[pattern2]);
        SetPicture(displayObject, 2, patternImages[pattern1]);
        SetPicture(displayObject, 3, patternImages[pattern2]);
        SetPicture(displayObject, 4, questionmark);

        ranPick[answerPick] = pattern1;
        for (var i = 0; i < buttonImages.Length; i++) SetPicture(buttonImages, i, patternImages[ranPick[i]]);

        Bus.Send(Msg.QuestionAudio, new string?[] { GameName, null });
    }

    public void checkIfCorrect(int num)
    {
        if (num != answerPick)
        {
            Bus.SendWrong();
            return;
        }

        var chosen = buttonImages[num];
        chosen.MoveTo(displayObject[4].Transform.Position, CloseSeconds).SetEase(Ease.InOutQuad).OnComplete(MyCallback);
        for (var i = 0; i < buttonImages.Length; i++)
        {
            SetInteractable(buttonImages[i], false);
            if (i != num) buttonImages[i].SetActive(false);
        }

        Bus.SendRight(chosen.Transform.Position);
    }

    public void MyCallback()
    {
        buttonImages[answerPick].SetActive(false);
        SetPicture(displayObject, 4, patternImages[pattern1]);
        for (var i = 0; i < buttonImages.Length; i++) buttonImages[i].Transform.Position = btnPos[i];

        Bus.Send(Msg.GameDecider, 1, ShowRowSeconds);
        Bus.Send(Msg.QUESTIONOVER, 1f);
    }

    private static bool AllDifferent(params int[] values)
    {
        for (var i = 0; i < values.Length; i++)
            for (var j = i + 1; j < values.Length; j++)
                if (values[i] == values[j]) return false;
        return true;
    }

    /// <summary>The picture of a row cell or a choice: its child "Image" if it has one, else its own image.</summary>
    public static Image? PictureOf(SceneObject obj)
        => obj.FindChild("Image")?.GetComponent<Image>() ?? obj.GetComponent<Image>();

    private static void SetPicture(SceneObject[] objects, int index, Sprite? sprite)
    {
        if (index < objects.Length && PictureOf(objects[index]) is { } image) image.Sprite = sprite;
    }

    private static void SetInteractable(SceneObject choice, bool on)
    {
        if (choice.GetComponent<Button>() is { } button) button.Interactable = on;
    }
}
