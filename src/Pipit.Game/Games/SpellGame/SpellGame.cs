/*
 * Runs one spelling question from start to finish. OnSpellGame picks a word, shuffles the five
 * tiles and shows as many tiles and slots as the word has letters. OnSpellingDrop then judges each
 * drop: it locks the tile, sends it back or leaves it lying, and an inactive slot counts as
 * filled. When scoregot reaches numLet, startAnim spells the word, puts the tiles back and reports
 * the question as over. The tiles must be back at their base positions before the next question,
 * which reads them afresh.
 */
using System.Collections;
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Messaging;
using Pipit.Engine.Resources;
using Pipit.Engine.Timing;
using Pipit.Engine.Tweening;
using Pipit.Engine.UI;
using Pipit.Game.Core;

namespace Pipit.Game.Games.SpellGame;

/// <summary>
/// Level 6: a picture, a row of slots spelling its word with pale guide letters, and the same
/// letters on shuffled tiles. Each tile dropped on a slot of its letter locks there; when every
/// letter is placed the word is spelled aloud, each tile hopping as its letter is named, then the
/// whole word is said and the question ends.
/// </summary>
public sealed class SpellGame : Component
{
    public const string Question = "Spell the word...";
    /// <summary>
    /// A tile must be closer than this, not equal, to reach a slot. It is measured between
    /// Transform.Position values, while HopHeight is an offset in local position.
    /// </summary>
    public const float ReachDistance = 1.0f;
    /// <summary>
    /// Tied to the five slots, the five tiles and the five entries in each row of Shuffles; the
    /// loops below use a plain 5, so all of these change together.
    /// </summary>
    public const int MaxLetters = 5;
    public const float HopHeight = 50, HopUp = 0.3f, HopDown = 0.2f;
    public const float PauseBeforeSpelling = 1.5f, PauseBetweenLetters = 1.5f, PauseAfterLastLetter = 1.0f, PauseAfterWord = 1.3f;

    /// <summary>Where each tile starts for the shuffle draw 0 to 9 (an index into the base positions).</summary>
    public static readonly int[][] Shuffles =
    [
        [3, 2, 0, 4, 1],
        [3, 2, 4, 1, 0],
        [0, 4, 1, 3, 2],
        [2, 4, 3, 0, 1],
        [4, 1, 2, 0, 3],
        [4, 1, 2, 0, 3],
        [2, 4, 3, 0, 1],
        [0, 4, 1, 3, 2],
        [3, 2, 4, 1, 0],
        [0, 1, 2, 3, 4],
    ];

    // Scene values
    public SceneObject[] displayObject = [];
    public SceneObject[] btnObjects = [];
    public Sprite[] wordObjects = [];
    public Sprite[] letterImages = [];
    public Sprite[] letterImagesDrag = [];
    public Image? frameImage;
    public TextLabel? textQuestion;

    // Question state
    public readonly string[] letterString = Enumerable.Range(0, 26).Select(i => ((char)('a' + i)).ToString()).ToArray();
    /// <summary>
    /// For each tile, the slot it locked on; entry n is written when tile n is dropped correctly.
    /// </summary>
    public int[] tempobject = [];
    /// <summary>
    /// The tiles' base positions before the shuffle, restored once the word has been spelled.
    /// </summary>
    public Vector3[]? btnPos;
    /// <summary>
    /// Where each tile starts after the shuffle, and where a wrong or lost drop returns it. Null
    /// until the first question, so earlier drops are ignored.
    /// </summary>
    public Vector3[]? btnPos1;
    public string pickWord = "";
    public string[] pickLetters = [];
    public int pickSprite;
    /// <summary>
    /// Letters placed so far.
    /// </summary>
    public int scoregot;
    public int numLet;
    /// <summary>
    /// Each letter of the word as 0 to 25, the index into both letter picture arrays; "cat" gives
    /// 2, 0, 19.
    /// </summary>
    public int[] numLetters = [];

