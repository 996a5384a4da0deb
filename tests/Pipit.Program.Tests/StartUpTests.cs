using Pipit.Engine;
using Pipit.Game.Core;

namespace Pipit.Program.Tests;

/// <summary>What start-up does beside the opening window: the store opened on a worker, the menu warmed in a world of its own.</summary>
public sealed class StartUpTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-start-up-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void The_store_opened_on_a_worker_keeps_what_is_written_before_and_after_the_open_is_done()
    {
        var file = Path.Combine(_folder, "pipit.db");
        var log = new DebugLog();
        var first = new OpeningStore(file, log);
        first.Settings.SetInt("music", 0);
        first.SavedValues.SetString("sticker", "cat");
        ((IDisposable)first.Settings).Dispose();
        ((IDisposable)first.SavedValues).Dispose();

        var second = new OpeningStore(file, log);
        Assert.Equal(0, second.Settings.GetInt("music", 1));
        Assert.Equal("cat", second.SavedValues.GetString("sticker"));
        Assert.True(second.Values.IsDurable);
        ((IDisposable)second.Settings).Dispose();
        ((IDisposable)second.SavedValues).Dispose();
    }

    [Fact]
    public void The_warm_up_leaves_no_game_object_behind_and_writes_nothing()
    {
        var assets = FileResourceStore.Locate();
        var warmer = StartUpWarmer.Start(assets, new Dictionary<string, string>(), 1280, 720);
        warmer.Finish();

        // The game's one-of-a-kind pieces are looked up statically: none of the throwaway world may linger.
        Assert.Null(MainAppManager.Live);
        Assert.Null(ScoreManager.Live);
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "pipit-warm-up-writes-nothing")));
    }
}
