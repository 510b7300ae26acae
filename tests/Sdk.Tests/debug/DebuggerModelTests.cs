/*
 * Checks what the mediation debugger reads and draws, in two layers: MediationModel turns SDK
 * state into records, and the tabs lay those out as rows through a RowBuilder. A test builds an
 * AdWorld, usually starts the SDK with NUBOManager.init, drives controllers or facade calls, and
 * then compares records or rows. Arranged prepares the state several tests share, Rows builds one
 * tab, and Cells reduces a row to its texts. Time comes from the world's clock, so ages and
 * remaining seconds are exact.
 */
using System.Globalization;
using Nubo.advertisement;
using Nubo.debug;
using Nubo.Tests.Support;
using Platform.Json;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Debug;

/// <summary>What the debugger lists for a small configuration, and the rows it draws from it.</summary>
public class DebuggerModelTests
{
    private const string It = "levelend_it";
    private const string Banner = "banner_position";

    /// <summary>
    /// The two placements are opposites: the interstitial is on, has no launch gate and limits its
    /// ads, while the banner is switched off, waits for run 3 and sets no ad limits.
    /// </summary>
    private static readonly string Config = With(
        Place(It, "Interstitial", Ad("Admob", "it1", loadSecond: 30, showTimes: 2) + "," + Ad("TopOn", "t1", loadSecond: 30, showTimes: 2)),
        Place(Banner, "Banner", Ad("Unity", "banner"), playModel: "Rotate", launchTime: 3, show: false));

    /// <summary>
    /// Pacing keys are built as advertparam_, the placement, then the setting: here lowest level 2,
    /// interval 3 and 60 s of cooling.
    /// </summary>
    private const string Pacing = """
        {"channel":"desktop","advertparam_levelend_it_lowerlevel":"2","advertparam_levelend_it_levelinterval":"3","advertparam_levelend_it_levelcoolingtime":"60"}
        """;

    /// <summary>AdMob loaded 5 s ago and shown once, TopOn's load failed, the countdown at 2, the last level-end show 10 s ago.</summary>
    private static AdWorld Arranged()
    {
        var w = new AdWorld(Config, Pacing);
        NUBOManager.init();
        var placement = AdWorld.Placement(It);
        var admob = AdWorld.Controller(It, 0);
        admob.load(null, placement);
        admob.Fill();
        admob.baseOnShowed();
        var topOn = AdWorld.Controller(It, 1);
        topOn.load(null, placement);
        topOn.baseOnError("timeout 3s");
        // The running countdown is kept in the preferences under the same name as the configured
        // interval. Setting it to 2 against a configured 3 shows which of the two a reader picked
        // up.
        NUBOUtil.setPreferenceInt("advertparam_levelend_it_levelinterval", 2);
        // The order matters: the show time is taken before the clock moves, which puts it 10 s in
        // the past, while the load date is set after the move, which makes it 5 s old.
        NUBOManager.m_advertCoolingTimeTable = new() { [It] = w.Clock.Now.Ticks };
        w.Clock.Advance(TimeSpan.FromSeconds(10));
        admob.m_loadDate = w.Clock.Now.AddSeconds(-5);
        return w;
    }

    /// <summary>
    /// Builds a tab without an overlay or a frame loop. Version and Build get the same context, and
    /// Version's result is dropped, so the rows returned are those Build added.
    /// </summary>
    private static List<DebugRow> Rows(IDebuggerTab tab, AdWorld w, string? logTag = null)
    {
        var context = new DebuggerContext(w.Engine.Engine, new DebuggerActions(w.Engine.Engine)) { LogTag = logTag };
        tab.Version(context);
        var rows = new RowBuilder(ApproxTextMeasure.Instance, 992);
        tab.Build(rows, context);
        return rows.Rows;
    }

    /// <summary>
    /// Sorts by X so that the texts read from left to right, whatever order the builder added the
    /// cells in.
    /// </summary>
    private static string[] Cells(DebugRow row) => row.Cells.OrderBy(c => c.X).Select(c => c.Text).ToArray();

