/*
 * Checks how the ad configuration's JSON turns into weights, banner flags and a version text. Each
 * test builds a small document, passes it through Parse and hands the result, null for refused
 * text, to one of the TryRead methods. Those answer with a bool and a value, and for weights and
 * flags also with a reason in words, so bad input is reported and not thrown.
 */
using Pipit.Game.Ads;

namespace Pipit.Game.Tests.Ads;

public class AdConfigurationTests
{
    private static System.Text.Json.JsonElement? Doc(string json) => AdConfiguration.Parse(json, out _);

    /// <summary>
    /// A string follows the same rule as a bare number: "25" is read, but " 7" fails on its space.
    /// 4e1 is refused although it equals 40, and 99999999999 because it exceeds the int limit of
    /// 2147483647. A refused weight comes out as 0, so only the result and the fault text tell it
    /// from a real 0.
    /// </summary>
    [Theory]
    [InlineData("40", true, 40)]
    [InlineData("0", true, 0)]
    [InlineData("\"25\"", true, 25)]
    [InlineData("-5", false, 0)]
    [InlineData("\"-5\"", false, 0)]
    [InlineData("4.5", false, 0)]
    [InlineData("4e1", false, 0)]
    [InlineData("\" 7\"", false, 0)]
    [InlineData("\"seven\"", false, 0)]
    [InlineData("true", false, 0)]
    [InlineData("null", false, 0)]
    [InlineData("99999999999", false, 0)]
    public void A_weight_is_a_whole_number_from_0_up_as_a_number_or_a_string(string value, bool read, int weight)
    {
        var ok = AdConfiguration.TryReadWeight(Doc($$"""{ "interstitial": { "admob": {{value}} } }"""), "admob", out var got, out var fault);
        Assert.Equal(read, ok);
        Assert.Equal(weight, got);
        Assert.Equal(read, fault.Length == 0);
    }

    /// <summary>
    /// Reading succeeds for each of these values, null included; a value that is not accepted as on
    /// simply gives false. A fault is kept for a missing member.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"True\"", true)]
    [InlineData("\"true\"", false)]
    [InlineData("\"TRUE\"", false)]
    [InlineData("false", false)]
    [InlineData("1", false)]
    [InlineData("null", false)]
    public void A_banner_flag_is_on_only_for_true_or_True(string value, bool on)
    {
        Assert.True(AdConfiguration.TryReadFlag(Doc($$"""{ "banners": { "saBanner": {{value}} } }"""), "saBanner", out var got, out _));
        Assert.Equal(on, got);
    }

    [Theory]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ }", "no \"banners\" object")]
    [InlineData("""{ "banners": [] }""", "no \"banners\" object")]
    [InlineData("""{ "banners": { "admobBanner": true } }""", "no banners/saBanner")]
    public void A_missing_member_is_a_fault_with_its_name(string json, string fault)
    {
        Assert.False(AdConfiguration.TryReadFlag(Doc(json), "saBanner", out _, out var why));
        Assert.Equal(fault, why);
    }

    /// <summary>
    /// A number keeps its spelling, so 2.50 stays "2.50" and would differ from "2.5" when versions
    /// are compared as text.
    /// </summary>
    [Theory]
    [InlineData("""{ "update": "2" }""", "2")]
    [InlineData("""{ "update": 2 }""", "2")]
    [InlineData("""{ "update": 2.50 }""", "2.50")]
    [InlineData("""{ "update": "" }""", "")]
    public void The_version_is_the_text_of_update(string json, string version)
    {
        Assert.True(AdConfiguration.TryReadVersion(Doc(json), out var got));
        Assert.Equal(version, got);
    }

    [Fact]
    public void Text_that_is_too_large_too_deep_or_not_JSON_is_refused_with_a_reason()
    {
        var deep = new string('[', 40) + new string(']', 40);
        // The padding alone is MaxBytes long, so the JSON around it pushes the text over the
        // limit.
        var large = $$"""{ "update": 1, "pad": "{{new string('x', AdConfiguration.MaxBytes)}}" }""";

        Assert.Null(AdConfiguration.Parse(deep, out var why));
        Assert.Contains("nested deeper", why);
        Assert.Null(AdConfiguration.Parse(large, out why));
        Assert.Contains("256 KB", why);
        Assert.Null(AdConfiguration.Parse("<html>down</html>", out why));
        Assert.Equal("not JSON", why);
        Assert.False(AdConfiguration.TryReadVersion(null, out _));
    }
}
