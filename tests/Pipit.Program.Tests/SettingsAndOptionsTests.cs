/*
 * Checks how settings files and command-line options become values, and where the program finds
 * its shipped files, assets and data folder. The loading tests write real files into a new
 * temporary folder and hand their paths to SettingsFiles, so file checks, parsing and merging run
 * together; others pass text straight to Flatten or CommandLine.Parse. Refusals are asserted as
 * SettingsException or UsageException, for settings mostly with part of the message. The tests
 * share no fields, but some depend on their surroundings: Linux, the PIPIT_ASSETS variable, the
 * working folder and what the build copied beside the program.
 */
namespace Pipit.Program.Tests;

public sealed class SettingsAndOptionsTests
{
    [Fact]
    public void Sections_flatten_to_dotted_keys_with_plain_text_values()
    {
        // Only leaves become keys, so the empty crossPromotion object leaves no trace. Strings
        // lose their quotes, numbers and booleans keep their JSON spelling, and an array stays one
        // value holding its source text, including the space in "[1990, 2020]".
        var values = SettingsFiles.Flatten("""
            { "version": "3", "ads": { "every": 4, "testMode": true, "weights": { "banner": 0.5 } },
              "parent": { "support": "help@example.org", "years": [1990, 2020] }, "crossPromotion": {} }
            """);

        Assert.Equal(new Dictionary<string, string>
        {
            ["version"] = "3",
            ["ads.every"] = "4",
            ["ads.testMode"] = "true",
            ["ads.weights.banner"] = "0.5",
            ["parent.support"] = "help@example.org",
            ["parent.years"] = "[1990, 2020]",
        }, values);
    }

    [Fact]
    public void Later_files_override_single_keys_and_a_missing_optional_file_is_skipped()
    {
        var folder = Directory.CreateTempSubdirectory("pipit-settings-").FullName;
        var defaults = Path.Combine(folder, "defaults.json");
        var data = Path.Combine(folder, "data.json");
        var extra = Path.Combine(folder, "extra.json");
        File.WriteAllText(defaults, """{ "version": "1", "ads": { "every": 4, "first": 2 }, "parent": { "min": 1900 } }""");
        File.WriteAllText(data, """{ "ads": { "every": 6 } }""");
        File.WriteAllText(extra, """{ "parent": { "min": null, "max": 2010 } }""");

        // The flag beside each path says whether the file must exist. Files apply in list order
        // and win key by key: ads.every goes from 4 to 6 while ads.first stays 2. A null takes
        // away what an earlier file set, so parent.min, 1900 in the defaults, is gone.
        var merged = SettingsFiles.Load([(defaults, false), (Path.Combine(folder, "absent.json"), false), (data, false), (extra, true)]);

        Assert.Equal("6", merged["ads.every"]);
        Assert.Equal("2", merged["ads.first"]);
        Assert.Equal("2010", merged["parent.max"]);
        Assert.False(merged.ContainsKey("parent.min"));
        Assert.Throws<SettingsException>(() => SettingsFiles.Load([(Path.Combine(folder, "absent.json"), true)]));
    }

