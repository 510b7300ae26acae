/*
 * Checks the rules of the ad controller base class: which unit id it uses, when a loaded ad goes
 * stale, when a show triggers a reload, and what each baseOn step logs, tells the listener and
 * reports. BaseOnlyController counts load and show calls, while FakeNetworkController tracks
 * network requests and shows and has Fill to deliver an ad. A test makes an engine first, then a
 * controller from a JSON entry, then calls the baseOn steps as a network would. Results are read
 * from those counters, the m_ fields, SdkLines and Host.Events.
 */
using Nubo.advertisement;
using Nubo.Tests.Support;
using Platform.Json;
using Platform.Logging;
using Platform.Scenes;
using Platform.Timing;

namespace Nubo.Tests.Advertisement;

public class ControllerBaseTests
{
    /// <summary>
    /// The manual clock starts here and moves when a test advances it, so an ad's age in a test is
    /// exactly the time passed to Advance.
    /// </summary>
    private static readonly DateTime T = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The defaults give an ad that expires after 30 seconds and has no limit on shows, since a
    /// showTimes of 0 switches that limit off. In the $$ raw string, double braces insert a value
    /// and single braces are plain JSON.
    /// </summary>
    private static JsonDoc Entry(int loadSecond = 30, int showTimes = 0, string adid = "unit-1") =>
        JsonDoc.Parse($$"""{"source":"Admob","adid":"{{adid}}","loadSecond":{{loadSecond}},"showTimes":{{showTimes}}}""");

    /// <summary>
    /// Hands the clock out so that a test can age an ad; tests that do not depend on time discard
    /// it.
    /// </summary>
    private static SdkTestEngine NewEngine(out ManualClock clock)
    {
        clock = new ManualClock(T);
        return new SdkTestEngine(clock: clock);
    }