    /// <summary>The shuffle draw (0 to 9) of this question.</summary>
    public int shuffleDraw;

    protected override void OnEnable()
    {
        Bus.Subscribe(Msg.SpellGame, OnSpellGame);
        Bus.Subscribe(Msg.SpellingDrop, OnSpellingDrop);
    }

    protected override void OnDisable()
    {
        Bus.Unsubscribe(Msg.SpellGame, OnSpellGame);
        Bus.Unsubscribe(Msg.SpellingDrop, OnSpellingDrop);
    }

    public void OnSpellGame(Message _)
    {
        if (wordObjects.Length == 0) { Log("spelling game has no words"); return; }
        var random = World.Random;
        random.ReseedFromClock();
        pickSprite = random.Range(0, wordObjects.Length - 1);
        btnPos = new Vector3[5];
        btnPos1 = new Vector3[5];
        var picture = wordObjects[pickSprite];
        if (frameImage != null) frameImage.Sprite = picture;
        scoregot = 0;

        btnObjects.SetActiveAll(true);
        displayObject.SetActiveAll(true);
        for (var i = 0; i < 5; i++) btnPos[i] = btnObjects[i].Transform.Position;
        if (textQuestion != null) textQuestion.Text = Texts.Of(World)[Question];

        shuffleDraw = random.Range(0, 9);
        var order = Shuffles[shuffleDraw];
        // Reads from btnPos, not from the tiles, since some have already moved. With draw 0, tile
        // 0 goes to base position 3 and tile 1 to base position 2.
        for (var i = 0; i < 5; i++) btnObjects[i].Transform.Position = btnPos[order[i]];
        for (var i = 0; i < 5; i++) btnPos1[i] = btnObjects[i].Transform.Position;

        // Longer words cannot be completed: the letters past the fifth have no tile.
        pickWord = picture.Name;
        var length = Math.Min(pickWord.Length, MaxLetters);
        pickLetters = new string[length];
        numLetters = new int[length];
        tempobject = new int[length];
        numLet = length;
        for (var i = 0; i < length; i++)
        {
            pickLetters[i] = pickWord[i].ToString();
            // IndexOf gives -1 for a character outside a to z, and Max turns that into 0; the
            // builder's word list only admits words spelled with those letters.
            numLetters[i] = Math.Max(0, Array.IndexOf(letterString, pickLetters[i]));
        }

        for (var i = 0; i < 5; i++)
        {
            if (i < length)
            {
                btnObjects[i].Require<Image>().Sprite = At(letterImagesDrag, numLetters[i]);
                SlotImage(i).Sprite = At(letterImages, numLetters[i]);
            }
            else
            {
                displayObject[i].SetActive(false);
                btnObjects[i].SetActive(false);
            }
        }

        Log($"spell word {pickWord}");
        Bus.Send(Msg.QuestionAudio, new string?[] { Msg.SpellGame, pickWord });
    }

    public void OnSpellingDrop(Message m)
    {
        var n = m.Int;
        // Ignores a drop before the first question, and one from a tile past the end of the word.
        if (btnPos1 is null || n < 0 || n >= btnObjects.Length || n >= numLet) return;
        var tile = btnObjects[n];
        var reached = false;
        for (var i = 0; i < numLet; i++)
        {
            var slot = displayObject[i];
            if (!slot.ActiveSelf) continue;
            if (PlaneDistance(tile.Transform.Position, slot.Transform.Position) >= ReachDistance) continue;
            reached = true;
            // Compares picture names, not indexes, so in "egg" either g tile fits either g slot. A
            // slot without a picture gives null, which matches no tile, as TileName returns at
            // least an empty string.
            if (!string.Equals(SlotImage(i).Sprite?.Name.ToLowerInvariant(), TileName(n).ToLowerInvariant(), StringComparison.Ordinal))
            {
                wrongDrop(n);
                // wrongDrop has already moved the tile home, so the remaining slots are measured
                // from there.
                continue;
            }

            Bus.SendRight(tile.Transform.Position);
            tile.Transform.Position = slot.Transform.Position;
            tempobject[n] = i;
            // A locked tile must not be dragged again, or it could be counted twice; startAnim
            // turns dragging back on.
            if (tile.GetComponent<DragScript>() is { } drag) drag.Enabled = false;
            slot.SetActive(false);
            scoregot++;
            if (scoregot == numLet) StartRoutine(startAnim());
            return;
        }

        // Left lying about is fine, but not where the child could no longer reach it: outside the
        // play area, or on a filled slot, where the locked tile would cover it.
        if (!reached && (!Scenes.GameSceneKit.IsInPlayArea(tile.Transform.Position) || IsOnFilledSlot(tile.Transform.Position)))
            tile.Transform.Position = btnPos1[n];
    }

