/*
 * Checks what DesktopPlatform reports and refuses: addresses that OpenUrl must turn away, the
 * clock, the frame rate and the program's version. Each platform is built over the temp folder,
 * and the address tests read its log through a sink. They pass only addresses that must be
 * refused, so nothing is opened while they succeed.
 */
using Pipit.Engine;
using Pipit.Engine.Platform;

namespace Pipit.Program.Tests;

public sealed class DesktopPlatformTests
{
    /// <summary>
    /// The https case shows that a web scheme alone does not get an address through.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://example.org; rm -rf ~")]
    [InlineData("")]
    public void Addresses_other_than_web_and_mail_are_refused_and_logged(string url)
    {
        var lines = new List<string>();
        var log = new DebugLog();
        log.AddSink(lines.Add);
        var platform = new DesktopPlatform(Path.GetTempPath(), log);

        Assert.False(platform.OpenUrl(url));
        Assert.Equal([$"refused to open {url}"], lines);
    }

    [Fact]
    public void A_refused_address_is_logged_as_one_short_line()
    {
        var lines = new List<string>();
        var log = new DebugLog();
        log.AddSink(lines.Add);
        var platform = new DesktopPlatform(Path.GetTempPath(), log);

        Assert.False(platform.OpenUrl("https://example.org/\n" + new string('a', 100_000)));
        var line = Assert.Single(lines);
        // The line break becomes a question mark and the 100,000 letters are cut, so one address
        // can neither forge a second log line nor fill the log.
        Assert.StartsWith("refused to open https://example.org/?aaa", line);
        Assert.InRange(line.Length, 100, 300);
    }

    [Fact]
    public void The_clock_is_the_real_one_and_the_frame_rate_can_be_set()
    {
        var platform = new DesktopPlatform(Path.GetTempPath(), new DebugLog()) { TargetFrameRate = 30 };
        Assert.Equal(30, platform.TargetFrameRate);
        Assert.InRange(platform.Now, DateTime.Now.AddMinutes(-1), DateTime.Now.AddMinutes(1));
        Assert.Matches(@"^\d+\.\d+", platform.Version);
    }

    [Fact]
    public void The_version_is_the_one_of_the_project_file()
    {
        // Climbs from the test's output folder to the first one that holds the project file; past
        // the root the result is null, which the next assertion reports.
        var project = new DirectoryInfo(AppContext.BaseDirectory);
        while (project != null && !File.Exists(Path.Combine(project.FullName, "src", "Pipit", "Pipit.csproj"))) project = project.Parent;
        Assert.NotNull(project);
        var text = File.ReadAllText(Path.Combine(project.FullName, "src", "Pipit", "Pipit.csproj"));
        var version = System.Text.RegularExpressions.Regex.Match(text, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        Assert.Equal(version, DesktopPlatform.ProgramVersion);
        Assert.Equal(version, new DesktopPlatform(Path.GetTempPath(), new DebugLog()).Version);
    }
}
