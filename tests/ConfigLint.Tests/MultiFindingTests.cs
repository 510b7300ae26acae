/*
 * Lints configurations with several faults and compares the whole list of findings, not just the
 * presence of one. A » in the text marks where a finding is due; Marked.Parse takes the markers
 * out and returns their positions. LintAd pairs those positions with the expected codes and lints
 * the text beside PlainGlobal, and AssertFindings then compares count, order, file, position and
 * code. Tests look into message texts only after that, when the index they use is known to exist.
 */
using ConfigLint.Findings;
using ConfigLint.Tests.Support;
using static ConfigLint.Tests.Support.Fixtures;

namespace ConfigLint.Tests;

/// <summary>
/// Files with several faults, or one fault that touches several entries: every finding is
/// listed, in file order and then by position, each at its own marker.
/// </summary>
public class MultiFindingTests
{
    /// <summary>
    /// The "|" in the app id matters: without it the network counts as registered with no app id,
    /// and its ads are refused with CL043.
    /// </summary>
    private const string TopOnVendor = """{ "name": "TopOn", "appid": "a|k" }""";

    /// <summary>
    /// Compares the count first, because the loop indexes both lists and a short one would throw
    /// instead of explaining itself. Each failure message carries the full list found.
    /// </summary>
    private static void AssertFindings(IReadOnlyList<Finding> findings, IReadOnlyList<SourcePositionAndCode> expected)
    {
        string actual = Lint.Describe(findings);
        Assert.True(findings.Count == expected.Count, $"expected {expected.Count} findings, found:\n{actual}");
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.True(findings[i].Code.Id == expected[i].Code && findings[i].Position == expected[i].Position && findings[i].File == expected[i].File,
                $"finding {i}: expected {expected[i].File}:{expected[i].Position} {expected[i].Code}, found:\n{actual}");
        }
    }

    private sealed record SourcePositionAndCode(string File, ConfigLint.Json.SourcePosition Position, string Code);

    // The markers of an ad configuration, paired in order with the codes.
    private static IReadOnlyList<Finding> LintAd(string marked, string[] codes, out IReadOnlyList<SourcePositionAndCode> expected)
    {
        // Codes must be listed in the order of their markers in the finished text, since the nth
        // code belongs to the nth marker.
        var (text, positions) = Marked.Parse(marked);
        // Catches a marker or code left out of the test itself, before codes[i] could run out of
        // range or pair wrongly.
        Assert.Equal(codes.Length, positions.Count);
        // Every expected finding is placed in the ad file, so an unexpected one from the global
        // file fails the comparison too.
        expected = [.. positions.Select((p, i) => new SourcePositionAndCode(AdName, p, codes[i]))];
        return Lint.Texts(PlainGlobal, text);
    }

    [Fact]
    public void Every_entry_of_a_splash_position_is_refused_on_its_own()
    {
        // TopOn appears twice and both networks are listed as vendors, so the three findings show
        // that refusals are neither merged per network nor caused by a missing vendor.
        string marked = Ad(
            """
            { "name": "splash_position", "type": "Splash", "launchTime": 0, "show": true, "adList": [
                  »{ "source": "TopOn", "adid": "s1", "loadSecond": 0, "showTimes": 0 },
                  »{ "source": "Admob", "adid": "s2", "loadSecond": 0, "showTimes": 0 },
                  »{ "source": "TopOn", "adid": "s3", "loadSecond": 0, "showTimes": 0 } ] }
            """, AdmobVendor + ", " + TopOnVendor);
        var findings = LintAd(marked, ["CL044", "CL044", "CL044"], out var expected);

        AssertFindings(findings, expected);
        Assert.Contains("(\"addAdvertController TopOn unknow type 1\")", findings[0].Message);
        Assert.Contains("(\"addAdvertController Admob unknow type 1\")", findings[1].Message);
    }

    [Fact]
    public void A_misspelt_type_is_one_warning_and_an_error_for_each_of_its_ads()
    {
        // The unknown type is reported once, at its value. It then counts as Splash, which refuses
        // both ads, so one typing error gives three findings.
        string marked = Ad(
            """
            { "name": "levelend_it", "type": »"Interstital", "launchTime": 0, "show": true, "adList": [
                  »{ "source": "Admob", "adid": "i1", "loadSecond": 0, "showTimes": 0 },
                  »{ "source": "Admob", "adid": "i2", "loadSecond": 0, "showTimes": 0 } ] }
            """);
        var findings = LintAd(marked, ["CL032", "CL044", "CL044"], out var expected);

        AssertFindings(findings, expected);
        Assert.Contains("did you mean \"Interstitial\"?", findings[0].Message);
        Assert.Contains("has \"type\" \"Interstital\", which counts as Splash", findings[1].Message);
    }

    [Fact]
    public void Ads_of_a_repeated_position_are_built_for_the_first_entry_type()
    {
        // The second entry says Banner, but the manager reuses the first (splash) placement.
        string marked = Ad(
            """
            { "name": "top_banner", "launchTime": 0, "show": true, "adList": [] },
                { "name": »"top_banner", "type": "Banner", "launchTime": 0, "show": true, "adList": [
                  »{ "source": "TopOn", "adid": "b1", "loadSecond": 0, "showTimes": 0, »"bannerPosition": "TopCenter" } ] }
            """, TopOnVendor);
        var findings = LintAd(marked, ["CL031", "CL044", "CL047"], out var expected);

        AssertFindings(findings, expected);
        Assert.Contains("first at line 6", findings[0].Message);
        Assert.Contains("has no \"type\", so it is Splash (its first entry, line 6, decides)", findings[1].Message);
    }

    [Fact]
    public void A_network_listed_again_without_app_id_refuses_every_ad_of_it()
    {
        // Ad takes the placements first but writes the vendors above them, so the marker in the
        // second argument comes first in the text and CL022 leads the codes. The later vendor
        // entry overrides the good one before it, and both ads are refused.
        string marked = Ad(
            Place("""{ "source": »"Admob", "adid": "a", "loadSecond": 0, "showTimes": 0 }, { "source": »"Admob", "adid": "b", "loadSecond": 0, "showTimes": 0 }"""),
            AdmobVendor + """, { "name": »"Admob", "notinit": true }""");
        var findings = LintAd(marked, ["CL022", "CL043", "CL043"], out var expected);

        AssertFindings(findings, expected);
        Assert.All(findings.Skip(1), f => Assert.Contains("listed without an \"appid\" (line 3)", f.Message));
    }

    [Fact]
    public void A_TopOn_app_id_without_key_refuses_every_TopOn_ad()
    {
        // AdmobAd follows in the same position without a marker: only the TopOn ad may be refused,
        // not its neighbour.
        string marked = Ad(
            Place("""{ "source": »"TopOn", "adid": "b", "loadSecond": 0, "showTimes": 0, "bannerPosition": "TopCenter" }, """ + AdmobAd, type: "Banner"),
            AdmobVendor + """, { "name": "TopOn", "appid": »"a5f1", "notinit": true }""");
        var findings = LintAd(marked, ["CL021", "CL043"], out var expected);

        AssertFindings(findings, expected);
        Assert.Contains("network \"TopOn\" has an \"appid\" without \"|\" (line 3), so the ad manager registers it with none", findings[1].Message);
    }

    [Fact]
    public void A_registered_network_without_adapter_names_the_factory_line_for_an_unknown_source()
    {
        // "vivo" has an app id, so CL043 does not apply. The vendor entry is reported for its
        // missing adapter, and the ad for a source the factory does not know.
        string marked = Ad(
            Place("""{ "source": »"vivo", "adid": "a", "loadSecond": 0, "showTimes": 0 }"""),
            AdmobVendor + """, { "name": »"vivo", "appid": "v" }""");
        var findings = LintAd(marked, ["CL023", "CL041"], out var expected);

        AssertFindings(findings, expected);
        Assert.Contains("(\"addAdvertController unknow source vivo\")", findings[1].Message);
    }

    [Fact]
    public void A_splash_entry_with_a_bad_source_gets_both_refusals_and_no_type_line()
    {
        // One ad carries two markers: its opening brace for the Splash refusal and its "source"
        // value for the unknown network. The brace comes first, so CL044 precedes CL041.
        string marked = Ad(Place("""»{ "source": »"GDT", "adid": "a", "loadSecond": 0, "showTimes": 0 }""", type: "Splash"));
        var findings = LintAd(marked, ["CL044", "CL041"], out var expected);

        AssertFindings(findings, expected);
        Assert.DoesNotContain("unknow type", findings[0].Message);
    }

    [Fact]
    public void Both_lists_missing_are_two_errors_at_the_top()
    {
        // Two markers in a row give the same position twice, as a missing key has no place of its
        // own and is reported at the object's brace. With equal positions the order still counts:
        // vendorList, then placeList.
        var findings = LintAd("»»{ }", ["CL010", "CL010"], out var expected);

        AssertFindings(findings, expected);
        Assert.Contains("\"vendorList\"", findings[0].Message);
        Assert.Contains("\"placeList\": without it the ad manager builds no position", findings[1].Message);
    }

    [Fact]
    public void Every_structural_error_is_listed_not_just_the_first_that_stops_the_manager()
    {
        // "launchTime" is a string instead of a number and "show" a string instead of a boolean.
        // The ad lacks two keys, and both are reported at its opening brace, so a doubled marker
        // stands there.
        string marked = Ad(
            """
            { "name": "a", "type": "Banner", "launchTime": »"0", "show": »"yes", "adList": [] },
                { "name": "b", "type": "Interstitial", "launchTime": 0, "show": true, "adList": [ »»{ "source": "Admob", "adid": "i" } ] }
            """);
        var findings = LintAd(marked, ["CL013", "CL014", "CL015", "CL015"], out var expected);

        AssertFindings(findings, expected);
        Assert.Contains("\"loadSecond\"", findings[2].Message);
        Assert.Contains("\"showTimes\"", findings[3].Message);
    }

    [Fact]
    public void Findings_of_both_files_come_global_first_each_in_position_order()
    {
        // LintAd covers markers in the ad file only, so both texts are parsed by hand here. The
        // pacing key yields two findings: CL053 at its name, for a placement that does not exist,
        // and CL052 at its value, which is not an integer.
        var (gb, gbAt) = Marked.Parse(
            """
            {
              "debug": »true,
              »"advertparam_interstitial_lowerlevel": »"two",
              »"chanel": "desktop"
            }
            """);
        var (ad, adAt) = Marked.Parse(Ad("""{ "name": "levelend_it", "type": »"Banners", "launchTime": 0, "show": true, "adList": [ »""" + AdmobAd + " ] }"));
        SourcePositionAndCode[] expected =
        [
            new(GbName, gbAt[0], "CL051"), new(GbName, gbAt[1], "CL053"), new(GbName, gbAt[2], "CL052"), new(GbName, gbAt[3], "CL004"),
            new(AdName, adAt[0], "CL032"), new(AdName, adAt[1], "CL044"),
        ];

        var findings = Lint.Texts(gb, ad);

        AssertFindings(findings, expected);
        Assert.Contains("placement \"interstitial\", which is not in adcfg.json's \"placeList\"", findings[1].Message);
    }

    /// <summary>
    /// In each row the list of placements cannot be read, for a different reason, so there is
    /// nothing to compare a pacing key with.
    /// </summary>
    public static TheoryData<string, string> AdConfigurationsWithoutPlacements => new()
    {
        { "not JSON", "{ \"placeList\": [ }" },
        { "not an object", "[]" },
        { "no placeList", "{ \"vendorList\": [] }" },
        { "placeList not an array", "{ \"vendorList\": [], \"placeList\": {} }" },
    };

    [Theory]
    [MemberData(nameof(AdConfigurationsWithoutPlacements))]
    public void Pacing_keys_are_not_compared_with_placements_an_ad_configuration_does_not_give(string name, string ad)
    {
        var findings = Lint.Texts("""{ "advertparam_nowhere_lowerlevel": 1 }""", ad);

        // A comparison would add a finding in the global file for "nowhere". The count is checked
        // as well because All is true for an empty list, and the ad file's own fault must still be
        // reported.
        Assert.True(findings.Count > 0 && findings.All(f => f.File == AdName), $"{name}:\n{Lint.Describe(findings)}");
    }

    [Fact]
    public void Pacing_keys_are_not_compared_with_placements_when_no_ad_configuration_is_checked()
    {
        // Null stands for no ad configuration at all; unlike the broken ones above, it gives no
        // finding of its own.
        Assert.Empty(Lint.Texts("""{ "advertparam_nowhere_lowerlevel": 1 }""", null));
    }
}
