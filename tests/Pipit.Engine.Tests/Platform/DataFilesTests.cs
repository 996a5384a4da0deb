using Pipit.Engine.Platform;

namespace Pipit.Engine.Tests.Platform;

public sealed class DataFilesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-files-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Files_written_later_land_in_the_order_asked_read_back_at_once_and_report_on_the_main_thread()
    {
        var main = new MainThreadQueue();
        var files = new DataFiles(_folder, main);
        var reports = new List<(string, string?)>();
        var mainThread = Environment.CurrentManagedThreadId;

        for (var i = 0; i < 30; i++)
        {
            var name = "picture" + i % 3 + ".png";
            var n = i;
            files.WriteLater(name, [(byte)i], fault => { Assert.Equal(mainThread, Environment.CurrentManagedThreadId); reports.Add((name + n, fault)); });
        }
        Directory.CreateDirectory(Path.Combine(_folder, "taken.json")); // a folder where the file should go
        files.WriteLater("taken.json", "{}", fault => reports.Add(("taken", fault)));
        Assert.Equal([29], files.ReadAllBytes("picture2.png")); // the newest asked, before it is on disk
        Assert.Throws<ArgumentException>(() => files.WriteLater("../outside", "x"));

        Assert.True(files.Flush(TimeSpan.FromSeconds(10)));
        Assert.Empty(reports); // nothing is reported off the main thread
        main.Drain(new DebugLog());

        Assert.Equal(31, reports.Count);
        Assert.Equal([27, 28, 29], Enumerable.Range(0, 3).Select(i => (int)File.ReadAllBytes(Path.Combine(_folder, $"picture{i}.png"))[0]));
        Assert.All(reports.Take(30), r => Assert.Null(r.Item2));
        Assert.NotNull(reports.Single(r => r.Item1 == "taken").Item2);
    }
}