    [Fact]
    public void ThePlacements_ListTypeStrategySwitchGatePacingAndEachController()
    {
        using var w = Arranged();

        var list = MediationModel.Placements(w.Engine.Engine);

        Assert.Equal([It, Banner], list.Select(p => p.Position));
        var it = list[0];
        // A launch gate of 0 lets the first run through. The placement's last error is the one its
        // second controller reported.
        Assert.Equal((PlacementTable.Current, "Interstitial", "Priority", true, 0, true, "timeout 3s"),
            (it.Table, it.TypeName, it.StrategyName, it.SwitchedOn, it.LaunchGate, it.LaunchGatePasses, it.LastError));
        // After 10 s of a 60 s cooling the expected remainder is 51, one more than the plain
        // difference of 50.
        Assert.Equal(new PacingState(It, 2, 3, 60, 2, 51, true), it.Pacing);
        // Controllers keep their configured order. The failed one never loaded, so its age is
        // null, not 0, and it carries its own error text.
        Assert.Equal(
            [
                new ControllerInfo("Admob", "it1", AdvertManager.ADTYPE_INTERSTITIAL, ControllerStanding.Loaded, 5, 30, 1, 2, null),
                new ControllerInfo("TopOn", "t1", AdvertManager.ADTYPE_INTERSTITIAL, ControllerStanding.Failed, null, 30, 0, 2, "timeout 3s"),
            ],
            it.Controllers);
        var banner = list[1];
        // Run 1 is below the gate of 3, so the gate fails independently of the banner being
        // switched off.
        Assert.Equal(("Banner", "Rotate", false, 3, 1, false, null), (banner.TypeName, banner.StrategyName, banner.SwitchedOn, banner.LaunchGate, banner.RunCount, banner.LaunchGatePasses, banner.Pacing));
        Assert.Equal((ControllerStanding.Idle, false), (banner.Controllers[0].Standing, banner.Controllers[0].HasLimits));
    }

    [Fact]
    public void ThePlacementsTab_DrawsThoseValues_InItsColumns()
    {
        using var w = Arranged();

        var rows = Rows(new PlacementsTab(), w);
        var texts = rows.Select(Cells).ToList();

        Assert.Equal(["SDK started · level 0 · run 1 · 2 current, 0 backup"], texts[0]);
        Assert.Contains(["Interstitial · Priority", "on", "no launch gate"], texts);
        Assert.Contains(["pacing", "lowest level 2 · interval 3 · countdown 2 · cooling 60 s · 51 s left"], texts);
        Assert.Contains(["network", "unit id", "state", "age / loadSecond", "shows / showTimes"], texts);
        Assert.Contains(["Admob", "it1", "loaded", "5 s / 30 s", "1 / 2"], texts);
        // The error belongs to the row directly above it, so its position is checked and not just
        // its presence. If no row matched, FindIndex would give -1 and the title row would be
        // compared, which fails too.
        int topOn = texts.FindIndex(t => t.SequenceEqual(["TopOn", "t1", "no fill", "never / 30 s", "0 / 2"]));
        Assert.Equal(["last error: timeout 3s"], texts[topOn + 1]);
        Assert.Contains(["Banner · Rotate", "switched off", "from run 3 · now run 1"], texts);
        Assert.Contains(["Unity", "banner", "idle", "never / no limit", "0 / no limit"], texts);
        var header = rows.Single(r => Cells(r).SequenceEqual([It]));
        // Sorts the ids by first letter into load, show, close, so the test does not depend on the
        // order in which the buttons were added.
        Assert.Equal(["load:" + It, "show:" + It, "close:" + It], header.Buttons.Select(b => b.Id).OrderBy(id => id[0] switch { 'l' => 0, 's' => 1, _ => 2 }));
    }

    [Fact]
    public void ABackupTable_IsListedAfterTheCurrentOne_WithoutButtonsOrPacing()
    {
        using var w = Arranged();
        // A second configuration becomes the current table, and the one from init moves to backup
        // with its placements intact.
        AdvertManager.m_Instance!.libInitByJConfig(JsonDoc.Parse(With(Place("remote_it", "Interstitial", Ad("Admob", "r1")))));

        var list = MediationModel.Placements(w.Engine.Engine);
        var rows = Rows(new PlacementsTab(), w);

        Assert.Equal([("remote_it", PlacementTable.Current), (It, PlacementTable.Backup), (Banner, PlacementTable.Backup)], list.Select(p => (p.Position, p.Table)));
        // The same placement has pacing while it is in the current table, so the null comes from
        // its being in the backup.
        Assert.Null(list[1].Pacing);
        int backup = rows.FindIndex(r => r.Cells.Count == 1 && r.Cells[0].Text.StartsWith("Backup table", StringComparison.Ordinal));
        Assert.True(backup > rows.FindIndex(r => Cells(r).SequenceEqual(["remote_it"])));
        Assert.Empty(rows.Skip(backup).SelectMany(r => r.Buttons));
        // Without this, the check above would also pass if the tab drew no buttons at all.
        Assert.NotEmpty(rows.Take(backup).SelectMany(r => r.Buttons));
    }

