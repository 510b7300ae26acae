/*
 * Checks how level-end ads are paced by three values of the global configuration: a lowest level,
 * an interval counted down over level ends, and a cooling time. Paced builds a world with one
 * AdMob unit, starts NUBOManager and by default fills that unit. The tests then call the pacing
 * method directly, or go through level start and level end, and compare the return value, the
 * countdown in the preferences, the network's show count, events and log lines. The SDK keeps its
 * state in static members, so a test needs its own AdWorld before it touches NUBOManager.
 */
using System.Globalization;
using Nubo.Tests.Support;
using Platform.Logging;
using Platform.Scenes;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Core;

public class PacingTests
{
    private const string Tag = "NUBOMSG NUBOManager adver ";
    private const string It = "levelend_it";
    /// <summary>
    /// The preference that holds the countdown has the same name as the configuration key of the
    /// interval. The configured value stays as it is, while the stored one falls by one at each
    /// eligible level end and goes back to the interval after a show.
    /// </summary>
    private const string Countdown = "advertparam_levelend_it_levelinterval";

    /// <summary>Started with the level-end interstitial on one AdMob unit that stays loaded once filled.</summary>
    private static AdWorld Paced(string lowest, string interval, string cooling, bool filled = true, string position = It, Platform.Storage.PreferenceStore? preferences = null)
    {
        // The parameters name levelend_it whatever the position argument says, so a test can
        // configure the pacing of a placement that does not exist.
        string gb = $$"""
            {"channel":"desktop","advertparam_levelend_it_lowerlevel":"{{lowest}}","advertparam_levelend_it_levelinterval":"{{interval}}","advertparam_levelend_it_levelcoolingtime":"{{cooling}}"}
            """;
        // The world must exist before init, which reads both configurations from it. Passing the
        // preferences of an earlier world plays a second launch on the same device.
        var w = new AdWorld(With(Place(position, "Interstitial", Ad("Admob", "it1"))), gb, preferences: preferences);
        NUBOManager.init();
        if (filled) Fill(position);
        return w;
    }

    /// <summary>
    /// The load comes first so that there is a request for the fill to answer. It counts as one
    /// request, which tests that check Requests have to allow for.
    /// </summary>
    private static void Fill(string position = It)
    {
        var c = AdWorld.Controller(position, 0);
        c.load(null, null);
        c.Fill();
    }

    /// <summary>
    /// Gives -1 when nothing is stored, so a first eligible end computes -1 - 1 = -2 and is due at
    /// once.
    /// </summary>
    private static int StoredCountdown => NUBOUtil.getPreferenceInt(Countdown);

    [Fact]
    public void LowestTwoIntervalThree_ShowsAtLevelsTwoAndFive()
    {
        // With no cooling time, the level and the countdown alone decide.
        using var w = Paced("2", "3", "0");
        (int Level, bool Shown, int CountdownAfter)[] table =
        [
            (1, false, -1), // below the lowest: the countdown is not touched
            (2, true, 3),   // first eligible end ever: -1 - 1 = -2, so it tries at once
            (3, false, 2),
            (4, false, 1),
            (5, true, 3),
            (6, false, 2),
            (7, false, 1),
        ];

        foreach (var (level, shown, countdown) in table)
        {
            // Tuple items are evaluated left to right, so the countdown is read after the call has
            // changed it. The level stands on both sides so that a failure shows which row broke.
            Assert.Equal((level, shown, countdown), (level, NUBOManager.showOrLoadAdvertmentByParam(It, null, level), StoredCountdown));
        }
        // The return value alone would not prove a show; the controller's own count must match the
        // two true rows.
        Assert.Equal(2, AdWorld.Controller(It, 0).NetworkShows);
        Assert.Contains(Tag + "showOrLoadAdvertmentByParam advert param lowerlevel 2 levelinterval 3 level 4 placement levelend_it", w.Lines);
        Assert.Contains(Tag + "showOrLoadAdvertmentByParam interval is 1", w.Lines);
    }

