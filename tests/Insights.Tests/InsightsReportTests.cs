/*
 * Checks a store's report against figures counted by hand from the fixture's two devices. Most
 * tests go through the Report helper, which fills a new in-memory store on each call, so no test
 * sees another's events. Two build the store themselves: one to pass an empty unit map, one to
 * place an event close to midnight. The expected numbers follow from the event chains of alice and
 * bob in ReportFixture, so a change to those chains has to be carried over here.
 */
using Insights.Report;

namespace Insights.Tests;

public sealed class InsightsReportTests
{
    private static InsightsReport Report(ReportFilter filter)
    {
        // The store is disposed before the caller reads the report, so the report has to hold its
        // figures in memory by the time it is returned.
        using var store = ReportFixture.Store();
        return store.Report(filter, ReportFixture.Units);
    }

    /// <summary>
    /// First row, level 1: alice loses in 3000 and wins in 5000, bob wins in 7000, which makes 3
    /// attempts, 2 wins and a median win of 6000. Alice needed one attempt before her win and bob
    /// none, hence 0.5. On level 2 bob never wins, so only alice's 0 counts there. Both dates are
    /// inclusive: from the 25th leaves bob, to the 24th leaves alice.
    /// </summary>
    public static TheoryData<string?, string?, string?, string> LevelTables => new()
    {
        // version  from          to            per level: started won attempts wins losses medianWin medianLoss before-first-win
        { null,    null,         null,         "1: 2 2 3 2 1 6000 3000 0.5 / 2: 2 1 2 1 1 8000 2000 0" },
        { "1.0",   null,         null,         "1: 1 1 2 1 1 5000 3000 1 / 2: 1 1 1 1 0 8000 - 0" },
        { "1.1",   null,         null,         "1: 1 1 1 1 0 7000 - 0 / 2: 1 0 1 0 1 - 2000 -" },
        { null,    "2026-12-25", null,         "1: 1 1 1 1 0 7000 - 0 / 2: 1 0 1 0 1 - 2000 -" },
        { null,    null,         "2026-12-24", "1: 1 1 2 1 1 5000 3000 1 / 2: 1 1 1 1 0 8000 - 0" },
        { null,    "2026-12-26", null,         "" },
        { "9.9",   null,         null,         "" },
    };