    /// <summary>
    /// The test id wins when debug is on and a test id is given; in the other three combinations
    /// the entry's adid is used.
    /// </summary>
    [Theory]
    [InlineData(true, "test-unit", "test-unit")]
    [InlineData(true, null, "unit-1")]
    [InlineData(false, "test-unit", "unit-1")]
    [InlineData(false, null, "unit-1")]
    public void ID_IsTheTestUnitOnlyInDebugWithATestId(bool debug, string? testId, string expected)
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(), AdvertManager.ADTYPE_INTERSTITIAL, testId: testId, ifDebug: debug);

        Assert.Equal(expected, c.ID);
    }

    [Fact]
    public void Construction_ReadsTheEntry_AndAMissingAdidLeavesTheIdAbsent()
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(JsonDoc.Parse("""{"loadSecond":45,"showTimes":2}"""), AdvertManager.ADTYPE_REWARDVIDEO);

        // A missing adid is accepted and gives null for both m_id and ID, unlike a missing limit,
        // which is an error. The load date starts at DateTime.MinValue, and the expiry check
        // relies on that for an ad that was never loaded.
        Assert.Equal((45, 2, (string?)null, (string?)null), (c.m_validLoadSeconds, c.m_validShowTimes, c.m_id, c.ID));
        Assert.Equal((AdvertBaseController.STATE_IDLE, DateTime.MinValue, "Cube Knockout", "desc"), (c.m_state, c.m_loadDate, c.m_appName, c.m_appDesc));
    }

    /// <summary>
    /// Each row breaks one key, so the message can be compared whole. Values are not converted: the
    /// string "30" is refused although it holds a number, and 1.5 is refused rather than cut to 1.
    /// </summary>
    [Theory]
    [InlineData("""{"adid":"u","showTimes":1}""", "loadSecond: missing, expected an integer")]
    [InlineData("""{"adid":"u","loadSecond":"30","showTimes":1}""", "loadSecond: expected an integer, found \"30\"")]
    [InlineData("""{"adid":"u","loadSecond":30}""", "showTimes: missing, expected an integer")]
    [InlineData("""{"adid":"u","loadSecond":30,"showTimes":1.5}""", "showTimes: expected an integer, found 1.5")]
    public void Construction_WithoutAValidLimit_IsAConfigurationError(string entry, string message)
    {
        using var t = NewEngine(out _);

        var ex = Assert.Throws<ConfigurationException>(() => new BaseOnlyController(JsonDoc.Parse(entry), AdvertManager.ADTYPE_INTERSTITIAL));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void EveryLine_NamesControllerUnitAndNetwork()
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(), AdvertManager.ADTYPE_INTERSTITIAL, source: "TopOn");

        // Both arguments may be null. The whole log is compared, so an extra line from either call
        // would fail the test.
        c.load(null, null);
        c.close();

        Assert.Equal(
            [
                (LogSeverity.Info, "NUBOMSG AdvertBaseController TestController ID unit-1 source TopOn load called"),
                (LogSeverity.Info, "NUBOMSG AdvertBaseController TestController ID unit-1 source TopOn close called"),
            ],
            t.SdkLines);
        Assert.Equal("TopOn-Interstitial", c.EventTagName);
    }

    [Theory]
    [InlineData(AdvertManager.ADTYPE_SPLASH)]
    [InlineData(AdvertManager.ADTYPE_BANNER)]
    public void BannersAndSplashes_AreAlwaysValid_WhateverTheirAgeOrState(int type)
    {
        using var t = NewEngine(out var clock);
        var c = new BaseOnlyController(Entry(loadSecond: 30), type);

        Assert.True(c.Loaded); // never loaded
        // An error state and an age of three days against a limit of 30 seconds would each count
        // against an interstitial; for these two types neither matters, and reading Loaded starts
        // no load.
        c.baseOnError("no fill");
        clock.Advance(TimeSpan.FromDays(3));
        Assert.True(c.Loaded);
        Assert.Equal(0, c.LoadCalls);
    }

    [Fact]
    public void ANeverLoadedInterstitial_CountsAsExpired_AndStartsALoad()
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(loadSecond: 30), AdvertManager.ADTYPE_INTERSTITIAL);

        // Reading Loaded is not a plain query. The load date is still DateTime.MinValue, so the
        // age is far beyond 30 seconds: the getter returns false, logs an error line and starts a
        // load.
        Assert.False(c.Loaded);

        Assert.Equal(1, c.LoadCalls);
        Assert.Contains((LogSeverity.Error, "NUBOMSG AdvertBaseController TestController ID unit-1 source Admob CacheTime touch, reload"), t.SdkLines);
    }

    [Fact]
    public void AnExpiredAd_AskedAgainWhileLoading_SendsNoSecondRequest()
    {
        using var t = NewEngine(out _);
        var c = new FakeNetworkController(Entry(loadSecond: 30), "app", "desc", false, AdvertManager.ADTYPE_INTERSTITIAL, "TopOn");

        // The first read finds the ad expired, sends the request and moves the state to loading.
        // The second read is still false, but the loading state keeps it from sending another
        // request.
        Assert.False(c.Loaded);
        Assert.False(c.Loaded);

        Assert.Equal((1, AdvertBaseController.STATE_LOADING), (c.Requests, c.m_state));
    }

    /// <summary>
    /// The columns are the limit in seconds, the seconds since the load, and whether the ad is
    /// still valid. An age of 30.9 is cut to 30, which is not above 30, so the ad is valid; 31 is
    /// above it and expires. A limit of zero or less switches the check off.
    /// </summary>
    public static TheoryData<int, double, bool> Ages => new()
    {
        { 30, 0, true },
        { 30, 30, true },    // exactly the limit: still valid
        { 30, 30.9, true },  // the age is in whole seconds, truncated
        { 30, 31, false },
        { 0, 1e7, true },    // no limit
        { -5, 1e7, true },
        { 30, -3600, true }, // a clock set back makes the ad younger, not older
    };

    [Theory]
    [MemberData(nameof(Ages))]
    public void ALoadedAd_IsValidUpToItsAgeLimit_Inclusive(int loadSecond, double secondsLater, bool valid)
    {
        using var t = NewEngine(out var clock);
        var c = new BaseOnlyController(Entry(loadSecond: loadSecond), AdvertManager.ADTYPE_REWARDVIDEO);
        c.baseOnLoaded();

        clock.Advance(TimeSpan.FromSeconds(secondsLater));

        Assert.Equal(valid, c.Loaded);
        // The expired read itself starts one load; a valid read starts none.
        Assert.Equal(valid ? 0 : 1, c.LoadCalls);
    }

    [Fact]
    public void ShowTimes2_ReloadsOnTheSecondShowOnly_AndALoadStartsTheCountAgain()
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(showTimes: 2), AdvertManager.ADTYPE_INTERSTITIAL);
        // The load sets the show count to 0. The first show makes it 1, below the limit of 2; the
        // second makes it 2 and starts a reload. LoadCalls just counts that request, so the test
        // reports the next load by hand further down.
        c.baseOnLoaded();

        c.baseOnShowed();
        Assert.Equal(0, c.LoadCalls);
        c.baseOnShowed();
        Assert.Equal(1, c.LoadCalls);
        Assert.Contains((LogSeverity.Info, "NUBOMSG AdvertBaseController TestController ID unit-1 source Admob showDate touch, reload"), t.SdkLines);

        // This load puts the count back to 0, so the next show makes it 1 and no second reload
        // follows. Without the reset the count would be 3.
        c.baseOnLoaded();
        c.baseOnShowed();
        Assert.Equal(1, c.LoadCalls);
    }

    /// <summary>
    /// The interstitial row has no limit. The banner and splash rows have a limit of 1, which their
    /// first show already reaches, so there it is the ad type that prevents the reload.
    /// </summary>
    [Theory]
    [InlineData(AdvertManager.ADTYPE_INTERSTITIAL, 0)]
    [InlineData(AdvertManager.ADTYPE_BANNER, 1)]
    [InlineData(AdvertManager.ADTYPE_SPLASH, 1)]
    public void ShowsNeverReload_WithoutALimit_OrForBannersAndSplashes(int type, int showTimes)
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(showTimes: showTimes), type);
        c.baseOnLoaded();

        for (int i = 0; i < 5; i++) c.baseOnShowed();

        // The shows are still counted, all five of them, even where the count has no effect.
        Assert.Equal((0, 5), (c.LoadCalls, c.m_showTimes));
    }

    [Fact]
    public void LoadAndShow_OnAValidAd_ShowsAtOnce()
    {
        using var t = NewEngine(out _);
        var c = new FakeNetworkController(Entry(), "app", "desc", false, AdvertManager.ADTYPE_INTERSTITIAL, "Admob");
        c.load(null, null);
        c.Fill();

        Assert.True(c.loadAndShow(new SceneObject("panel"), new RecordingControllerListener()));

        // The one request is from the load above: the ad is filled and fresh, so loadAndShow goes
        // straight to the network's show.
        Assert.Equal((1, 1), (c.Requests, c.NetworkShows));
        Assert.True(c.ifLoadAndShow()); // cleared by the network's show event, not by the request
        c.baseOnShowed();
        Assert.False(c.ifLoadAndShow());
    }

    [Fact]
    public void LoadAndShow_OnAnAdNotLoaded_Loads_ThenShowsFromBaseOnLoaded_WithWhatItStored()
    {
        using var t = NewEngine(out _);
        var c = new FakeNetworkController(Entry(), "app", "desc", false, AdvertManager.ADTYPE_INTERSTITIAL, "Admob");
        var panel = new SceneObject("panel");
        var listener = new RecordingControllerListener();

        // True here means that the request was taken on, not that an ad is on screen: there is one
        // network request and no show yet. The pending flag makes baseOnLoaded do the show later.
        Assert.True(c.loadAndShow(panel, listener));
        Assert.Equal((1, 0), (c.Requests, c.NetworkShows));

        // Fill brings no object or listener of its own, so the show has to use the ones stored by
        // loadAndShow. The fake network raises no show event by itself, which is why onAdLoaded is
        // the one listener call.
        c.Fill();

        Assert.Equal(1, c.NetworkShows);
        Assert.Same(panel, c.m_gameObject);
        Assert.Same(listener, c.m_listener);
        Assert.Equal(["onAdLoaded"], listener.Calls);
    }

    [Fact]
    public void LoadShowAndLoadAndShow_KeepTheLastPresentObjectAndListener_CloseDropsTheObject()
    {
        using var t = NewEngine(out _);
        // With the age limit off, an ad counts as valid even before its first load, so loadAndShow
        // below shows at once instead of asking for a load.
        var c = new BaseOnlyController(Entry(loadSecond: 0), AdvertManager.ADTYPE_INTERSTITIAL);
        var panel = new SceneObject("panel");
        var listener = new RecordingControllerListener();

        c.load(panel, listener);
        // A null argument means "keep what is stored", so neither this call nor the next one
        // clears the panel or the listener.
        c.show(null, null);
        c.loadAndShow(null, null);
        Assert.Same(panel, c.m_gameObject);
        Assert.Same(listener, c.m_listener);

        c.close();
        Assert.Null(c.m_gameObject);
        // The listener outlives close, so the controller goes on holding a reference to it and can
        // still call it afterwards.
        Assert.Same(listener, c.m_listener);
    }

    [Fact]
    public void BaseOnDislike_WithText_EndsTheAd_AndReportsTheText()
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(), AdvertManager.ADTYPE_INTERSTITIAL);
        var listener = new RecordingControllerListener();
        c.loadAndShow(new SceneObject("panel"), listener);

        c.baseOnDislike("not interested");

        // The listener has no dislike call of its own; a dislike with text reaches it as
        // onAdFinish, and the text itself goes into the report.
        Assert.Equal(["onAdFinish"], listener.Calls);
        Assert.Null(c.m_gameObject);
        Assert.True(c.ifLoadAndShow()); // a dislike leaves a pending load-and-show alone
        Assert.Equal("reporter,unity|ad-id,unit-1|event-name,onSelected dislike|event-value,not interested", t.Host.Events[^1].Param);
    }

    /// <summary>
    /// Null and empty text are treated alike: the listener is not told, the object stays, and the
    /// report is sent without an event-value pair.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void BaseOnDislike_WithoutText_TellsNoOne_AndKeepsTheObject(string? info)
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(), AdvertManager.ADTYPE_INTERSTITIAL);
        var listener = new RecordingControllerListener();
        var panel = new SceneObject("panel");
        c.load(panel, listener);

        c.baseOnDislike(info);

        Assert.Empty(listener.Calls);
        Assert.Same(panel, c.m_gameObject);
        Assert.Equal("reporter,unity|ad-id,unit-1|event-name,onSelected dislike", t.Host.Events[^1].Param);
        Assert.Equal("NUBOMSG AdvertBaseController TestController ID unit-1 source Admob baseOnDislike ", t.SdkLines.First(l => l.Line.Contains("baseOnDislike")).Line);
    }

    [Fact]
    public void BaseOnError_WithAnAbsentText_StillTellsTheListener_AndReportsNoValue()
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(), AdvertManager.ADTYPE_INTERSTITIAL);
        var listener = new RecordingControllerListener();
        c.loadAndShow(new SceneObject("panel"), listener);

        c.baseOnError(null);

        // The recorder writes a null error as <absent>, which shows that the null is passed on as
        // it is and not turned into an empty text.
        Assert.Equal(["onAdError <absent>"], listener.Calls);
        Assert.Equal((AdvertBaseController.STATE_ERROR, false, (SceneObject?)null), (c.m_state, c.ifLoadAndShow(), c.m_gameObject));
        Assert.Contains((LogSeverity.Error, "NUBOMSG AdvertBaseController TestController ID unit-1 source Admob baseOnError "), t.SdkLines);
        Assert.Equal(("Admob-Interstitial", "reporter,unity|ad-id,unit-1|event-name,onAdFailed"), (t.Host.Events[^1].Name, t.Host.Events[^1].Param));
    }

    /// <summary>
    /// Both steps run with no listener set, and neither may throw. The finish step reports under
    /// the name onAdClosed, not onAdFinish.
    /// </summary>
    [Fact]
    public void NoListener_SkipsTheCall_ButLogsAndReports()
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(), AdvertManager.ADTYPE_REWARDVIDEO);

        c.baseOnRewarded("10 coins");
        c.baseOnFinish("AdClosed");

        Assert.Equal(["onAdRewarded", "onAdClosed"], t.Host.Events.Select(e => Param(e.Param, "event-name")));
    }

    /// <summary>
    /// The columns are the step, the end of its log line, the listener call it makes and the report
    /// it sends. A request makes no listener call, so its third column is empty. The reward message
    /// reaches the listener but neither the log nor the report, whereas the error and finish texts
    /// go to all but the listener's finish call.
    /// </summary>
    public static TheoryData<Action<AdvertBaseController>, string, string, string> Steps => new()
    {
        { c => c.baseOnRequest(), " baseOnRequest", "", "reporter,unity|ad-id,unit-1|event-name,request" },
        { c => c.baseOnLoaded(), " baseOnLoaded ", "onAdLoaded", "reporter,unity|ad-id,unit-1|event-name,onAdReady" },
        { c => c.baseOnShowed(), " baseOnShowed ", "onAdShowed", "reporter,unity|ad-id,unit-1|event-name,onAdShow" },
        { c => c.baseOnClicked(), " baseOnClicked ", "onAdClicked", "reporter,unity|ad-id,unit-1|event-name,onAdClick" },
        { c => c.baseOnRewarded("10 coins"), " baseOnRewarded ", "onAdRewarded 10 coins", "reporter,unity|ad-id,unit-1|event-name,onAdRewarded" },
        { c => c.baseOnError("no fill"), " baseOnError no fill", "onAdError no fill", "reporter,unity|ad-id,unit-1|event-name,onAdFailed|event-value,no fill" },
        { c => c.baseOnFinish("AdClosed"), " baseOnFinish AdClosed", "onAdFinish", "reporter,unity|ad-id,unit-1|event-name,onAdClosed|event-value,AdClosed" },
        { c => c.baseOnFinish(null), " baseOnFinish ", "onAdFinish", "reporter,unity|ad-id,unit-1|event-name,onAdClosed" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void EachStep_LogsCallsAndReportsUnderTheNetworkAndTypeName(Action<AdvertBaseController> step, string suffix, string call, string param)
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(), AdvertManager.ADTYPE_REWARDVIDEO, source: "Unity");
        var listener = new RecordingControllerListener();
        // Set through the field and not through load or show, which would put their own line in
        // front of the one that SdkLines[0] is meant to be.
        c.m_listener = listener;

        step(c);

        string[] calls = call.Length == 0 ? [] : [call];
        Assert.Equal(calls, listener.Calls);
        var e = Assert.Single(t.Host.Events);
        Assert.Equal(("umeng", "Unity-RewardVideo", param), (e.Vendor, e.Name, e.Param));
        Assert.Equal("NUBOMSG AdvertBaseController TestController ID unit-1 source Unity" + suffix, t.SdkLines[0].Line);
    }

    [Fact]
    public void TheReport_NamesTheTestUnitInDebug()
    {
        using var t = NewEngine(out _);
        var c = new BaseOnlyController(Entry(), AdvertManager.ADTYPE_BANNER, source: "Admob", testId: "test-banner", ifDebug: true);

        c.baseOnClicked();

        Assert.Equal(("Admob-Banner", "reporter,unity|ad-id,test-banner|event-name,onAdClick"), (t.Host.Events[0].Name, t.Host.Events[0].Param));
    }

    /// <summary>
    /// Each snapshot is taken inside a listener call, so it tells the changes made before the call
    /// from those made after it. The event count shows that a step's own report is not out yet: the
    /// first snapshot still has the starting count, and the later ones each see one more.
    /// </summary>
    [Fact]
    public void StateChanges_ComeBeforeOrAfterTheListener_AndTheReportComesLast()
    {
        using var t = NewEngine(out var clock);
        var c = new BaseOnlyController(Entry(loadSecond: 0), AdvertManager.ADTYPE_INTERSTITIAL);
        var seen = new List<string>();
        c.m_listener = new SnapshotListener(c, t, seen);
        c.loadAndShow(new SceneObject("panel"), null);
        // A count that is not zero makes the reset in baseOnLoaded visible as "shows 0".
        c.m_showTimes = 4;
        int events = t.Host.Events.Count;

        c.baseOnLoaded();   // state before: loaded now, shows reset; the follow-up show comes after the report
        c.baseOnShowed();   // before: load-and-show cleared, one show counted
        // Marks a show as pending again, since baseOnShowed cleared the flag; the nulls leave the
        // panel in place. The error snapshot can then show both still set during the call.
        c.loadAndShow(null, null);
        c.baseOnError("x"); // before: error state; after: load-and-show and object cleared
        // The error step has cleared the object and the flag, so both are set again; otherwise
        // nothing would show that baseOnFinish clears them too.
        c.m_gameObject = new SceneObject("again");
        c.m_ifLoadAndShow = true;
        c.baseOnFinish("y"); // after: load-and-show and object cleared

        Assert.Equal(
            [
                $"onAdLoaded state 2 shows 0 date {clock.Now:O} pending True object True events {events}",
                $"onAdShowed state 2 shows 1 date {clock.Now:O} pending False object True events {events + 1}",
                $"onAdError state -1 shows 1 date {clock.Now:O} pending True object True events {events + 2}",
                $"onAdFinish state -1 shows 1 date {clock.Now:O} pending True object True events {events + 3}",
            ],
            seen);
        // Read after the last step: both were still set in the onAdFinish snapshot, so they were
        // cleared once the listener had returned.
        Assert.Equal((false, (SceneObject?)null), (c.ifLoadAndShow(), c.m_gameObject));
        Assert.Equal(3, c.ShowCalls); // each load-and-show's own show, and the follow-up of baseOnLoaded
    }

    [Fact]
    public void Equals_ComparesTypeNetworkAndUnit_NotTheTestId()
    {
        using var t = NewEngine(out _);
        var a = new BaseOnlyController(Entry(adid: "u1"), AdvertManager.ADTYPE_INTERSTITIAL, "Admob", testId: "test-a", ifDebug: true);

        // Equal although loadSecond and the test id differ. The rows below change one thing at a
        // time, and show that the unit and network names are compared with regard to case: "U1" is
        // not "u1", and "admob" is not "Admob".
        Assert.True(a.Equals(new BaseOnlyController(Entry(adid: "u1", loadSecond: 5), AdvertManager.ADTYPE_INTERSTITIAL, "Admob", testId: "test-b", ifDebug: true)));
        Assert.False(a.Equals(new BaseOnlyController(Entry(adid: "U1"), AdvertManager.ADTYPE_INTERSTITIAL, "Admob")));
        Assert.False(a.Equals(new BaseOnlyController(Entry(adid: "u1"), AdvertManager.ADTYPE_REWARDVIDEO, "Admob")));
        Assert.False(a.Equals(new BaseOnlyController(Entry(adid: "u1"), AdvertManager.ADTYPE_INTERSTITIAL, "admob")));
        // The cast picks the overload that takes a controller; a null gives false and does not
        // throw.
        Assert.False(a.Equals((AdvertBaseController?)null));
    }

    /// <summary>
    /// Reads one value from a report such as "ad-id,unit-1|event-name,request": for event-name it
    /// gives "request". Each pair is split at its first comma, so a value may contain commas. A
    /// null report or a missing key gives null, and a key that occurs twice makes SingleOrDefault
    /// throw.
    /// </summary>
    private static string? Param(string? param, string key) =>
        param?.Split('|').Select(p => p.Split(',', 2)).Where(kv => kv[0] == key).Select(kv => kv[1]).SingleOrDefault();

    /// <summary>Notes what the controller looks like, and how many events went out, at each listener call.</summary>
    private sealed class SnapshotListener(BaseOnlyController c, SdkTestEngine t, List<string> seen) : AdvertControllerListener
    {
        /// <summary>
        /// The fields are read and formatted at the moment of the call, so later changes to the
        /// controller do not alter a noted line. The O format keeps the date exact to the tick.
        /// </summary>
        private void Note(string call) => seen.Add(
            $"{call} state {c.m_state} shows {c.m_showTimes} date {c.m_loadDate:O} pending {c.m_ifLoadAndShow} object {c.m_gameObject is not null} events {t.Host.Events.Count}");

        public void onAdLoaded(AdvertBaseController controller) => Note("onAdLoaded");

        public void onAdShowed(AdvertBaseController controller) => Note("onAdShowed");

        public void onAdClicked(AdvertBaseController controller) => Note("onAdClicked");

        public void onAdRewarded(AdvertBaseController controller, string? message) => Note("onAdRewarded");

        public void onAdError(AdvertBaseController controller, string? error) => Note("onAdError");

        public void onAdFinish(AdvertBaseController controller) => Note("onAdFinish");
    }
}