    /// <summary>
    /// An end is due when the lowered countdown is zero or less. After a show, interval 1 gives 1 -
    /// 1 = 0 and interval 0 gives 0 - 1 = -1, so both values mean a try at every end.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    public void IntervalZeroOrOne_TriesAtEveryEligibleEnd_AndKeepsTheIntervalAfterAShow(string interval)
    {
        using var w = Paced("0", interval, "0");

        for (int level = 1; level <= 4; level++)
        {
            Assert.True(NUBOManager.showOrLoadAdvertmentByParam(It, null, level));
            Assert.Equal(int.Parse(interval, CultureInfo.InvariantCulture), StoredCountdown);
        }
        Assert.Equal(4, AdWorld.Controller(It, 0).NetworkShows);
    }

    /// <summary>
    /// The rows cover no stored countdown, one still running, and 0, which would be due at the next
    /// eligible end. Level 2 is below 3 in all of them, so the level check has to come before any
    /// write.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(5)]
    [InlineData(0)]
    public void ALevelBelowTheLowest_NeverTouchesTheCountdown(int? stored)
    {
        using var w = Paced("3", "2", "0");
        if (stored is { } s) NUBOUtil.setPreferenceInt(Countdown, s);

        Assert.False(NUBOManager.showOrLoadAdvertmentByParam(It, null, 2));

        // StoredCountdown gives -1 both for an absent key and for a stored -1, so the key itself
        // is checked to prove that nothing was written.
        Assert.Equal(stored is not null, w.Engine.Preferences.HasKey(Countdown));
        Assert.Equal(stored ?? -1, StoredCountdown);
        Assert.Equal(0, AdWorld.Controller(It, 0).NetworkShows);
    }

    /// <summary>
    /// Seconds between the show and the next level end, and whether that end may show. The elapsed
    /// time is cut to whole seconds and must be greater than 60, so 60.9 counts as 60 and fails
    /// while 61 passes.
    /// </summary>
    public static TheoryData<double, bool> CoolingOffsets => new()
    {
        { 30, false },
        { 60, false },
        { 60.9, false }, // 60 whole seconds: not more than the cooling time
        { 61, true },
        { 3600, true },
        { -3600, false }, // the clock set back: still cooling
    };

    /// <summary>
    /// Interval 0 makes the second level end due in each row, which leaves the cooling time as the
    /// deciding check.
    /// </summary>
    [Theory]
    [MemberData(nameof(CoolingOffsets))]
    public void Cooling60_BlocksUntilMoreThan60WholeSecondsPassed(double secondsAfterShow, bool shown)
    {
        using var w = Paced("0", "0", "60");
        Assert.True(NUBOManager.showOrLoadAdvertmentByParam(It, null, 1)); // at T: the first check passes and the show is recorded

        w.Clock.Advance(TimeSpan.FromSeconds(secondsAfterShow));

        Assert.Equal(shown, NUBOManager.showOrLoadAdvertmentByParam(It, null, 2));
        // A show stores the interval, 0. A blocked end stores 1 instead, and 1 - 1 = 0 makes the
        // following eligible end due.
        Assert.Equal(shown ? 0 : 1, StoredCountdown); // blocked: the next eligible end tries again
        Assert.Equal(shown ? 2 : 1, AdWorld.Controller(It, 0).NetworkShows);
    }

