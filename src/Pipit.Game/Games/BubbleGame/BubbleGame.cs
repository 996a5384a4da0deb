using System.Collections;
using System.Globalization;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Audio;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.Timing;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Games.BubbleGame;

/// <summary>
/// Level 0: twenty numbered bubbles float by, one every 1.5 seconds; the child pops those with
/// the asked number. A question always lasts 38 seconds: the release, then the score panel.
/// </summary>
public sealed class BubbleGame : Component
{
    public const int BubbleCount = 20;
    public const float ReleaseEvery = 1.5f;
    public const float PanelDelay = 3f, PanelSeconds = 1f, PanelStays = 8f;

    public SceneObject[] bubbles = [];
    public SceneObject? bobbleScore;
    public Vector3 bobbleScorePos;
    public int[] arrayNum = new int[BubbleCount];
    public int numtoFind;
    public int numpopped;
    public TextLabel? questionText;
    public TextLabel? popText;
    public Color[] TextColor = [];
    public int totalCorrect = 6;
    /// <summary>Plays the pop of a bubble that burst; the cheer itself comes from the feedback pieces.</summary>
    public AudioSource? popSound;
    /// <summary>How faint a bubble turns once a wrong tap has used it up.</summary>
    public byte spentAlpha = 110;
    /// <summary>The score panel's stars, lit by how many of the right bubbles were popped.</summary>
    public Image[] stars = [];
    public Sprite? litStar, unlitStar;

    private int _planted;

    private Color[] _tints = [];

    private static readonly WaitForSeconds ReleaseWait = new(ReleaseEvery);
    private static readonly WaitForSeconds PanelWait = new(PanelStays);

    protected override void Awake() => _tints = bubbles.Select(b => b.GetComponent<Image>()?.Color ?? Color.White).ToArray();

    protected override void OnEnable() => Bus.Subscribe(Msg.BubbleGame, onBubbleGame);
    protected override void OnDisable() => Bus.Unsubscribe(Msg.BubbleGame, onBubbleGame);

    public void onBubbleGame(Message _)
    {
        // A question starts afresh: no release or close of an earlier one may run on.
        StopAllRoutines();
        if (bobbleScore != null) World.Tweens.KillAll(bobbleScore);

        World.Random.ReseedFromClock();
        arrayNum = new int[BubbleCount];
        numtoFind = World.Random.Range(1, 9);
        numpopped = 0;
        SetPopText();

        if (bobbleScore != null) bobbleScorePos = bobbleScore.Transform.Position;

        bool found;
        do
        {
            found = false;
            for (var i = 0; i < arrayNum.Length; i++)
            {
                arrayNum[i] = World.Random.Range(1, 19);
                if (arrayNum[i] == numtoFind) found = true;
            }
        } while (found);

        totalCorrect = World.Random.Range(6, 7);
        for (var k = 0; k < totalCorrect; k++) arrayNum[World.Random.Range(0, 14)] = numtoFind;
        _planted = arrayNum.Count(n => n == numtoFind);
        SetStars();

        var digits = NumberText(numtoFind);
        if (questionText != null) questionText.Text = Texts.Of(World)[Question] + " " + digits;

        for (var i = 0; i < bubbles.Length; i++)
        {
            var bubble = bubbles[i];
            bubble.Transform.LocalScale = new Vector3(0, 0, 1);
            bubble.SetActive(true);
            if (bubble.GetComponent<Button>() is { } button) button.Interactable = true;
            if (bubble.GetComponent<Image>() is { } image && i < _tints.Length) image.Color = _tints[i];
            bubble.GetComponent<BubblePath>()?.Rewind();
            bubble.GetComponent<BubbleAppear>()?.Rewind();
            var color = TextColor.Length > 0 ? TextColor[World.Random.Range(0, Math.Min(5, TextColor.Length) - 1)] : Color.Black;
            if (NumberLabel(bubble) is { } label)
            {
                label.Color = color;
                label.Outline = Color.White;
                label.Text = i < arrayNum.Length ? NumberText(arrayNum[i]) : "";
            }
        }

        Bus.Send(Msg.QuestionAudio, new string?[] { Msg.BubbleGame, digits });
        StartRoutine(bublestart());
    }

