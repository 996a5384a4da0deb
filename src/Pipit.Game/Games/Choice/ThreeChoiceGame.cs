/*
 * Asks which card shows the greatest or smallest number. BuildQuestion picks the winning card and
 * the kind of question first, then draws numbers until they fit, and flies the cards in. Taps
 * reach checkifCorrect; the right one starts a closing move whose completion runs MyCallback,
 * which sends the cards home and reports the question over. Home positions are read from the cards
 * at each start, so the cards must be back in place before the next start message.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Games.Choice;

/// <summary>
/// Three pictures fly in and the child taps the one with the biggest or the smallest number
/// behind it. The size and most-or-least games are rows of one table (ThreeChoiceLevels) that
/// differ only in their texts, ranges, pictures and right-answer sound.
/// </summary>
public sealed class ThreeChoiceGame : Component
{
    public static readonly Vector3 FlyInFrom = new(10, -5, 0);
    public const float FlyInSeconds = 1.5f;
    public const float CloseSeconds = 1.5f;

    public SceneObject[] bubbles = [];
    public Sprite[] spriteNum = [];
    public Vector3[] btnPos = new Vector3[3];
    public int num1, num2, num3;
    public int answer;
    public int bigsmall;
    public TextLabel? textQuestion;

    /// <summary>
    /// Indexed like bubbles and kept so that a fly-in can be stopped before something else moves
    /// the same card.
    /// </summary>
    private readonly Tween?[] _flyIns = new Tween?[3];

    /// <summary>Which of the three-choice games this is.</summary>
    public ThreeChoiceLevel level = ThreeChoiceLevels.Size;

    /// <summary>
    /// The name is read at this moment, so level must be set before the component is enabled and
    /// stay the same until it is disabled.
    /// </summary>
    protected override void OnEnable() => Bus.Subscribe(level.Name, OnStart);
    protected override void OnDisable() => Bus.Unsubscribe(level.Name, OnStart);

    /// <summary>The start message builds a new question.</summary>
    public void OnStart(Message _) => BuildQuestion();

    public int NumberAt(int index) => index switch { 0 => num1, 1 => num2, _ => num3 };

    private void BuildQuestion()
    {
        World.Random.ReseedFromClock();
        var a = World.Random.Range(0, 4);
        var b = World.Random.Range(0, 4);
        btnPos = new Vector3[3];

        for (var i = 0; i < bubbles.Length; i++)
        {
            var choice = bubbles[i];
            _flyIns[i]?.Kill();
            choice.SetActive(true);
            // Home must be read before the next loop moves the cards to FlyInFrom.
            btnPos[i] = choice.Transform.Position;
            SetInteractable(choice, true);
        }
        foreach (var choice in bubbles)
        {
            choice.Transform.Position = FlyInFrom;
            choice.Transform.LocalScale = Vector3.Zero;
        }

        // b runs from 0 to 4, so 0 and 1 ask for the greatest number (two in five) and 2 to 4 for
        // the smallest.
        bigsmall = b <= 1 ? 0 : 1;
        var (text, audio) = bigsmall == 0 ? level.Most : level.Least;
        if (textQuestion != null) textQuestion.Text = Texts.Of(World)[text];

        // Card 0 wins for one draw in five, cards 1 and 2 for two in five each.
        answer = a switch { 0 => 0, 2 or 4 => 1, _ => 2 };

        // Ends only if the level's range holds at least three different numbers; 0 to 3 is enough.
        do
        {
            num1 = World.Random.Range(level.MinNumber, level.MaxNumber);
            num2 = World.Random.Range(level.MinNumber, level.MaxNumber);
            num3 = World.Random.Range(level.MinNumber, level.MaxNumber);
        } while (!IsStrictAnswer());

        for (var i = 0; i < bubbles.Length; i++)
        {
            var n = NumberAt(i);
            if (bubbles[i].FindChild("Image")?.GetComponent<Image>() is { } image)
                image.Sprite = n >= 0 && n < spriteNum.Length ? spriteNum[n] : null;
            _flyIns[i] = bubbles[i].MoveTo(btnPos[i], FlyInSeconds).SetEase(Ease.OutQuad);
            bubbles[i].ScaleTo(Vector3.One, FlyInSeconds).SetEase(Ease.OutBack);
        }

        Bus.Send(Msg.QuestionAudio, new string?[] { level.Name, audio });
    }

    /// <summary>
    /// With answer 1 and bigsmall 0, the draw 4, 9, 2 passes, while 9, 4, 2 and 4, 9, 9 are drawn
    /// again.
    /// </summary>
    private bool IsStrictAnswer()
    {
        if (num1 == num2 || num1 == num3 || num2 == num3) return false;
        var right = NumberAt(answer);
        for (var i = 0; i < 3; i++)
        {
            if (i == answer) continue;
            if (bigsmall == 0 ? NumberAt(i) >= right : NumberAt(i) <= right) return false;
        }
        return true;
    }

    public void checkifCorrect(int num)
    {
        if (num != answer)
        {
            Bus.SendWrong();
            return;
        }

        var chosen = bubbles[num];
        // A tap during the fly-in turns the choice towards the middle instead of home.
        _flyIns[num]?.Kill();
        chosen.MoveTo(Vector3.Zero, CloseSeconds).SetEase(Ease.InOutQuad).OnComplete(MyCallback);
        for (var i = 0; i < bubbles.Length; i++)
        {
            // Switching off the chosen card too keeps a second tap from starting another closing
            // move.
            SetInteractable(bubbles[i], false);
            if (i != num) bubbles[i].SetActive(false);
        }

        Bus.SendRight(chosen.Transform.Position, level.SendsCorrectSound);
    }

    public void MyCallback()
    {
        for (var i = 0; i < bubbles.Length; i++)
        {
            _flyIns[i]?.Kill();
            // The chosen card ended in the middle; without this the next question would take that
            // as its home.
            bubbles[i].Transform.Position = btnPos[i];
        }
        Bus.Send(Msg.GameDecider, 1);
        Bus.Send(Msg.QUESTIONOVER, 1f);
    }

    private static void SetInteractable(SceneObject choice, bool on)
    {
        if (choice.GetComponent<Button>() is { } button) button.Interactable = on;
    }
}