    /// <summary>
    /// Stops at numLet because slots past the word are inactive too without being filled: "cat"
    /// hides slots 3 and 4.
    /// </summary>
    private bool IsOnFilledSlot(Vector3 at)
    {
        for (var i = 0; i < numLet; i++)
            if (!displayObject[i].ActiveSelf && PlaneDistance(at, displayObject[i].Transform.Position) < ReachDistance) return true;
        return false;
    }

    public void wrongDrop(int bntNum)
    {
        Bus.SendWrong();
        if (btnPos1 != null) btnObjects[bntNum].Transform.Position = btnPos1[bntNum];
    }

    public IEnumerator startAnim()
    {
        yield return Wait.Seconds(PauseBeforeSpelling);
        for (var i = 0; i < numLet; i++)
        {
            // Finds the tile lying on slot i, which need not be tile i. If the g tiles of "egg"
            // were swapped, tempobject is [0, 2, 1], and slot 1 gives tile 2.
            var tile = btnObjects[Array.IndexOf(tempobject, i)];
            Bus.Send(Msg.OnSingleAudio, "letters/" + tile.Require<Image>().Sprite?.Name);
            var restY = tile.Transform.LocalPosition.Y;
            tile.LocalMoveY(restY + HopHeight, HopUp);
            // Delayed by HopUp so that the fall begins when the rise ends. The whole hop takes 0.5
            // seconds, less than either pause, so it is over before the next step.
            tile.LocalMoveY(restY, HopDown).SetDelay(HopUp);
            yield return Wait.Seconds(i == numLet - 1 ? PauseAfterLastLetter : PauseBetweenLetters);
        }
        Bus.Send(Msg.OnSingleAudio, "spelling/" + pickWord);
        yield return Wait.Seconds(PauseAfterWord);

        // Covers the hidden tiles as well, and comes before the messages below, because the next
        // question takes its base positions from where the tiles stand.
        for (var i = 0; i < btnObjects.Length; i++)
        {
            if (btnObjects[i].GetComponent<DragScript>() is { } drag) drag.Enabled = true;
            if (btnPos != null) btnObjects[i].Transform.Position = btnPos[i];
        }
        Bus.Send(Msg.GameDecider, 1);
        Bus.Send(Msg.QUESTIONOVER, 1f);
    }

    /// <summary>The guide picture of a slot: its child "Image".</summary>
    public Image SlotImage(int i) => displayObject[i].FindChild("Image")?.GetComponent<Image>() ?? displayObject[i].Require<Image>();

    private string TileName(int n) => btnObjects[n].GetComponent<Image>()?.Sprite?.Name ?? "";

    /// <summary>
    /// Gives null for an index outside the array, so a missing letter picture leaves the image
    /// empty instead of throwing.
    /// </summary>
    private static Sprite? At(Sprite[] sprites, int i) => i >= 0 && i < sprites.Length ? sprites[i] : null;

    /// <summary>
    /// Only x and y count, so a difference in depth does not keep a tile from reaching a slot.
    /// </summary>
    private static float PlaneDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));

}
