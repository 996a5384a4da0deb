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

    public static TheoryData<string, bool> Addresses => new()
    {
        // What the game builds
        { "https://example.org/privacy", true },
        { "http://example.org", true },
        { "https://example.org/app?id=pipit&hl=en#top", true },
        { "mailto:help@example.org", true },
        { "mailto:help@example.org?subject=Feedback%20for%20Pipit&body=Your%20Message%3A", true },
        { "MAILTO:help@example.org?Subject=Hi", true },
        { "https://example.org/" + new string('a', UrlPolicy.MaxLength - 20), true },
        // Other kinds of address
        { "file:///etc/passwd", false },
        { "javascript:alert(1)", false },
        { "ftp://example.org/x", false },
        { "/usr/bin/xterm", false },
        { "; rm -rf ~", false },
        { "", false },
        // Mail that adds what a parent never wrote
        { "mailto:help@example.org?attach=.ssh/id_rsa", false },
        { "mailto:help@example.org?subject=Hi&cc=other@example.org", false },
        { "mailto:help@example.org?subject=Hi&%62cc=other@example.org", false },
        { "mailto:help@example.org?subject=Hi&subject=Again", false },
        { "mailto:help@example.org?subject=Hi%0D%0ABcc:other@example.org", false },
        { "mailto:help@example.org,other@example.org", false },
        { "mailto:help@example.org%3Fattach%3Dx", false },
        { "mailto:?subject=Hi", false },
        // Web addresses with credentials, too long, or with control characters or spaces
        { "https://ann:secret@example.org/", false },
        { "https://ann@example.org/", false },
        { "https://example.org/" + new string('a', UrlPolicy.MaxLength), false },
        { "\u0001https://example.org/", false },
        { "https://example.org/\u007f", false },
        { "https://example.org/a\nb", false },
        { " https://example.org/", false },
        { "https://example.org/a b", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Only_the_addresses_the_game_builds_may_be_opened(string url, bool allowed)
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