    [Fact]
    public void LookingAtThePacing_FillsNoTableAndLogsNothing()
    {
        // "two" cannot be read as a number and the other settings are missing, so all three give
        // 0. The countdown of -1 is what an unset integer preference reads as.
        using var w = new AdWorld(Config, """{"channel":"desktop","advertparam_levelend_it_lowerlevel":"two"}""");
        NUBOManager.init();
        // Counted after init, so that lines written during the start are not blamed on the read.
        int lines = w.SdkLines.Count;

        var pacing = MediationModel.Placements(w.Engine.Engine)[0].Pacing;

        // Read as the pacing will read it (an unreadable value is 0), but the once-only table stays unfilled.
        Assert.Equal(new PacingState(It, 0, 0, 0, -1, 0, false), pacing);
        Assert.Null(NUBOManager.m_advertParam);
        Assert.Equal(lines, w.SdkLines.Count);
    }

    [Fact]
    public void TheTimeline_ListsDecisionsNewestFirst_WithTheirCallAndControllers()
    {
        using var w = new AdWorld(Config, Pacing);
        NUBOManager.init();
        // The first call is refused at level 1, below the lowest level 2, before any controller is
        // considered. The second passes no level, is recorded as level 0 and is not stopped by
        // that limit, so it reaches both controllers.
        NUBOManager.showOrLoadAdvertmentByParam(It, null, 1);
        NUBOManager.showOrLoadAdvertment(It, null, null);

        var texts = Rows(new DecisionsTab(), w).Skip(1).Select(Cells).ToList();

        // Each decision takes two rows, the outcome and then the call. Controllers are named only
        // for the decision that got as far as asking them.
        Assert.Equal(
            [
                ["09:00:00", "levelend_it · level 0 · no ad · not loaded (load started)"],
                ["showOrLoadAdvertment · frame 0 · Admob idle · TopOn idle"],
                ["09:00:00", "levelend_it · level 1 · no ad · below lowest level 2"],
                ["showOrLoadAdvertmentByParam · frame 0"],
            ],
            texts);
    }

    [Fact]
    public void TheLog_ShowsNewestFirst_AndOneTagWhenFiltered()
    {
        using var w = new AdWorld(Config, Pacing);
        NUBOManager.init();
        NUBOManager.showAdvertment(It, null, null);

        var all = Rows(new LogTab(), w);
        var placementOnly = Rows(new LogTab(), w, AdvertPlacement.TAG);

        // Relies on the filter buttons coming first: taking rows while they have buttons stops at
        // the first log row.
        var filters = all.TakeWhile(r => r.Buttons.Count > 0).SelectMany(r => r.Buttons).ToList();
        Assert.Equal("all tags", filters[0].Label);
        Assert.True(filters[0].Active);
        Assert.Contains(filters, b => b.Label == AdvertPlacement.TAG);
        Assert.Single(placementOnly.SelectMany(r => r.Buttons), b => b.Active && b.Label == AdvertPlacement.TAG);
        // A log line's header is recognised by its three cells, the third being the tag, and by
        // its tie to the next row.
        var headers = placementOnly.Where(r => r.KeepWithNext && r.Cells.Count == 3).Select(Cells).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(headers);
        Assert.All(headers, h => Assert.Equal(AdvertPlacement.TAG, h[2]));
        // Newest first: the last line the SDK wrote opens the unfiltered list.
        var lastLine = MediationDiagnostics.For(w.Engine.Engine).Log.Lines[^1];
        int first = all.FindIndex(r => r.KeepWithNext && r.Cells.Count == 3);
        Assert.Equal(lastLine.Tag, Cells(all[first])[2]);
        Assert.Equal(lastLine.Text, Cells(all[first + 1])[0]);
    }

    [Fact]
    public void ALongLogLine_WrapsOntoRowsThatStayTogether_AndFitTheWidth()
    {
        using var w = new AdWorld();
        // 80 words make 549 characters, more than the three rows allowed, so the last row is cut
        // and ends with an ellipsis.
        string text = string.Join(' ', Enumerable.Range(0, 80).Select(i => "word" + i.ToString(CultureInfo.InvariantCulture)));
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, "tag", text);

        var rows = Rows(new LogTab(), w);

