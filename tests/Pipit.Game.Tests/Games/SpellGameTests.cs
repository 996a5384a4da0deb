/*
 * Plays the spelling game on a drag stage built at level 6, from the shuffled tiles to the word
 * being spelled aloud. Play fixes the word and starts a question, after which the tests find tiles
 * by the letter they show and drop them on slots by name. Two sets of positions matter: btnPos
 * holds the base places and btnPos1 the shuffled homes a tile returns to during the question. Once
 * all letters are placed, the game runs a timed sequence of hops and clips, which the last test
 * measures from the final drop.
 */
using System.Numerics;
using Pipit.Engine;
using Pipit.Engine.Resources;
using Pipit.Engine.UI;
using Pipit.Game.Core;
using Pipit.Game.Games;
using Pipit.Game.Games.SpellGame;

namespace Pipit.Game.Tests.Games;

public sealed class SpellGameTests : IDisposable
{
    private readonly DragGameStage _stage = new(SpellGameBuilder.Build, level: 6);
    private SpellGame Game => _stage.Host.World.FindComponent<SpellGame>()!;

    public void Dispose() => _stage.Dispose();

    private static string Tile(int i) => $"spell tile {i}";
    private static string Slot(int i) => $"spell slot {i}";

    private void Play(string word)
    {
        // A list of one leaves the game no other word to draw. It must be set before the question
        // starts, and the sprite's name is the word to be spelled.
        Game.wordObjects = [new Sprite("pictures/words/" + word, word, 256, 256, null, null)];
        _stage.NextQuestion(Msg.SpellGame);
    }

    /// <summary>
    /// Goes through btnObjects and not through a lookup by name, which finds nothing for a hidden
    /// tile.
    /// </summary>
    private string LetterOnTile(int i) => Game.btnObjects[i].Require<Image>().Sprite?.Name ?? "";
    /// <summary>
    /// Searches only the tiles the word uses and throws if none shows the letter. skip passes over
    /// earlier matches when a letter occurs more than once.
    /// </summary>
    private int TileWith(string letter, int skip = 0) => Enumerable.Range(0, Game.numLet).Where(i => LetterOnTile(i) == letter).Skip(skip).First();
    private Vector3[] BasePositions => Game.btnPos!;

    /// <summary>
    /// Entry i is the base position tile i goes to. Draw 0 sends tile 0 to position 3 and tile 2 to
    /// position 0. Draws 1 and 8, 2 and 7, 3 and 6, and 4 and 5 share an order, and draw 9 leaves
    /// every tile in place.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 3, 2, 0, 4, 1 })]
    [InlineData(1, new[] { 3, 2, 4, 1, 0 })]
    [InlineData(8, new[] { 3, 2, 4, 1, 0 })]
    [InlineData(2, new[] { 0, 4, 1, 3, 2 })]
    [InlineData(7, new[] { 0, 4, 1, 3, 2 })]
    [InlineData(3, new[] { 2, 4, 3, 0, 1 })]
    [InlineData(6, new[] { 2, 4, 3, 0, 1 })]
    [InlineData(4, new[] { 4, 1, 2, 0, 3 })]
    [InlineData(5, new[] { 4, 1, 2, 0, 3 })]
    [InlineData(9, new[] { 0, 1, 2, 3, 4 })]
    public void Each_shuffle_draw_sends_the_tiles_to_their_base_positions(int r, int[] starts)
        => Assert.Equal(starts, SpellGame.Shuffles[r]);

