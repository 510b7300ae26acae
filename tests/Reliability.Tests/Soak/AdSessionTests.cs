using System.Globalization;
using System.Text.RegularExpressions;
using Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Reliability.Tests.Soak;

/// <summary>
/// Ads over whole sessions of the shipped game with its shipped configurations: a bot plays every
/// level in a loop, launch after launch, on networks that all fill, on networks cut off one after
/// another in the level-end position's priority order, on networks that never fill, and on a
/// configuration whose ads expire after a minute and are never reloaded by their show count.
/// Each session measures, for every position the game uses, its chances to show, the shows the
/// SDK reported and the ads each network put on screen. Eight minutes of game time a session in
/// CI; <c>RELIABILITY_AD_SESSION_MINUTES=120</c> for the long run (docs/ad-sessions.md), and
/// <c>RELIABILITY_AD_SESSION_TABLE=FILE</c> writes the table of the sessions to a file.
/// </summary>
[Collection(AdSessionTableCollection.Name)]
public sealed class AdSessionTests(ITestOutputHelper output, AdSessionTableFile table)
{
    private static double SessionMinutes =>
        double.TryParse(Environment.GetEnvironmentVariable("RELIABILITY_AD_SESSION_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 8;

    /// <summary>The shipped configuration with every ad's "loadSecond" 60 and "showTimes" 0: ads expire, shows never reload.</summary>
    private static string ExpiringAds()
    {
        string config = Regex.Replace(Shipped.AdConfig, "\"loadSecond\": 3600", "\"loadSecond\": 60");
        config = Regex.Replace(config, "\"showTimes\": 1", "\"showTimes\": 0");
        Assert.DoesNotContain("\"loadSecond\": 3600", config, StringComparison.Ordinal);
        return config;
    }

    private AdSessionReport Run(AdScenario scenario, int seed)
    {
        using var data = new TempFolder("ad-session");
        var report = new AdSessionRun(data.Path, scenario, seed).Play(SessionMinutes * 60);
        output.WriteLine(report.ToString());
        table.Add(report);
        Assert.True(report.Faults.Count == 0, "faults:\n" + string.Join("\n", report.Faults));
        Assert.True(report.GameSeconds >= SessionMinutes * 60, $"only {report.GameSeconds:0} s of game time were played");
        return report;
    }

    /// <summary>Every ad a position's SDK reported shown is one a network put on screen, and the other way round.</summary>
    private static void AssertNoShowUnaccountedFor(AdSessionReport r)
    {
        Assert.True(r.LevelEnd.Reported == r.LevelEnd.Shown, $"{r.Scenario}: {r.LevelEnd.Reported} level-end ads reported shown, {r.LevelEnd.Shown} shown by the networks\n{r}");
        Assert.True(r.Hint.Reported == r.Hint.Shown, $"{r.Scenario}: {r.Hint.Reported} hint videos reported shown, {r.Hint.Shown} shown by the networks\n{r}");
        Assert.True(r.LevelEnd.Opportunities > 0 && r.Hint.Opportunities > 0 && r.Banner.Opportunities > 0, $"{r.Scenario}: a position never had a chance\n{r}");
    }

    public static TheoryData<string, int, int, int, string> Fallbacks => new()
    {
        // the networks' fill (AdMob, TopOn, Unity), who serves every allowed level end
        { "every network fills", 1, 1, 1, "Admob" },
        { "AdMob at 0 %", 0, 1, 1, "TopOn" },
        { "AdMob and TopOn at 0 %", 0, 0, 1, "Unity" },
    };

    /// <summary>
    /// While a network fills, every level end the pacing allows shows an interstitial, served by
    /// the first network of the position's priority list that fills, and a banner is up nearly all
    /// the time a level is played. The hint video shows when one is ready (a press in the first
    /// seconds of a launch may find none yet) and is counted as the others are.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void OverASession_EveryAllowedLevelEndShowsAnInterstitial_FromTheFirstNetworkThatFills(string name, int admob, int topOn, int unity, string servedBy)
    {
        var r = Run(new AdScenario(name, AdScenario.Networks(admob, topOn, unity)), seed: 314 + admob * 2 + topOn);

        AssertNoShowUnaccountedFor(r);
        Assert.True(r.LevelEnd.Shown == r.LevelEnd.Opportunities, $"{name}: {r.LevelEnd.Shown} of {r.LevelEnd.Opportunities} allowed level ends showed an interstitial\n{r}");
        Assert.True(r.LevelEnd.ShownBy[servedBy] == r.LevelEnd.Shown, $"{name}: not every level-end ad came from {servedBy}\n{r}");
        Assert.True(r.Hint.Shown * 4 >= r.Hint.Opportunities * 3, $"{name}: only {r.Hint.Shown} of {r.Hint.Opportunities} hint presses showed a video\n{r}");
        // TopOn's or AdMob's banner: Unity serves no banner of the level.
        if (admob + topOn > 0) Assert.True(r.BannerCoverage >= 0.95, $"{name}: a banner was up {r.BannerCoverage:P1} of the time levels were played\n{r}");
    }

    [Fact]
    public void OverASession_WithNoNetworkFilling_NothingIsShown_AndNothingReportsAShow()
    {
        var r = Run(new AdScenario("no network fills", AdScenario.Networks(0, 0, 0)), seed: 99);

        Assert.Equal(0, r.LevelEnd.Shown + r.Hint.Shown + r.Banner.Shown);
        Assert.Equal(0, r.LevelEnd.Reported + r.Hint.Reported);
        Assert.Equal(0, r.BannerCoverage);
        Assert.True(r.LevelEnd.Opportunities > 0 && r.Hint.Opportunities > 0, r.ToString());
    }

    /// <summary>
    /// Ads that expire after a minute and are never reloaded by their show count: expired ads are
    /// fetched afresh (Unity Ads' too), every show reported is one on screen, and the level end and
    /// the hint still show ads session-long.
    /// </summary>
    [Fact]
    public void OverASession_AdsThatExpireAndAreNotReloadedByShows_NeverReportAShowThatDidNotHappen()
    {
        var r = Run(new AdScenario("loadSecond 60, showTimes 0", AdScenario.Networks(1, 1, 1), ExpiringAds()), seed: 60);

        AssertNoShowUnaccountedFor(r);
        Assert.True(r.UnityFreshFetches > 0, "no expired Unity ad was fetched afresh: expiry never came into play\n" + r);
        Assert.True(r.LevelEnd.Shown * 2 >= r.LevelEnd.Opportunities, $"fewer than half the allowed level ends showed an ad\n{r}");
        Assert.True(r.Hint.Shown * 2 >= r.Hint.Opportunities, $"fewer than half the hint presses showed a video\n{r}");
        Assert.True(r.BannerCoverage >= 0.95, $"a banner was up {r.BannerCoverage:P1} of the time levels were played\n{r}");
    }
}

/// <summary>Runs the sessions one after another (each is a long bot), and collects their table.</summary>
[CollectionDefinition(Name)]
public sealed class AdSessionTableCollection : ICollectionFixture<AdSessionTableFile>
{
    public const string Name = "Ad sessions";
}

/// <summary>The sessions' table: written, when the sessions are done, to the file <c>RELIABILITY_AD_SESSION_TABLE</c> names.</summary>
public sealed class AdSessionTableFile : IDisposable
{
    private readonly List<AdSessionReport> _reports = [];

    internal void Add(AdSessionReport report)
    {
        lock (_reports) _reports.Add(report);
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("RELIABILITY_AD_SESSION_TABLE") is not { Length: > 0 } file) return;
        string[] order = ["every network fills", "AdMob at 0 %", "AdMob and TopOn at 0 %", "no network fills", "loadSecond 60, showTimes 0"];
        lock (_reports) File.WriteAllText(file, AdSessionTable.Of(_reports.OrderBy(r => Array.IndexOf(order, r.Scenario))));
    }
}