        int header = rows.FindIndex(r => r.Cells.Count == 3);
        var message = rows.Skip(header + 1).ToList();
        Assert.Equal(3, message.Count);
        // Header and first two text rows are each tied to the next, and the last is free. That
        // chain holds the four rows on one page and still lets a break follow them.
        Assert.All(rows.Skip(header).Take(3), r => Assert.True(r.KeepWithNext));
        Assert.False(message[^1].KeepWithNext);
        Assert.StartsWith("word0 word1", Cells(message[0])[0]);
        Assert.EndsWith("…", Cells(message[2])[0]);
        Assert.All(message, r => Assert.True(ApproxTextMeasure.Instance.Width(r.Cells[0].Text, r.Cells[0].FontSize) <= r.Cells[0].Width));
    }

    [Fact]
    public void TheEvents_AreTheLast50_NewestFirst()
    {
        using var w = new AdWorld();
        for (int i = 0; i < 60; i++) NUBOReport.reportEvent("e" + i.ToString(CultureInfo.InvariantCulture), null);

        var events = MediationModel.Events(w.Engine.Engine);
        var rows = Rows(new EventsTab(), w);

        // Of e0 to e59 the first ten are dropped, leaving e10 to e59, listed in reverse.
        Assert.Equal(Enumerable.Range(10, 50).Reverse().Select(i => "e" + i.ToString(CultureInfo.InvariantCulture)), events.Select(e => e.Name));
        Assert.Equal("e59", Cells(rows[1])[1]);
    }

    [Fact]
    public void TheNetworks_ShowAMaskedTopOnAppId_AndTheFillRateSetLive()
    {
        using var w = new AdWorld(Config, Pacing);
        NUBOManager.init();
        var actions = new DebuggerActions(w.Engine.Engine);

        actions.SetFillRate("Admob", 0.25);
        var networks = MediationModel.Networks(w.Engine.Engine);
        var rows = Rows(new NetworksTab(), w);

        Assert.Equal(["Admob", "TopOn", "Unity"], networks.Select(n => n.Name));
        // Only the part after the bar is masked, down to its last four characters; the id before
        // it stays readable.
        Assert.Equal("a100|****0042", networks[1].AppId);
        Assert.Equal((0.25, (double?)null), (networks[0].FillRateOverride!.Value, networks[1].FillRateOverride));
        Assert.DoesNotContain(rows.SelectMany(Cells), t => t.Contains("k-secret-key-0042", StringComparison.Ordinal));
        var active = rows.SelectMany(r => r.Buttons).Where(b => b.Active).Select(b => b.Id).ToList();
        // Exactly one fill button per network is active: the chosen rate where an override is set,
        // otherwise "settings".
        Assert.Equal(["fill:Admob:25%", "fill:TopOn:settings", "fill:Unity:settings"], active);
    }

    /// <summary>
    /// Sends the key by four routes, a controller error, a log line, a show decision and an event
    /// parameter, and then searches the cells of five tabs. The masked forms are looked for as
    /// well, since a tab that left the text out would also contain no key.
    /// </summary>
    [Fact]
    public void TheTopOnAppKey_IsMaskedWhereverATextCarriesIt()
    {
        const string Key = "k-secret-key-0042";
        using var w = new AdWorld(With(Place(It, "Interstitial", Ad("TopOn", "t1"))));
        NUBOManager.init();
        var topOn = AdWorld.Controller(It, 0);
        topOn.load(null, AdWorld.Placement(It));
        topOn.baseOnError("init failed for a100|" + Key);
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, "adapter", "init failed for a100|" + Key);
        NUBOManager.showAdvertment(It, null, null);
        NUBOReport.reportEvent("short", [new("k", Key)]);

        string[] shown =
        [
            .. Rows(new PlacementsTab(), w).SelectMany(Cells),
            .. Rows(new DecisionsTab(), w).SelectMany(Cells),
            .. Rows(new EventsTab(), w).SelectMany(Cells),
            .. Rows(new LogTab(), w).SelectMany(Cells),
            .. Rows(new NetworksTab(), w).SelectMany(Cells),
        ];

        Assert.DoesNotContain(shown, t => t.Contains(Key, StringComparison.Ordinal));
        Assert.Contains("last error: init failed for a100|****0042", shown);
        // Log lines are already masked when they are stored in the diagnostics, not only when they
        // are drawn.
        Assert.Contains(MediationDiagnostics.For(w.Engine.Engine).Log.Lines, l => l.Tag == "adapter" && l.Text == "init failed for a100|****0042");
        // The analytics events themselves carry it as given: the events tab had it to mask.
        Assert.Contains(w.Engine.Host.Events, e => e.Param!.Contains(Key, StringComparison.Ordinal));
        Assert.Contains("reporter,unity|k,****0042", shown);
    }

    [Fact]
    public void BeforeTheSdkStarts_ThePlacementsTabSaysSo()
    {
        // NUBOManager.init is left out on purpose here, since it is what creates the ad manager.
        using var w = new AdWorld(Config);

        Assert.Equal(["The SDK has not started: no ad manager yet."], Cells(Rows(new PlacementsTab(), w)[1]));
    }
}