    public IEnumerator bublestart()
    {
        for (var i = 0; i < BubbleCount; i++)
        {
            yield return ReleaseWait;
            if (i >= bubbles.Length) continue;
            bubbles[i].GetComponent<BubbleAppear>()?.Play();
            bubbles[i].GetComponent<BubblePath>()?.Play();
        }
        Log("start");
        bobbleScore?.MoveY(0, PanelSeconds).SetDelay(PanelDelay).SetEase(Ease.OutBack);
        // Run on inside this routine, so that the close counts from when the last release was due.
        yield return putbackOblong();
    }

    public IEnumerator putbackOblong()
    {
        yield return PanelWait;
        if (bobbleScore != null) bobbleScore.Transform.Position = bobbleScorePos;
        Bus.Send(Msg.GameDecider, 1);
        Bus.Send(Msg.QUESTIONOVER, 4f);
    }

    public void bubblePop(int num)
    {
        var bubble = bubbles[num];
        var shown = NumberLabel(bubble)?.Text;
        var isRight = int.TryParse(shown, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n == numtoFind;
        if (!isRight)
        {
            if (bubble.GetComponent<Button>() is { } button) button.Interactable = false;
            Fade(bubble);
            Bus.SendWrong();
            return;
        }

        Bus.SendRight(bubble.Transform.Position);
        numpopped++;
        SetPopText();
        SetStars();
        bubble.SetActive(false);
        popSound?.Play();
    }

    /// <summary>A used-up bubble floats on faintly, so the child sees it is no longer one to tap.</summary>
    private void Fade(SceneObject bubble)
    {
        if (bubble.GetComponent<Image>() is { } image) image.Color = image.Color.WithAlpha(spentAlpha);
        if (NumberLabel(bubble) is { } label)
        {
            label.Color = label.Color.WithAlpha(spentAlpha);
            label.Outline = label.Outline.WithAlpha(spentAlpha);
        }
    }

    public void bubbleComplete(int num)
    {
        if (num >= 0 && num < bubbles.Length) bubbles[num].SetActive(false);
    }

    /// <summary>"You popped 0 bubble", "You popped 1 bubble", "You popped 2 bubbles".</summary>
    public static string PoppedText(int count) => PoppedText(null, count);

    public static string PoppedText(Texts? texts, int count) => texts is null
        ? "You popped " + count.ToString(CultureInfo.InvariantCulture) + (count >= 2 ? " bubbles" : " bubble")
        : texts.Plural("You popped {0} bubble", "You popped {0} bubbles", count, englishZeroIsOne: true);

    /// <summary>The question, then the number (every language here puts it last).</summary>
    public const string Question = "Pop the bubbles with the number";

    /// <summary>
    /// Stars lit out of three: none for no pop, one for a start, two from half of the right
    /// bubbles on, three for all of them.
    /// </summary>
    public static int StarsFor(int popped, int planted)
    {
        if (popped <= 0) return 0;
        if (popped >= planted) return 3;
        return popped * 2 >= planted ? 2 : 1;
    }

    private void SetStars()
    {
        var lit = StarsFor(numpopped, _planted);
        for (var i = 0; i < stars.Length; i++) stars[i].Sprite = (i < lit ? litStar : unlitStar) ?? stars[i].Sprite;
    }

    private void SetPopText()
    {
        if (popText != null) popText.Text = PoppedTexts(numpopped);
    }

    // Label texts made once per value, so that resetting the bubbles and popping them makes no strings.
    private static readonly string[] Numbers = Enumerable.Range(0, 100).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    private string[]? _poppedTexts;
    private Texts? _poppedLanguage;

    private string PoppedTexts(int n)
    {
        var texts = Texts.Of(World);
        if (_poppedTexts is null || _poppedLanguage != texts)
        {
            _poppedTexts = Enumerable.Range(0, BubbleCount + 1).Select(i => PoppedText(texts, i)).ToArray();
            _poppedLanguage = texts;
        }
        return n >= 0 && n < _poppedTexts.Length ? _poppedTexts[n] : PoppedText(texts, n);
    }

    private static string NumberText(int n) => n >= 0 && n < Numbers.Length ? Numbers[n] : n.ToString(CultureInfo.InvariantCulture);

    private static TextLabel? NumberLabel(SceneObject bubble) => bubble.GetComponentInChildren<TextLabel>();
}
