/*
 * Runs small JSON documents through the checked loader and compares the error line or warnings
 * that come back. Check is the common path: it writes the text to a temporary file, loads it for a
 * fixed date, and returns null if accepted or else the message with the path masked. Refused pairs
 * rejected documents with their expected lines, and further tests cover limits, unknown keys and
 * the documents the project itself provides. The last test works from the other side: it runs game
 * scenes and requires a rule for the keys they asked for.
 */
using System.Text.RegularExpressions;
using Pipit.Game.Core;

namespace Pipit.Program.Tests;

/// <summary>Every settings value is checked against its key's type and range; unknown keys are named and ignored.</summary>
[Collection(GameWorlds.Name)]
public sealed class SettingsRulesTests
{
    /// <summary>
    /// Stands in for the clock, so the highest year in the expected lines, 2008 or 18 years before
    /// this date, does not move with the day the tests run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1);

    /// <summary>
    /// Null means accepted. Only the error message has its path replaced by FILE; warnings keep the
    /// real temporary path, and a refused document gives an empty warning list.
    /// </summary>
    private static string? Check(string json, out List<string> warnings)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("pipit-rules-").FullName, "settings.json");
        File.WriteAllText(file, json);
        try
        {
            SettingsFiles.LoadChecked([(file, true)], Now, out warnings);
            return null;
        }
        catch (SettingsException e)
        {
            warnings = [];
            return e.Message.Replace(file, "FILE");
        }
    }

    /// <summary>
    /// Some rows depend on values the document does not set. Weights of 50 and 50 add up to 133
    /// because SuperAIntertitialWeight counts as 33 when left out, and validYear 1920 is measured
    /// against an oldestYear of 1926. A key's own range comes before the comparison of two keys:
    /// validYear 2030 gets the range message. Rows without the FILE prefix work because the test
    /// looks for the line within the message.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { """{ "parent": { "lockExit": "yes" } }""", "FILE: parent.lockExit holds \"yes\"; allowed: true or false" },
        { """{ "ads": { "TestMode": "false" } }""", "FILE: ads.TestMode holds \"false\"; allowed: true or false" },
        { """{ "parent": { "oldestYear": "abc" } }""", "FILE: parent.oldestYear holds \"abc\"; allowed: a whole number from 1900 to 2008" },
        { """{ "ads": { "numberOfActivitiesBetweenAds": 0 } }""", "FILE: ads.numberOfActivitiesBetweenAds holds 0; allowed: a whole number from 1 to 1000" },
        { """{ "ads": { "numberOfScenesBetweenAds": -5 } }""", "FILE: ads.numberOfScenesBetweenAds holds -5; allowed: a whole number from 1 to 1000" },
        { """{ "ads": { "numberOfScenesBetweenAds": 2.5 } }""", "FILE: ads.numberOfScenesBetweenAds holds 2.5; allowed: a whole number from 1 to 1000" },
        { """{ "ads": { "AdmobWeight": -1 } }""", "FILE: ads.AdmobWeight holds -1; allowed: a whole number from 0 to 99" },
        { """{ "ads": { "AdmobWeight": 50, "SuperAVideoWeight": 50 } }""", "FILE: ads.AdmobWeight, ads.SuperAVideoWeight and ads.SuperAIntertitialWeight add up to 133; allowed: at most 99 together" },
        { """{ "parent": { "oldestYear": 2000, "validYear": 1990 } }""", "FILE: parent.oldestYear holds 2000; allowed: a year from 1900 to parent.validYear (1990)" },
        { """{ "parent": { "validYear": 1920 } }""", "FILE: parent.validYear holds 1920; allowed: a year from parent.oldestYear (1926) to 2008" },
        { """{ "parent": { "validYear": 2030 } }""", "FILE: parent.validYear holds 2030; allowed: a whole number from 1900 to 2008" },
        { """{ "parent": { "validYear": 2020 } }""", "FILE: parent.validYear holds 2020; allowed: a whole number from 1900 to 2008" },
        { """{ "ads": 5 }""", "FILE: ads holds 5; allowed: an object of settings" },
        { """{ "ads": { "networks": "all" } }""", "FILE: ads.networks holds \"all\"; allowed: text: \"desktop\" or \"none\"" },
        { """{ "ads": { "url": "ftp://x.example/c.json" } }""", "FILE: ads.url holds \"ftp://x.example/c.json\"; allowed: text: an http or https address, or empty" },
        { """{ "parent": { "privacyUrl": ["https://a.example/"] } }""", "FILE: parent.privacyUrl holds [\"https://a.example/\"]; allowed: text: an http or https address, or empty" },
        { """{ "crossPromotion": { "AppID": "../up" } }""", "FILE: crossPromotion.AppID holds \"../up\"; allowed: text: letters, digits, \"-\" and \"_\" (it names cache files), or empty" },
        { """{ "ads": { "admobAndroidBanner": "ca-app-pub-1/2" } }""", "allowed: text: an ad unit id" },
        { """{ "parent": { "supportEmail": "two@at@example.org" } }""", "FILE: parent.supportEmail holds \"two@at@example.org\"" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_value_of_the_wrong_type_or_out_of_range_is_one_line_naming_the_key_what_it_holds_and_what_is_allowed(string json, string line)
    {
        var error = Check(json, out _);
        Assert.NotNull(error);
        Assert.Contains(line, error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Unknown_keys_are_named_one_line_each_and_the_rest_is_used()
    {
        // A nested unknown key is named once by its full dotted path, with no extra warning for
        // ads.weights. The null lockExit brings neither a type error nor a warning.
        Assert.Null(Check("""{ "typo": 1, "ads": { "weights": { "banner": 1 }, "numberOfScenesBetweenAds": 3 }, "parent": { "lockExit": null } }""", out var warnings));
        Assert.Equal(["settings file FILE: unknown key typo is ignored", "settings file FILE: unknown key ads.weights.banner is ignored"],
            warnings.Select(w => Regex.Replace(w, "settings file [^:]+:", "settings file FILE:")));
    }

    /// <summary>
    /// The two zero weights are needed: the total may be 99 at most, and AdmobWeight already uses
    /// all of it. 2147483647 is the largest int, and empty text is accepted for the address and the
    /// email.
    /// </summary>
    [Fact]
    public void The_bounds_themselves_pass()
        => Assert.Null(Check("""
            { "ads": { "numberOfActivitiesBetweenAds": 1, "numberOfScenesBetweenAds": 1000, "AdmobWeight": 99, "SuperAVideoWeight": 0, "SuperAIntertitialWeight": 0,
                       "placementIdBanner": 2147483647, "networkUrl": "" },
              "parent": { "oldestYear": 1900, "validYear": 2008, "supportEmail": "" } }
            """, out _));

    /// <summary>The shipped defaults, every settings example in the README and what the stand-in server prints all pass, with no warning.</summary>
    [Fact]
    public void Every_settings_file_the_project_ships_shows_or_prints_passes()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // Singleline lets the dot cross line ends, and the lazy match stops at the nearest closing
        // fence, so each block is its own example. The check for a non-empty list keeps the test
        // from passing without README examples if the fences change.
        var examples = Regex.Matches(readme, "```json\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToList();
        Assert.NotEmpty(examples);
        var files = examples
            .Append(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, SettingsFiles.FileName)))
            .Append(StandInServer.StandInDocument.SettingsFor("http://127.0.0.1:8085/crosspromo.json"));
        foreach (var json in files)
        {
            Assert.True(Check(json, out var warnings) is null, $"{Check(json, out _)}\n{json}");
            Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        }
    }

    [Fact]
    public void Every_key_the_game_reads_has_a_rule()
    {
        // This object notes the keys it is asked for in Asked, which is read after the scenes have
        // run. A key read only later than the half second each scene gets, or in another scene, is
        // not covered.
        var settings = new GameSettings(SettingsFiles.Load([(Path.Combine(AppContext.BaseDirectory, SettingsFiles.FileName), true)]));
        using (var host = new Engine.Testing.TestHost(w => Game.PipitGame.Register(w, settings)))
            foreach (var scene in new[] { SceneNames.Boot, SceneNames.MainScene, SceneNames.LevelScene, SceneNames.GameScene, SceneNames.StickerScene })
            {
                host.LoadScene(scene);
                host.Step(0.5);
            }

        var known = SettingsRules.Described(Now).Select(r => r.Key).ToHashSet();
        // Without these expected keys, an empty Asked would satisfy the next assertion and prove
        // nothing.
        Assert.Superset(new HashSet<string> { "ads.url", "parent.validYear", "parent.lockExit", "crossPromotion.AppID" }, settings.Asked.ToHashSet());
        Assert.DoesNotContain(settings.Asked, k => !known.Contains(k));
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder until a parent holds the solution file; above the
        // file system root Parent is null and the search ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pipit.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Pipit.slnx above the test folder");
    }
}
