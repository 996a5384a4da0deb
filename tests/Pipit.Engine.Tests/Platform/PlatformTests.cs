using Pipit.Engine.Platform;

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

    public static TheoryData<string, string?, string> RemoteLinks => new()
    {
        // link,                                           opened as (null: refused),                          the reason, or what it shows
        { "https://store.example/apps/details?id=com.x",   "https://store.example/apps/details?id=com.x",      "" },
        { "HTTPS://Store.Example:443/a%20b?q=1#top",       "https://store.example/a%20b?q=1#top",              "" },
        { "http://93.184.216.34/",                         "http://93.184.216.34/",                            "" },
        { "http://192.168.1.1/",                           null, "192.168.1.1 is an address of this computer or its local network" },
        { "http://10.0.0.7/admin",                         null, "local network" },
        { "http://172.20.1.1/",                            null, "local network" },
        { "http://169.254.169.254/latest/meta-data/",      null, "local network" },
        { "http://127.0.0.1:631/",                         null, "port 631 is not the http port" },
        { "http://127.0.0.1/",                             null, "127.0.0.1 is an address" },
        { "http://2130706433/",                            null, "127.0.0.1 is an address" },
        { "http://0x7f.1/",                                null, "this computer" },
        { "http://0177.0.0.1/",                            null, "this computer" },
        { "http://[::1]/",                                 null, "this computer" },
        { "http://[fe80::1]/",                             null, "this computer" },
        { "http://[fd00::5]/",                             null, "this computer" },
        { "http://[::ffff:192.168.0.1]/",                  null, "this computer" },
        { "http://localhost/",                             null, "localhost is this computer" },
        { "https://store.example:8443/",                   null, "port 8443 is not the https port" },
        { "https://\u0430pple.com/",                       null, "not written in plain ASCII letters" },
        { "https://xn--pple-43d.com/",                     null, "not written in plain ASCII letters" },
        { "https://x.example/\u202egpj.exe",               null, "invisible or direction-changing characters" },
        { "https://x.example/a%E2%80%8Bb",                 null, "invisible or direction-changing characters" },
        { "https://x.example/\u200b",                      null, "invisible or direction-changing characters" },
        { "mailto:someone@example.org",                    null, "not a web address that may be opened" },
        { "https://user:pw@store.example/",                null, "not a web address that may be opened" },
        { "javascript:alert(1)",                           null, "not a web address that may be opened" },
    };

    [Theory]
    [MemberData(nameof(RemoteLinks))]
    public void A_link_from_a_remote_document_leads_only_out_to_the_web_and_is_opened_as_checked(string link, string? opened, string reason)
    {
        var fault = UrlPolicy.RemoteLinkFault(System.Text.RegularExpressions.Regex.Unescape(link), out var normalised);
        if (opened is null) Assert.Contains(reason, fault);
        else Assert.Equal((null, opened), (fault, normalised));
    }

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