    [Fact]
    public void A_three_letter_word_shows_three_slots_and_three_shuffled_tiles()
    {
        // Read before the first question, since each question moves the tiles. These positions
        // must become the base ones.
        var builtAt = Enumerable.Range(0, 5).Select(i => _stage.Host.Get(Tile(i)).Transform.Position).ToArray();
        var draws = new HashSet<int>();
        for (var q = 0; q < 60; q++)
        {
            Play("cat");
            draws.Add(Game.shuffleDraw);
            if (q == 0) Assert.Equal(builtAt, BasePositions);
            // All five tiles are checked, though "cat" hides the last two. Measuring from the base
            // positions also shows that shuffles don't build on one another from question to
            // question.
            for (var i = 0; i < 5; i++)
                Assert.Equal(BasePositions[SpellGame.Shuffles[Game.shuffleDraw][i]], Game.btnObjects[i].Transform.Position);
        }
        Assert.Contains(9, draws);

        Assert.Equal("Spell the word...", _stage.Question.Text);
        Assert.Equal(new[] { "SpellGame", "cat" }, _stage.Host.MessagesOf(Msg.QuestionAudio).Last().Payload.Strings);
        Assert.Equal(new[] { "c", "a", "t" }, Enumerable.Range(0, 3).Select(i => Game.SlotImage(i).Sprite?.Name));
        // Tile i carries letter i of the word. The shuffle moves the tiles, not the letters.
        Assert.Equal(new[] { "c", "a", "t" }, Enumerable.Range(0, 3).Select(LetterOnTile));
        // Find gives null for a hidden object and OfType drops the nulls, so just the three
        // visible names remain.
        Assert.Equal(["spell slot 0", "spell slot 1", "spell slot 2"], Enumerable.Range(0, 5).Select(i => _stage.Host.Find(Slot(i))?.Name).OfType<string>());
        Assert.Equal(["spell tile 0", "spell tile 1", "spell tile 2"], Enumerable.Range(0, 5).Select(i => _stage.Host.Find(Tile(i))?.Name).OfType<string>());

        // A five-letter word afterwards brings every slot and tile back.
        Play("zebra");
        Assert.All(Enumerable.Range(0, 5), i => { Assert.NotNull(_stage.Host.Find(Slot(i))); Assert.NotNull(_stage.Host.Find(Tile(i))); });
    }

    [Fact]
    public void A_tile_on_a_slot_of_another_letter_jumps_to_its_shuffled_home_and_far_from_every_slot_it_stays()
    {
        Play("cat");
        var tileA = TileWith("a");
        var shuffledHome = Game.btnPos1![tileA];

        var mark = _stage.Mark;
        // Slot 2 wants "t", so the "a" is refused and goes to its shuffled home, not its base
        // position.
        _stage.DropOn(Tile(tileA), Slot(2));
        Assert.Equal(DragGameStage.WrongFeedback, _stage.FeedbackSince(mark));
        Assert.Equal(shuffledHome, Game.btnObjects[tileA].Transform.Position);

        mark = _stage.Mark;
        var floor = new Vector2(-2, -2.4f);
        _stage.DropAt(Tile(tileA), floor);
        // Away from the slots a drop is not judged: no message is sent and the tile stays where it
        // was let go.
        Assert.Empty(_stage.FeedbackSince(mark));
        Assert.Equal(floor.X, _stage.At(Tile(tileA)).X, 3);
        Assert.Equal(0, Game.scoregot);
    }

    [Fact]
    public void A_right_tile_snaps_onto_its_slot_hides_the_guide_and_stays_locked_until_every_letter_is_placed()
    {
        Play("cat");
        var tileC = TileWith("c");
        var slotAt = _stage.At(Slot(0));

        var mark = _stage.Mark;
        // Let go off centre on purpose, so that the exact match with the slot's position below
        // proves the snap.
        _stage.DropAt(Tile(tileC), slotAt + new Vector2(0.5f, -0.4f));
        Assert.Equal(DragGameStage.RightFeedback, _stage.FeedbackSince(mark));
        Assert.Equal(slotAt, _stage.At(Tile(tileC)));
        Assert.Null(_stage.Host.Find(Slot(0)));
        Assert.False(Game.btnObjects[tileC].Require<DragScript>().Enabled);

        // Tries to pull the placed tile away; being locked, it must not move.
        _stage.Host.Drag(slotAt, new Vector2(0, -3));
        Assert.Equal(slotAt, _stage.At(Tile(tileC)));

        // Another tile let go on the filled slot would hide under the locked one: it goes home instead.
        var tileT = TileWith("t");
        mark = _stage.Mark;
        _stage.DropAt(Tile(tileT), slotAt + new Vector2(0.3f, 0));
        // A filled slot judges nothing, so even a tile with the wrong letter brings no wrong
        // feedback here.
        Assert.Empty(_stage.FeedbackSince(mark));
        Assert.Equal(Game.btnPos1![tileT], Game.btnObjects[tileT].Transform.Position);

        _stage.DropOn(Tile(TileWith("a")), Slot(1));
        // Two of three letters are placed. The closing sequence for "cat" would take 6.8 s, so 12
        // s would reveal an ending that had started too early.
        _stage.Host.Step(12);
        Assert.Equal(0, _stage.Host.CountOf(Msg.QUESTIONOVER));
    }