    [Fact]
    public void Cooling_WithTheClockSetBack_PassesOnlyOnceTheClockIsPastTheShowByMoreThanTheCoolingTime()
    {
        using var w = Paced("0", "0", "60");
        NUBOManager.showOrLoadAdvertmentByParam(It, null, 1);

        // The show was recorded at Start, so two hours earlier gives an elapsed time of -7200
        // seconds, which is not more than 60. The recorded time is kept, and the later calls are
        // still measured from it.
        w.Clock.Set(AdWorld.Start.AddHours(-2));
        Assert.False(NUBOManager.showOrLoadAdvertmentByParam(It, null, 2));
        Assert.Contains(Tag + "ifAdvertShowCooled elapse -7200 seconds coolingtime 60", w.Lines);
        w.Clock.Set(AdWorld.Start.AddSeconds(60));
        // Exactly 60 seconds still blocks. Each blocked end leaves the countdown at 1, so the next
        // call is due again and its result depends on the clock alone.
        Assert.False(NUBOManager.showOrLoadAdvertmentByParam(It, null, 3));
        w.Clock.Set(AdWorld.Start.AddSeconds(61));
        Assert.True(NUBOManager.showOrLoadAdvertmentByParam(It, null, 4));
    }

    /// <summary>
    /// With a cooling time of 0 the check passes and the recording returns early, both before the
    /// table is created. Code that reads the table must therefore expect null.
    /// </summary>
    [Fact]
    public void TheCoolingTable_IsTouchedOnlyWhenACoolingTimeIsSet()
    {
        using var w = Paced("0", "0", "0");

        Assert.True(NUBOManager.ifAdvertShowCooled(It));
        NUBOManager.setAdvertShowCoolingTime(It);

        Assert.Null(NUBOManager.m_advertCoolingTimeTable);
        Assert.Contains(Tag + "ifAdvertShowCooled not set return true levelend_it", w.Lines);
        Assert.DoesNotContain(w.Lines, l => l.Contains("setAdvertShowCoolingTime", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstCoolingCheck_RecordsZero_AndAShowRecordsTheTicks()
    {
        using var w = Paced("0", "0", "60");

        // Recording needs an entry that an earlier check has made. Without one this call writes
        // neither a time nor a log line, which is why the expected log below starts with the
        // check.
        NUBOManager.setAdvertShowCoolingTime(It); // not met yet: nothing recorded
        Assert.True(NUBOManager.ifAdvertShowCooled(It));
        Assert.Equal(0, NUBOManager.m_advertCoolingTimeTable![It]);
        // The entry of 0 ticks is measured like a real show time, so the elapsed seconds are the
        // whole clock value and far exceed 60.
        Assert.True(NUBOManager.ifAdvertShowCooled(It)); // zero: long ago
        NUBOManager.setAdvertShowCoolingTime(It);

        Assert.Equal(w.Clock.Ticks, NUBOManager.m_advertCoolingTimeTable[It]);
        // The filter is case-sensitive: the capital in "Cool" picks the lines of the two cooling
        // methods by their names. The clock stands still during the test, so its ticks can be used
        // in the expected text.
        Assert.Equal(
            [
                Tag + "ifAdvertShowCooled first check return true levelend_it",
                Tag + $"ifAdvertShowCooled elapse {w.Clock.Ticks / TimeSpan.TicksPerSecond} seconds coolingtime 60",
                Tag + $"setAdvertShowCoolingTime {w.Clock.Ticks} placement levelend_it",
            ],
            w.Lines.Where(l => l.Contains("Cool", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnAdNotLoadedAtLevelEnd_StartsLoading_AndTheNextEligibleEndTriesAgain()
    {
        using var w = Paced("0", "3", "0", filled: false);

        Assert.False(NUBOManager.showOrLoadAdvertmentByParam(It, null, 1));
        // The countdown went from the absent -1 to -2 and was not reset to 3, because nothing was
        // shown. The next end lowers it to -3, is due again, and the show then stores 3.
        Assert.Equal(-2, StoredCountdown);
        Assert.Equal(1, AdWorld.Controller(It, 0).Requests);
        // The failed attempt has already sent the request, so the fill can answer it without
        // another load.
        AdWorld.Controller(It, 0).Fill();

        Assert.True(NUBOManager.showOrLoadAdvertmentByParam(It, null, 2));
        Assert.Equal(3, StoredCountdown);
        Assert.Equal(["ADSHOW_levelend_it_load", "ADSHOW_levelend_it_show"], w.EventNames.Where(n => n!.StartsWith("ADSHOW", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The one placement is called other_it, while the level end asks for levelend_it. The call
    /// returns false without throwing, and -1 - 1 = -2 is stored, so later ends stay due.
    /// </summary>
    [Fact]
    public void AMissingPlacement_IsLogged_AndTheCountdownGoesOnAsForAnAdNotLoaded()
    {
        using var w = Paced("0", "3", "0", position: "other_it");

        Assert.False(NUBOManager.showOrLoadAdvertmentByParam(It, null, 1));

        Assert.Equal(-2, StoredCountdown);
        Assert.Contains(Tag + "can not find placement name levelend_it", w.Lines);
    }

    [Fact]
    public void ANegativeLevel_MeansTheLastStartedOne()
    {
        using var w = Paced("3", "0", "0");
        NUBOManager.levelStart(null, "4", 4, "0");

        // The -1 is replaced by level 4 from levelStart, which reaches the lowest level 3. Taken
        // literally, -1 would be below it and the call would return false.
        Assert.True(NUBOManager.showOrLoadAdvertmentByParam(It, null, -1));

        Assert.Contains(Tag + "showOrLoadAdvertmentByParam advert param lowerlevel 3 levelinterval 0 level 4 placement levelend_it", w.Lines);
    }

    /// <summary>
    /// Each text is put into the configuration as raw JSON, so the escaped quotes tell a JSON
    /// string from a JSON number. Fractions, blanks and other types give 0 with an error line; null
    /// gives 0 without one.
    /// </summary>
    public static TheoryData<string, int, bool> ParamValues => new()
    {
        { "\"7\"", 7, false },
        { "7", 7, false },
        { "\"-3\"", -3, false },
        { "\"seven\"", 0, true },
        { "\"7.5\"", 0, true },
        { "2.0", 0, true },
        { "\" 7\"", 0, true },
        { "true", 0, true },
        { "null", 0, false },
    };

    [Theory]
    [MemberData(nameof(ParamValues))]
    public void PacingValues_AreDecimalIntegers_AnythingElseCountsAsZero(string json, int value, bool errorLine)
    {
        using var w = new AdWorld();
        NUBOManager.readGbConfig($$"""{"advertparam_levelend_it_lowerlevel":{{json}}}""");

        Assert.Equal(value, NUBOManager.getAdvertParamLowestLevel(It));

        // The error is matched by its beginning, which names the key, so the wording after the
        // value is left open.
        Assert.Equal(errorLine, w.SdkLines.Any(l => l.Severity == LogSeverity.Error
            && l.Line.StartsWith(Tag + "getAdvertIntParam advertparam_levelend_it_lowerlevel value ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ThePacingValues_AreReadOncePerProcess()
    {
        using var w = new AdWorld();
        NUBOManager.readGbConfig("""{"advertparam_levelend_it_levelinterval":"3","advertparam_levelend_it_levelcoolingtime":45,"appname":"x"}""");
        // The first getter call copies the pacing parameters into m_advertParam and later calls
        // read that copy. The lowest level is missing from the configuration and reads as 0.
        Assert.Equal((3, 45, 0), (NUBOManager.getAdvertParamLevelInterval(It), NUBOManager.getAdvertParamLevelCoolingTime(It), NUBOManager.getAdvertParamLowestLevel(It)));

        NUBOManager.readGbConfig("""{"advertparam_levelend_it_levelinterval":"9"}""");

        Assert.Equal(3, NUBOManager.getAdvertParamLevelInterval(It));
        // Only keys of pacing parameters are copied, so appname is absent, and the 9 read later
        // has not replaced the 3.
        Assert.Equal(["advertparam_levelend_it_levelinterval", "advertparam_levelend_it_levelcoolingtime"], NUBOManager.m_advertParam!.Keys);
    }

    [Fact]
    public void WithoutAConfigurationAtFirstUse_EveryValueIsZeroForTheWholeProcess()
    {
        using var w = new AdWorld();
        // This first read fixes the outcome even though there was no configuration to read.
        // Start-up must therefore load the configuration before anything asks for a pacing value.
        Assert.Equal(0, NUBOManager.getAdvertParamLevelInterval(It));

        NUBOManager.readGbConfig("""{"advertparam_levelend_it_levelinterval":"3"}""");

        Assert.Equal(0, NUBOManager.getAdvertParamLevelInterval(It));
    }

    [Fact]
    public void LevelDuration_IsWholeMillisecondsSinceTheLastStart()
    {
        using var w = Paced("0", "0", "0");
        // No level has been started yet, so there is no start time to measure from and the result
        // is 0.
        Assert.Equal("0", NUBOManager.getLevelDuration("3"));

        NUBOManager.levelStart(null, "3", 3, "0");
        // 1500.7 ms is cut to 1500, not rounded to 1501.
        w.Clock.Advance(TimeSpan.FromMilliseconds(1500.7));

        Assert.Equal("1500", NUBOManager.getLevelDuration("3"));
        Assert.Equal("1500", NUBOManager.getLevelDuration("3")); // the start stays recorded
        NUBOManager.levelStart(null, "3", 3, "0");
        Assert.Equal("0", NUBOManager.getLevelDuration("3"));
    }

    [Fact]
    public void LevelStart_RecordsReportsAndPreloadsTheLevelEndAd()
    {
        using var w = Paced("0", "0", "0", filled: false);
        var panel = new SceneObject("panel");

        NUBOManager.levelStart(panel, "2", 2, "5");

        Assert.Equal(2, NUBOManager.m_levelNum);
        // The unit was left unfilled, so this one request comes from levelStart itself. The panel
        // passed in ends up on the controller that loads.
        Assert.Equal(1, AdWorld.Controller(It, 0).Requests);
        Assert.Same(panel, AdWorld.Controller(It, 0).m_gameObject);
        // The network's own request event is filtered out, as it would otherwise stand among the
        // two level events.
        Assert.Equal(
            [
                ("um_plus_game_level", "reporter,unity|game_level,2|game_status,0|game_duration,0|game_user_level,5"),
                ("level2_enter", "reporter,unity"),
            ],
            w.Engine.Host.Events.Where(e => !e.Name!.StartsWith("Admob", StringComparison.Ordinal)).Select(e => (e.Name, e.Param)));
        Assert.Contains(Tag + "levelstart level 2", w.Lines);
    }

    [Fact]
    public void LevelStart_WithTheAdLoaded_DoesNotLoadAgain()
    {
        using var w = Paced("0", "0", "0");

        NUBOManager.levelStart(null, "2", 2, "0");

        // The one request is the load made by Paced; a second would mean that levelStart asked
        // again for an ad that was ready.
        Assert.Equal(1, AdWorld.Controller(It, 0).Requests);
    }

    [Fact]
    public void LevelSuccess_ReportsTheResult_ThenRunsThePacing_AndTriggersWhenShown()
    {
        using var w = Paced("2", "2", "0");
        NUBOManager.levelStart(null, "2", 2, "0");
        w.Clock.Advance(TimeSpan.FromSeconds(12.5));
        // Taken after levelStart so that the comparison skips the enter events and starts with
        // those of the level end.
        int before = w.Engine.Host.Events.Count;

        // With a null duration the time since levelStart is used, 12.5 s as 12500. Level 2 equals
        // the lowest level and passes, since the limit is inclusive.
        NUBOManager.levelSuccess(null, "2", 2, null, "0", true);

        Assert.Equal(
            [
                ("um_plus_game_level", "reporter,unity|game_level,2|game_status,1|game_duration,12500|game_user_level,0"),
                ("level2_success", "reporter,unity"),
                ("iner_arrive", "reporter,unity"),
                ("ADSHOW_levelend_it_show", "reporter,unity"),
                ("iner_trigger", "reporter,unity"),
            ],
            w.Engine.Host.Events.Skip(before).Select(e => (e.Name, e.Param)));
        Assert.Contains(Tag + "levelsuccess level 2 duration 12500 ifShowAd True", w.Lines);
        Assert.Equal(2, StoredCountdown);
    }

    [Fact]
    public void LevelFailure_ReportsLost_AndWithoutATriggerWhenNotShown()
    {
        using var w = Paced("0", "0", "0", filled: false);

        // The duration is given, so 999 is reported although no level was started. The end is due
        // but the ad is not loaded: a load event follows the arrival, and iner_trigger is left out
        // because nothing was shown.
        NUBOManager.levelFailure(null, "3", 3, "999", "1", true);

        Assert.Equal(
            [
                ("um_plus_game_level", "reporter,unity|game_level,3|game_status,-1|game_duration,999|game_user_level,1"),
                ("level3_fail", "reporter,unity"),
                ("iner_arrive", "reporter,unity"),
                ("ADSHOW_levelend_it_load", "reporter,unity"),
            ],
            w.Engine.Host.Events.Where(e => !e.Name!.StartsWith("Admob", StringComparison.Ordinal)).Select(e => (e.Name, e.Param)));
        Assert.Contains(Tag + "levelfailure level 3 duration 999 ifShowAd True", w.Lines);
    }

    /// <summary>
    /// A level end counts as having no level when the text is null or empty or the number is
    /// negative. In the last row the text "9" is ignored because its number is -1.
    /// </summary>
    [Theory]
    [InlineData(null, -1)]
    [InlineData("", 3)]
    [InlineData("9", -1)]
    public void ALevelEndWithoutLevel_UsesTheLastStartedLevel(string? level, int levelNum)
    {
        using var w = Paced("0", "0", "0");
        NUBOManager.levelStart(null, "4", 4, "0");

        NUBOManager.levelSuccess(null, level, levelNum, "10", "0", false);
        NUBOManager.levelFailure(null, level, levelNum, "10", "0", false);

        Assert.Contains("level4_success", w.EventNames);
        Assert.Contains("level4_fail", w.EventNames);
        Assert.Equal(4, NUBOManager.m_levelNum);
    }

    [Fact]
    public void WithoutAnAd_ALevelEndSendsNoArrival_AndLeavesTheCountdown()
    {
        using var w = Paced("0", "3", "0");
        // A running countdown of 2 would show any step taken by the pacing: it would become 1. The
        // final false argument keeps the level end from reaching the pacing at all.
        NUBOUtil.setPreferenceInt(Countdown, 2);

        NUBOManager.levelSuccess(null, "5", 5, "10", "0", false);

        Assert.DoesNotContain("iner_arrive", w.EventNames);
        Assert.Equal(2, StoredCountdown);
        Assert.Equal(0, AdWorld.Controller(It, 0).NetworkShows);
    }

    [Fact]
    public void TheCountdown_SurvivesARestart()
    {
        using var w = Paced("0", "3", "0");
        Assert.True(NUBOManager.showOrLoadAdvertmentByParam(It, null, 1));

        // A new launch: a new engine, so fresh SDK state, on the same device's store.
        using var again = Paced("0", "3", "0", preferences: w.Engine.Preferences);

        // The first launch stored 3, so the new one counts 2, 1, 0 and shows at its third end. Had
        // the countdown lived in memory, it would start from -1 and this first call would show.
        Assert.False(NUBOManager.showOrLoadAdvertmentByParam(It, null, 2));
        Assert.False(NUBOManager.showOrLoadAdvertmentByParam(It, null, 3));
        Assert.True(NUBOManager.showOrLoadAdvertmentByParam(It, null, 4));
    }
}
