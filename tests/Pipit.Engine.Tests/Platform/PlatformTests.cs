namespace Pipit.Engine.Tests.Platform;

public sealed class PlatformTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pipit-data-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void Work_posted_while_the_main_thread_queue_drains_waits_for_the_next_frame()
    {
        using var host = Hosts.Empty();
        var queue = host.World.MainThread;
        var ran = new List<string>();
        queue.Post(() => { ran.Add("first"); queue.Post(() => ran.Add("posted by first")); });
        host.Frame();
        Assert.Equal(["first"], ran);
        host.Frame();
        Assert.Equal(["first", "posted by first"], ran);
    }

    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org?subject=Hello%20there", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_web_and_mail_addresses_may_be_opened(string url, bool allowed)
        => Assert.Equal(allowed, UrlPolicy.IsAllowed(url));

    [Theory]
    [InlineData("../outside.json")]
    [InlineData("sub/inner.json")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("")]
    public void Data_files_are_plain_names_inside_the_data_folder(string name)
    {
        var files = new DataFiles(_folder);
        Assert.Throws<ArgumentException>(() => files.WriteAllText(name, "x"));
    }

    [Fact]
    public void A_whole_file_written_is_read_back_and_leaves_no_temporary_file()
    {
        var files = new DataFiles(_folder);
        Assert.Null(files.ReadAllText("JsonFile.json"));
        files.WriteAllText("JsonFile.json", "{\"a\":1}");
        files.WriteAllText("JsonFile.json", "{\"a\":2}");
        Assert.Equal("{\"a\":2}", files.ReadAllText("JsonFile.json"));
        Assert.Equal(["JsonFile.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }
}