    [Theory]
    [MemberData(nameof(LevelTables))]
    public void Levels_AreCountedPerLevel_ForTheFilter(string? version, string? from, string? to, string expected)
    {
        var report = Report(new ReportFilter(version, from is null ? null : DateOnly.Parse(from, System.Globalization.CultureInfo.InvariantCulture), to is null ? null : DateOnly.Parse(to, System.Globalization.CultureInfo.InvariantCulture)));
        // A figure without a value prints as "-"; the invariant culture keeps 0.5 from becoming
        // "0,5" on some machines.
        static string N(double? d) => d is null ? "-" : d.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Joining no levels gives the empty string, which is what the rows with an unmatched
        // filter expect.
        string actual = string.Join(" / ", report.Levels.Select(l =>
            $"{l.Level}: {l.DevicesStarted} {l.DevicesWon} {l.Attempts} {l.Wins} {l.Losses} {N(l.MedianWinMs)} {N(l.MedianLossMs)} {N(l.AttemptsBeforeFirstWin)}"));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void WinRate_IsWinsOfTheAttemptsThatEnded()
    {
        var levels = Report(ReportFilter.All).Levels;
        Assert.Equal(2.0 / 3, levels[0].WinRate);
        Assert.Equal(0.5, levels[1].WinRate);
    }

    [Fact]
    public void AdPositions_SetShowsByNetworkAgainstTheTimesThePacingAllowed()
    {
        var report = Report(ReportFilter.All);
        // The three are the iner_arrive events, two from alice and one from bob; only alice's
        // first led to a show.
        Assert.Equal(new LevelEndFigures(LevelEndsAsking: 3, ReportedShown: 1), report.LevelEnd);

        var levelEnd = report.Placements.Single(p => p.Placement == "levelend_it");
        // Allowed counts both ADSHOW_levelend_it events, alice's ending in _show and bob's in
        // _load. One Admob show out of 2 allowed gives 0.5; Unity is configured for this position
        // but showed nothing, so its rate is 0 and not an error.
        Assert.Equal((2L, 1L, 1L), (levelEnd.Allowed, levelEnd.Loaded, levelEnd.Shown));
        Assert.Equal(0.5, levelEnd.ShowRateOf("Admob"));
        Assert.Equal(0.0, levelEnd.ShowRateOf("Unity"));

        var hint = report.Placements.Single(p => p.Placement == "gethint_rv");
        Assert.Equal(2, hint.Allowed);
        Assert.Equal(new Dictionary<string, long> { ["TopOn"] = 1, ["Unity"] = 1 }, hint.ShownBy);
        Assert.Equal(1.0, hint.ShowRate);
        // Banners are no full-screen shows: they have their own table.
        Assert.DoesNotContain(report.Placements, p => p.Placement == "banner_position");
    }

    [Fact]
    public void AShowOfAUnitNoConfigurationLists_StandsUnderItsUnit()
    {
        using var store = ReportFixture.Store();
        var report = store.Report(ReportFilter.All, AdUnitMap.Empty);
        // Without a unit map the show cannot be traced to levelend_it and gets a row named after
        // its unit. The allowed count comes from the event's own name, so it stays 2 under the
        // position.
        Assert.Equal(1, report.Placements.Single(p => p.Placement == AdUnitMap.UnlistedUnit(ReportFixture.AdmobLevelEnd)).ShownBy["Admob"]);
        Assert.Equal(2, report.Placements.Single(p => p.Placement == "levelend_it").Allowed);
    }

    [Fact]
    public void RewardedVideosAndBanners_AreCountedPerNetwork()
    {
        var report = Report(ReportFilter.All);
        // Unity's last figure is 0 because bob's video was closed as skipped, with no onAdRewarded
        // event. For banners only onAdReady counts: alice's TopOn "request" adds nothing.
        Assert.Equal([new RewardedFigures("TopOn", 1, 1, 1), new RewardedFigures("Unity", 1, 1, 0)], report.Rewarded);
        Assert.Equal([new BannerFigures("Admob", 2), new BannerFigures("TopOn", 1)], report.Banners);
    }

    [Theory]
    [InlineData(null, 2, 3, "1:1 2:1")]
    [InlineData("1.0", 1, 2, "2:1")]
    [InlineData("1.1", 1, 1, "1:1")]
    public void Sessions_AreTheHostStartsOfEachDevice(string? version, long devices, long sessions, string spread)
    {
        // The spread reads sessions:devices, so "1:1 2:1" is one device with one session (bob) and
        // one with two (alice, who launches twice).
        var figures = Report(new ReportFilter(version, null, null)).Sessions;
        Assert.Equal((devices, sessions), (figures.Devices, figures.Sessions));
        Assert.Equal(spread, string.Join(" ", figures.Spread.Select(s => $"{s.Sessions}:{s.Devices}")));
    }

    [Fact]
    public void TheReport_KnowsEveryVersionAndTheDaysItCovers()
    {
        var report = Report(new ReportFilter("1.1", null, null));
        // The version list ignores the filter, while the days, events and devices below follow it.
        Assert.Equal(["1.0", "1.1"], report.Versions);
        Assert.Equal((ReportFixture.Day2, ReportFixture.Day2), (report.FirstDay, report.LastDay));
        Assert.Equal(ReportFixture.Bob().Lines, report.Events);
        Assert.Equal(1, report.Devices);
    }

    [Fact]
    public void AVersionFilterHoldingQuotes_IsData_NotSql()
    {
        // Pasted into the query text, this value would close the string and match every row; as a
        // parameter it is just a version that no event has.
        var report = Report(new ReportFilter("1.0' OR '1'='1", null, null));
        Assert.Equal(0, report.Events);
        Assert.Empty(report.Levels);
    }

    [Theory]
    [InlineData("2026-12-24", 1)]
    [InlineData("2026-12-25", 0)]
    public void ADaysEventsAreThoseOfItsUtcDate_WhateverTheDevicesOffset(string day, int levelStarts)
    {
        using var store = Store.DuckDbEventStore.InMemory();
        // 02:00 in Shanghai on the 25th is 18:00 UTC on the 24th.
        var file = new DeviceFile(new DateTimeOffset(2026, 12, 25, 2, 0, 0, TimeSpan.FromHours(8))).Session("1.0").LevelStart(1);
        using var folder = new TempFolder();
        file.WriteTo(folder.File("cn/analytics.jsonl"));
        foreach (var batch in Files.AnalyticsFolder.Find(folder.Path).Read(new Files.ReadIssues())) store.Append(batch);
        // The same day serves as both bounds, which selects exactly one UTC date.
        var d = DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture);
        var report = store.Report(new ReportFilter(null, d, d), AdUnitMap.Empty);
        Assert.Equal(levelStarts, report.Levels.Sum(l => l.Attempts));
        if (levelStarts > 0) Assert.Equal(new DateOnly(2026, 12, 24), report.FirstDay);
    }
}
