/*
 * Checks the game catalogue as a whole: each builder is put on a scene of its own and started by
 * message, and a line-matching level made up on the spot must work without further code. A
 * question counts as built when its QuestionAudio message goes out.
 */
using Pipit.Engine;
using Pipit.Game.Core;
using Pipit.Game.Games;
using Pipit.Game.Games.LineMatching;

namespace Pipit.Game.Tests.Games;

public sealed class GameCatalogTests
{
    /// <summary>
    /// The index is the level, so the order must match GameCatalog.Builders. Levels runs over the
    /// builders, so a thirteenth one without a name here fails with an index out of range.
    /// </summary>
    private static readonly string[] StartMessages =
    [
        Msg.BubbleGame, Msg.SizeGame, Msg.MostLeastGame, Msg.MissingNumGame, Msg.NextPatternGame, Msg.FirstLetterGame,
        Msg.SpellGame, Msg.ShapeGame, Msg.NumberMatchGame, Msg.ObjectMatchGame, Msg.ColorMatchGame, Msg.PatternGame,
    ];

    public static TheoryData<int> Levels => new(Enumerable.Range(0, GameCatalog.Builders.Length));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_game_switched_off_and_on_again_still_answers_its_start_message(int level)
    {
        var name = StartMessages[level];
        using var scene = new TappingGameScene(GameCatalog.Builders[level], name);
        var carrier = scene.Host.World.Find(name)!;
        carrier.SetActive(false);
        scene.Host.Frame();
        carrier.SetActive(true);
        scene.Host.Frame();

        // Counted after the switching, so only audio caused by the coming start can satisfy the
        // check.
        var before = scene.Host.CountOf(Msg.QuestionAudio);
        scene.Start();
        scene.Host.Step(0.5);

        Assert.True(scene.Host.CountOf(Msg.QuestionAudio) > before, $"{name} built no question after being switched on again");
    }

    [Fact]
    public void A_new_level_of_an_existing_kind_is_one_row()
    {
        var fruit = new LineMatchLevel("FruitMatchGame", "Draw a line to match the fruit", "fruit",
            r => r.LoadSprites("pictures/objects").ToArray());
        using var scene = new TappingGameScene(fruit.Build, fruit.Name);

        scene.Start();

        Assert.Equal("Draw a line to match the fruit", scene.Question);
        Assert.NotNull(scene.Host.World.Find("fruit label 3"));
        Assert.Contains(scene.Host.MessagesOf(Msg.QuestionAudio), m => m.Payload.Strings?[0] == "FruitMatchGame");
    }
}
