/*
 * Checks what NUBOReport sends to the analytics host. An event has a name and a parameter map,
 * which is flattened to "reporter,unity" followed by "|key,value" for each entry in map order. The
 * level, pay, buy, use and bonus reports build such a map and end in the same event call, while
 * the run-count variant adds a RunCount entry first. Each test creates an SdkTestEngine before
 * reporting, then reads the events its host recorded, the log lines, or the analytics file.
 */
using System.Text.Json;
using Nubo.Tests.Support;
using Platform.Logging;

namespace Nubo.Tests.Core;

public class ReportTests
{
    /// <summary>
    /// Entries keep the order in which they are written here, which the expected texts depend on. A
    /// key given twice throws in Add, so a mistyped row fails at once.
    /// </summary>
    private static Dictionary<string, string?> Map(params (string Key, string? Value)[] entries)
    {
        var map = new Dictionary<string, string?>();
        foreach (var (key, value) in entries) map.Add(key, value);
        return map;
    }

    /// <summary>
    /// A null map and an empty one give the same text, and a null value reads like an empty one.
    /// Separators inside values are written as they stand: "gem|pack" is not escaped. Keys are not
    /// sorted, so z stays before a.
    /// </summary>
    public static TheoryData<Dictionary<string, string?>?, string> ParamTexts => new()
    {
        { null, "reporter,unity" },
        { Map(), "reporter,unity" },
        { Map(("game_level", "3"), ("game_status", "1"), ("game_duration", "812"), ("game_user_level", "0")), "reporter,unity|game_level,3|game_status,1|game_duration,812|game_user_level,0" },
        { Map(("game_item", "gem|pack"), ("note", "a,b")), "reporter,unity|game_item,gem|pack|note,a,b" },
        { Map(("game_duration", null), ("k", "")), "reporter,unity|game_duration,|k," },
        { Map(("z", "1"), ("a", "2")), "reporter,unity|z,1|a,2" },
    };

    [Theory]
    [MemberData(nameof(ParamTexts))]
    public void AnEvent_GoesToTheHostWithItsFlatParameterText(Dictionary<string, string?>? map, string param)
    {
        using var t = new SdkTestEngine();

        NUBOReport.reportEvent("ADSHOW_levelend_it", map);

        var e = Assert.Single(t.Host.Events);
        Assert.Equal(("umeng", "ADSHOW_levelend_it", param), (e.Vendor, e.Name, e.Param));
        // The whole log is compared, so the event must write exactly one line, at Info severity.
        Assert.Equal([(LogSeverity.Info, "NUBOMSG NUBOUnityReport reportEvent name ADSHOW_levelend_it param " + param)], t.Log.Lines);
    }

    [Fact]
    public void ALevelReport_LogsItself_ThenSendsItsFourKeysInOrder()
    {
        using var t = new SdkTestEngine();

        NUBOReport.reportLevel("3", NUBOReport.LEVEL_STATUS_WIN, "812", "0");

        const string param = "reporter,unity|game_level,3|game_status,1|game_duration,812|game_user_level,0";
        // reportLevel writes its own line before it hands over to reportEvent, which writes the
        // second. The first line uses short names, the second the keys that are sent.
        Assert.Equal(
            [
                "NUBOMSG NUBOUnityReport reportLevel level 3 status 1 duration 812 user_level 0",
                "NUBOMSG NUBOUnityReport reportEvent name um_plus_game_level param " + param,
            ],
            t.Log.Lines.Select(l => l.Line));
        var e = Assert.Single(t.Host.Events);
        Assert.Equal(("um_plus_game_level", param), (e.Name, e.Param));
    }

    [Fact]
    public void ALevelReport_WithAnAbsentDuration_KeepsTheKey()
    {
        using var t = new SdkTestEngine();

        NUBOReport.reportLevel("1", NUBOReport.LEVEL_STATUS_ENTER, null, "0");

        // The null duration leaves "game_duration," with nothing after the comma. Dropping the key
        // would break the fixed set of four.
        Assert.Equal("reporter,unity|game_level,1|game_status,0|game_duration,|game_user_level,0", Assert.Single(t.Host.Events).Param);
    }