    /// <summary>
    /// With swapRepeats the last matching tile is used first: in "apple" slot 1 gets tile 2 and
    /// slot 2 gets tile 1. Either "p" must be accepted in either place.
    /// </summary>
    [Theory]
    [InlineData("cat", false)]
    [InlineData("apple", false)]
    [InlineData("apple", true)]
    [InlineData("moon", true)]
    public void The_placed_word_is_spelled_aloud_letter_by_letter_then_said_then_the_question_ends(string word, bool swapRepeats)
    {
        Play(word);
        var length = word.Length;
        var used = new HashSet<int>();
        for (var slot = 0; slot < length; slot++)
        {
            var letter = word[slot].ToString();
            // Tiles already placed are left out, because they are locked and can't be dragged to
            // the second slot of the same letter.
            var candidates = Enumerable.Range(0, length).Where(i => LetterOnTile(i) == letter && !used.Contains(i)).ToList();
            var tile = swapRepeats ? candidates[^1] : candidates[0];
            used.Add(tile);
            var mark = _stage.Mark;
            _stage.DropOn(Tile(tile), Slot(slot));
            Assert.Equal(DragGameStage.RightFeedback, _stage.FeedbackSince(mark));
        }

        var placedAt = _stage.Host.Time;
        var rest = Game.btnObjects.Select(t => t.Transform.LocalPosition.Y).ToArray();
        // A separate copy, so that raising the peaks leaves the resting heights untouched for the
        // comparison.
        var highest = (float[])rest.Clone();
        _stage.Host.RunUntil(() =>
        {
            for (var i = 0; i < length; i++) highest[i] = Math.Max(highest[i], Game.btnObjects[i].Transform.LocalPosition.Y);
            return _stage.Host.CountOf(Msg.QUESTIONOVER) > 0;
        }, 12);

        // Three letters take 1.5 × 3 + 2.3 = 6.8 s and five take 9.8 s, which is within the 12 s
        // limit of the wait.
        Assert.Equal(1.5 * length + 2.3, _stage.Host.Time - placedAt, 1);
        var clips = _stage.Host.MessagesOf(Msg.OnSingleAudio).ToList();
        Assert.Equal(word.Select(c => "letters/" + c).Append("spelling/" + word), clips.Select(m => m.Payload.String));
        // For "cat" the letters sound at 1.5, 3.0 and 4.5 s, the whole word follows at 5.5 s and
        // the question ends at 6.8 s.
        for (var i = 0; i < length; i++) Assert.Equal(1.5 + 1.5 * i, clips[i].Time - placedAt, 1);
        Assert.Equal(1.5 * length + 1.0, clips[^1].Time - placedAt, 1);
        // Rounded to whole units, because the height is sampled between frames and may miss the
        // exact top of the hop.
        Assert.All(Enumerable.Range(0, length), i => Assert.Equal(rest[i] + SpellGame.HopHeight, highest[i], 0));

        Assert.Equal([Msg.GameDecider, Msg.QUESTIONOVER], _stage.Host.TypesSince(0, Msg.GameDecider, Msg.QUESTIONOVER));
        // At the end the tiles return to their base positions, not their shuffled homes, and the
        // locked ones can be dragged again.
        Assert.Equal(BasePositions, Game.btnObjects.Select(t => t.Transform.Position));
        Assert.All(Game.btnObjects, t => Assert.True(t.Require<DragScript>().Enabled));
    }
}
