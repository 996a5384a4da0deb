/*
 * Exercises three pieces of start-up by themselves: a settings store reopened from its file, a
 * background job whose outcome is collected through Finish, and a log that buffers lines until
 * released. The tests share only a temporary folder, which xUnit creates anew for each test
 * because it builds a new instance per case.
 */
using Pipit.Engine;
using Pipit.Engine.Platform;
using Pipit.Game.Core;

namespace Pipit.Program.Tests;

/// <summary>What start-up does beside the opening window: the store opened on a worker, the world made on another, the log held until its file is open.</summary>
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
        // Closing the first database means the values checked below have to come from the file,
        // not from the first store's memory.
        first.Database!.Dispose();

        var second = new OpeningStore(file, log);
        // The fallback 1 differs from the stored 0, so a lost setting can't pass as a kept one.
        Assert.Equal(0, second.Settings.GetInt("music", 1));
        Assert.Equal("cat", second.SavedValues.GetString("sticker"));
        Assert.True(second.Values.IsDurable);
        second.Database!.Dispose();
    }

    [Fact]
    public void Work_beside_the_window_hands_over_what_it_made_or_throws_its_exception_where_it_is_taken()
    {
        var made = new BesideTheWindow<string>("test", () => "menu");
        Assert.Equal("menu", made.Finish());
        Assert.True(made.IsDone);

        var failed = new BesideTheWindow<string>("test", () => throw new InvalidDataException("broken scene"));
        // Assert.Throws wants this exact type, so an exception wrapped in an AggregateException
        // would fail.
        var e = Assert.Throws<InvalidDataException>(() => failed.Finish());
        Assert.Equal("broken scene", e.Message);
    }

    [Fact]
    public void Lines_written_while_the_log_is_held_follow_its_first_line_once_it_is_released()
    {
        var log = new DebugLog();
        log.Hold();
        log.Write("no display yet");
        // With the line above, 1001 lines are held, far past the 300 allowed below; the oldest
        // ones survive.
        for (var i = 0; i < 1000; i++) log.Write($"line {i}");
        var lines = new List<string>();
        log.AddSink(lines.Add);
        Assert.Empty(lines);

        log.Release("starting");
        log.Write("after");

        Assert.Equal(["starting", "no display yet", "line 0"], lines.Take(3));
        Assert.Equal("after", lines[^1]);
        Assert.True(lines.Count < 300, $"{lines.Count} lines kept: the hold keeps only the first few hundred");
        Assert.False(log.IsHeld);
    }
}