    /// <summary>
    /// The rows are an object that breaks off, a root that is not an object, and empty text.
    /// Flatten touches no file here; its second argument only supplies the name for the message.
    /// </summary>
    [Theory]
    [InlineData("{ \"ads\": ")]
    [InlineData("\"just text\"")]
    [InlineData("")]
    public void A_malformed_file_is_an_error_that_names_it(string json)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsFiles.Flatten(json, "my.json"));
        Assert.Contains("my.json", e.Message);
    }

    /// <summary>
    /// The first two rows are well-formed JSON whose escapes are half of a surrogate pair, once in
    /// a value and once in a key, so names need the check as well. The third never closes its
    /// brackets, yet depth is what gets reported. The last also nests and breaks off but must be
    /// called invalid JSON, so nesting alone does not choose the message.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": \"\\ud800\" }", "not valid Unicode")]
    [InlineData("{ \"ads\": { \"\\udc00x\": 1 } }", "not valid Unicode")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "nested too deeply")]
    [InlineData("{ \"a\": [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[ ]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]] }", "nested too deeply")]
    [InlineData("{ \"a\": [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[\"deep but fine\", } ", "is not valid JSON")]
    public void Text_that_parses_but_cannot_be_used_says_what_is_wrong(string json, string why)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsFiles.Flatten(json, "my.json"));
        Assert.Contains("my.json", e.Message);
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// The first text is a kind that the test's switch turns into something on disk; one the switch
    /// does not know, such as /dev/zero, is used as the path itself.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "folder", "is a folder, not a file" },
        { "large", "larger than 1 MB" },
        { "/dev/zero", "not a regular file" },
        { "fifo", "not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_settings_file_that_is_not_a_small_regular_file_is_refused_without_reading_it(string kind, string why)
    {
        // Elsewhere the rows pass without checking anything, since mkfifo and /dev/zero are
        // needed.
        if (!OperatingSystem.IsLinux()) return;
        var folder = Directory.CreateTempSubdirectory("pipit-settings-").FullName;
        var path = Path.Combine(folder, SettingsFiles.FileName);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // The x's alone fill MaxBytes and the JSON around them adds 11 bytes, so the file is
            // just over the limit. It is otherwise valid, which leaves size as the only ground for
            // refusal.
            case "large": File.WriteAllText(path, "{ \"a\": \"" + new string('x', SmallFile.MaxBytes) + "\" }"); break;
            // Waiting matters: if the pipe did not exist yet, Load would skip the path as a
            // missing optional file and throw nothing.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", [path]).WaitForExit(); break;
            default: path = kind; break;
        }

        // Optional or not, a file that is there but unusable is an error (a pipe would hang the read).
        var e = Assert.Throws<SettingsException>(() => SettingsFiles.Load([(path, false)]));
        Assert.Contains($"cannot read settings file {path}: ", e.Message);
        Assert.Contains(why, e.Message);
        Directory.Delete(folder, true);
    }

    [Fact]
    public void The_shipped_defaults_are_an_object_of_sections()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, SettingsFiles.FileName);
        // Loaded as required, so a build that fails to copy the file fails here instead of
        // yielding no values.
        var values = SettingsFiles.Load([(shipped, true)]);
        Assert.True(values.ContainsKey("version"));
    }

    [Fact]
    public void The_build_puts_the_assets_beside_the_program_and_they_are_found_there_first()
    {
        // With the variable set the test passes unchecked, so such a run says nothing about the
        // lookup.
        if (Environment.GetEnvironmentVariable("PIPIT_ASSETS") is { Length: > 0 }) return;
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");

        Assert.True(File.Exists(Path.Combine(beside, "data", "words.txt")), $"no assets copied to {beside}");
        Assert.Equal(Path.GetFullPath(beside), Path.GetFullPath(Pipit.Engine.Resources.FileResourceStore.Locate(AppContext.BaseDirectory)!));
    }

    [Fact]
    public void A_program_without_assets_beside_it_does_not_take_those_of_the_working_folder()
    {
        if (Environment.GetEnvironmentVariable("PIPIT_ASSETS") is { Length: > 0 }) return;
        // The tests run inside the source tree, whose assets lie up from the working folder.
        Assert.NotNull(Pipit.Engine.Resources.FileResourceStore.Locate(Directory.GetCurrentDirectory()));
        // The assertion above is the control: assets can be reached from the working folder, so
        // null for this empty folder shows that Locate did not fall back on it.
        var bare = Directory.CreateTempSubdirectory("pipit-bare-").FullName;
        try { Assert.Null(Pipit.Engine.Resources.FileResourceStore.Locate(bare)); }
        finally { Directory.Delete(bare); }
    }

    [Fact]
    public void Options_are_read_in_both_spellings()
    {
        var data = Path.Combine(Path.GetTempPath(), "d");
        var settings = Path.Combine(Path.GetTempPath(), "s.json");
        // Values come both as the next argument and after "=", while switches take none. The size
        // is split into 1024 and 600 and also sets WindowSizeGiven. Comparing whole ProgramOptions
        // catches an option that changes another by mistake.
        var o = CommandLine.Parse(["--data-dir", data, $"--settings={settings}", "--time-scale", "2.5", "--window=1024x600", "--fullscreen", "--script", "a.pipit", "--stats"]);

        Assert.Equal(new ProgramOptions
        {
            DataDir = data, SettingsFile = settings, TimeScale = 2.5f, WindowWidth = 1024, WindowHeight = 600, WindowSizeGiven = true,
            Fullscreen = true, ScriptFile = "a.pipit", Stats = true,
        }, o);
        Assert.Equal(new ProgramOptions(), CommandLine.Parse([]));
    }

    /// <summary>
    /// 100x100 is well formed but too small. NaN is neither below nor above any bound, so a plain
    /// "outside the range" comparison would let it through. 1e-45 is still above zero as a float,
    /// so testing for a positive number is not enough. The last three rows are a switch given a
    /// value, an option lacking one and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--window", "100x100")]
    [InlineData("--window", "1280*720")]
    [InlineData("--time-scale", "-1")]
    [InlineData("--time-scale", "NaN")]
    [InlineData("--time-scale", "1e-45")]
    [InlineData("--time-scale", "0.009")]
    [InlineData("--time-scale", "100.5")]
    [InlineData("--fullscreen=yes")]
    [InlineData("--script")]
    [InlineData("-x")]
    public void Bad_options_are_refused(params string[] args)
        => Assert.Throws<UsageException>(() => CommandLine.Parse(args));

    /// <summary>
    /// 0.01f is about 0.0099999998, slightly less than the double 0.01, so comparing the parsed
    /// float with a double bound would refuse the lower limit.
    /// </summary>
    [Theory]
    [InlineData("0.01", 0.01f)]
    [InlineData("100", 100f)]
    public void The_time_scale_bounds_themselves_are_accepted(string text, float scale)
        => Assert.Equal(scale, CommandLine.Parse(["--time-scale", text]).TimeScale);

    /// <summary>
    /// A relative XDG_DATA_HOME is ignored as if unset, and the folder then comes from HOME. The
    /// lookup is passed in as a function, so the process environment stays untouched.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/pipit")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/pipit")]
    [InlineData("relative/path", "/home/ann", "/home/ann/.local/share/pipit")]
    public void The_data_folder_follows_the_xdg_data_home(string? xdg, string home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, DataFolder.Default(name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null }));
    }

    [Fact]
    public void A_macos_app_finds_its_files_in_its_resources_and_any_other_build_beside_the_program()
    {
        var root = Directory.CreateTempSubdirectory("pipit-files-").FullName;
        var macos = Directory.CreateDirectory(Path.Combine(root, "Pipit.app", "Contents", "MacOS")).FullName;
        var resources = Directory.CreateDirectory(Path.Combine(root, "Pipit.app", "Contents", "Resources")).FullName;
        var plain = Directory.CreateDirectory(Path.Combine(root, "pipit-linux-x64")).FullName;
        try
        {
            // Until Resources holds the settings, the app is laid out as any build.
            Assert.Equal(macos + "/", ProgramFiles.Find(macos + "/"));
            File.WriteAllText(Path.Combine(resources, SettingsFiles.FileName), "{}");
            // Find returns its argument as given, trailing slash included, unless it chooses
            // Resources, whose path comes without one; the expected strings differ for that
            // reason.
            Assert.Equal(resources, ProgramFiles.Find(macos + "/"));
            Assert.Equal(plain + "/", ProgramFiles.Find(plain + "/"));
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