    /// <summary>
    /// The rows hold the calls as delegates so that they run inside the test, once its engine
    /// exists. The -20 shows that a negative amount keeps its sign.
    /// </summary>
    public static TheoryData<Action, string, string> TypedReports => new()
    {
        { () => NUBOReport.reportPay(600, 2, 60, "coins_pack", 1, "7", "3"), "um_plus_game_pay", "reporter,unity|game_cash,600|game_source,2|game_coin,60|game_item,coins_pack|game_amount,1|game_level,7|game_user_level,3" },
        { () => NUBOReport.reportBuy("hint", 2, "40", "5", "1"), "um_plus_game_buy", "reporter,unity|game_item,hint|game_amount,2|game_coin,40|game_level,5|game_user_level,1" },
        { () => NUBOReport.reportUse("extra_ball", 1, "0", "9", "2"), "um_plus_game_use", "reporter,unity|game_item,extra_ball|game_amount,1|game_coin,0|game_level,9|game_user_level,2" },
        { () => NUBOReport.reportBouns(NUBOReport.VIRCOIN_CHANNEL_REWARDVIDEO, -20, "4", "0"), "um_plus_game_bonus", "reporter,unity|game_bonus_source,2|game_coin,-20|game_level,4|game_user_level,0" },
    };

    [Theory]
    [MemberData(nameof(TypedReports))]
    public void TypedReports_SendTheirKeysInOrder_IntegersAsDecimalText(Action report, string name, string param)
    {
        using var t = new SdkTestEngine();

        report();

        var e = Assert.Single(t.Host.Events);
        Assert.Equal((name, param), (e.Name, e.Param));
        // Unlike reportLevel, these reports write no line of their own, so the one from
        // reportEvent is all there is.
        Assert.Single(t.Log.Lines);
    }

    /// <summary>
    /// An absent count and a negative one are both reported as 0; a positive one is passed on
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(-7, 0)]
    [InlineData(5, 5)]
    public void RunCount_IsAddedToTheCallersMap_InPlace(int? stored, int runCount)
    {
        using var t = new SdkTestEngine();
        if (stored is { } value) t.Preferences.SetInt("appruncount", value);
        var map = Map(("placement", "levelend_it"));

        NUBOReport.reportEventWithRunCount("ADEVENT", map);

        Assert.Equal($"reporter,unity|placement,levelend_it|RunCount,{runCount}", Assert.Single(t.Host.Events).Param);
        // The entry is written into the caller's own dictionary, so a caller that reuses the map
        // will find RunCount in it.
        Assert.Equal($"{runCount}", map["RunCount"]);
    }

    [Fact]
    public void RunCount_WithAnAbsentMap_IsTheOnlyParameter()
    {
        using var t = new SdkTestEngine();

        // There is no caller's map to extend here, so the entry has to go into a new one.
        NUBOReport.reportEventWithRunCount("ADEVENT", null);

        Assert.Equal("reporter,unity|RunCount,0", Assert.Single(t.Host.Events).Param);
    }

    [Fact]
    public void ARunCountTheCallerSet_IsOverwrittenWhereItStands()
    {
        using var t = new SdkTestEngine();
        NUBOUtil.AppRunCount = 3;

        NUBOReport.reportEventWithRunCount("ADEVENT", Map(("a", "1"), ("RunCount", "99"), ("b", "2")));

        // Setting an existing key replaces the value without moving the entry, so RunCount stays
        // between a and b and the 99 is gone.
        Assert.Equal("reporter,unity|a,1|RunCount,3|b,2", Assert.Single(t.Host.Events).Param);
    }

    [Fact]
    public void Events_LandInTheAnalyticsFile_OneLineEach()
    {
        // The data folder has to be requested, as this test reads the file that the host writes
        // there.
        using var t = new SdkTestEngine(withDataFolder: true);

        NUBOReport.reportLevel("1", "0", "0", "0");
        NUBOReport.reportEvent("ADSHOW_levelend_it", null);

        // After the host's own session start.
        var lines = File.ReadAllLines(Path.Combine(t.DataFolder!, "analytics.jsonl")).Skip(1).ToArray();
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("umeng", first.GetProperty("vendor").GetString());
        Assert.Equal("um_plus_game_level", first.GetProperty("name").GetString());
        Assert.Equal("reporter,unity|game_level,1|game_status,0|game_duration,0|game_user_level,0", first.GetProperty("param").GetString());
        // The second event had a null map, so its line carries the prefix alone.
        Assert.Equal("reporter,unity", JsonDocument.Parse(lines[1]).RootElement.GetProperty("param").GetString());
    }

    [Fact]
    public void TheReportHandle_IsItsOwn_OnTheSameHostClass()
    {
        using var t = new SdkTestEngine();

        NUBOReport.reportEvent("e", null);

        Assert.Equal("com.quarro.velmet.QROInterfManager", NUBOReport.javaClassName);
        Assert.NotNull(NUBOReport.m_AJClass);
        Assert.Equal(NUBOReport.javaClassName, NUBOReport.m_AJClass.Name);
        // Reporting creates its own handle to the host class and leaves the manager's unset, so
        // neither class may rely on the other having made one.
        Assert.Null(NUBOManager.AJClass);
    }
}
