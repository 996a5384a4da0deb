using Pipit.Game.Core;
using Pipit.Game.Tests.Core;

namespace Pipit.Game.Tests.Scenes;

/// <summary>The game scene with the real mini-games of the catalog.</summary>
public class GameSceneTests
{
    public static TheoryData<int> Levels => new(Enumerable.Range(0, 12));

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_real_mini_game_hears_its_start_each_time_it_is_dealt(int level)
    {
        using var app = new LoopApp(fakeGames: false);
        app.Play(level);
        var decider = app.Decider;

        Assert.Equal(12, decider.gameList.Count);
        Assert.Single(decider.gameList, e => e.ActiveSelf);
        Assert.True(decider.gameList[level].ActiveSelf);
        Assert.Equal(1, app.Host.CountOf(GameDecider.StartMessages[level]));

        // Hidden and shown again for the next question, the game must still be listening.
        app.Host.Step(0.5);
        decider.decideGame(default);
        Assert.Equal(2, app.Host.CountOf(GameDecider.StartMessages[level]));
        Assert.True(decider.gameList[level].ActiveSelf);
        Assert.DoesNotContain(app.Host.LogLines, l => l.StartsWith("error"));
    }
}
