using ConfigLint.Findings;
using Xunit.Abstractions;
using ConfigLint.Tests.Support;
using static ConfigLint.Tests.Support.Fixtures;

namespace ConfigLint.Tests;

/// <summary>Files that use every feature correctly give no findings, and so do the files the game ships.</summary>
public class CleanConfigurationTests
{
    private readonly ITestOutputHelper _output;

    public CleanConfigurationTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_clean_pair_gives_no_findings()
    {
        Assert.Empty(Lint.Texts(CleanGlobal, CleanAd));
    }

    [Fact]
    public void A_clean_pair_gives_no_findings_with_crlf_line_ends_and_a_byte_order_mark()
    {
        byte[] Bom(string text) => [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(text.Replace("\n", "\r\n"))];
        var report = ConfigLinter.Lint(new ConfigInput(GbName, Bom(CleanGlobal)), new ConfigInput(AdName, Bom(CleanAd)));
        Assert.Empty(report.Findings);
    }

    [Theory]
    [InlineData("\"0\"")]
    [InlineData("\"-1\"")]
    [InlineData("\"+3\"")]
    [InlineData("\"007\"")]
    [InlineData("12")]
    [InlineData("-2147483648")]
    [InlineData("\"2147483647\"")]
    public void Pacing_values_the_SDK_parses_as_integers_are_accepted(string value)
    {
        Assert.Empty(Lint.Texts($$"""{ "advertparam_levelend_it_levelinterval": {{value}} }""", CleanAd));
    }

    /// <summary>
    /// A unit id shared where the networks can tell the controllers apart: AdMob makes an ad
    /// object per controller, and TopOn keeps a listener per ad kind.
    /// </summary>
    [Theory]
    [InlineData("Admob", "Interstitial", "Interstitial")]
    [InlineData("TopOn", "Banner", "Interstitial")]
    [InlineData("TopOn", "Interstitial", "RewardVideo")]
    public void A_unit_id_in_two_positions_the_network_tells_apart_gives_no_finding(string network, string firstType, string secondType)
    {
        string ad = $$"""{ "source": "{{network}}", "adid": "shared", "loadSecond": 0, "showTimes": 1 }""";
        string vendors = network == "Admob" ? AdmobVendor : """{ "name": "TopOn", "appid": "a|k" }""";
        Assert.Empty(Lint.Texts(PlainGlobal, Ad(Place(ad, firstType, "first") + ", " + Place(ad, secondType, "second"), vendors)));
    }

    [Fact]
    public void The_shipped_global_configuration_has_no_errors()
    {
        // Checked with the shipped ad configuration when there is one, so its pacing keys are
        // compared with the shipped positions.
        ConfigInput? ad = File.Exists(RepositoryFiles.ShippedAd) ? Read(RepositoryFiles.ShippedAd) : null;
        AssertNoErrors(ConfigLinter.Lint(Read(RepositoryFiles.ShippedGlobal), ad));
    }

    [ShippedAdConfigFact]
    public void The_shipped_pair_has_no_errors()
    {
        AssertNoErrors(ConfigLinter.Lint(Read(RepositoryFiles.ShippedGlobal), Read(RepositoryFiles.ShippedAd)));
    }

    private static ConfigInput Read(string path) => new(Path.GetRelativePath(RepositoryFiles.Root, path), File.ReadAllBytes(path));

    private void AssertNoErrors(LintReport report)
    {
        foreach (Finding finding in report.Findings) _output.WriteLine(finding.Format());
        Assert.True(report.Errors == 0, $"the shipped configuration has errors:\n{Lint.Describe(report.Findings.Where(f => f.Severity == Severity.Error))}");
    }
}
