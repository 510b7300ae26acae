/*
 * Checks that a call into NUBOManager leaves one decision record naming the gate that settled it.
 * A table of named cases holds the placement configuration, the pacing parameters, the setup, the
 * call and the expected record, and one theory walks that table by name. For a case it builds an
 * AdWorld, calls init unless the case opts out, arranges, notes the log's running total, acts, and
 * compares the newest record with the expected one. Expected details such as seconds left depend
 * on the world's own clock, which the setups advance by hand.
 */
using Nubo.debug;
using Nubo.Tests.Support;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Debug;

/// <summary>"Why no ad?": each call into the facade and the pacing is one record with the gate that decided it.</summary>
public class DecisionRecordTests
{
    private const string It = "levelend_it";
    /// <summary>
    /// Serves twice: as a pacing parameter it gives the interval, and as a preference key it stores
    /// the running countdown. The "interval countdown" case stores 3 under it, the refused call
    /// takes one off, and the record reads "2 left".
    /// </summary>
    private const string Countdown = "advertparam_levelend_it_levelinterval";

    /// <summary>
    /// One gate: the configuration it needs, what happens before the call, the call, and the
    /// record it must leave (the newest one).
    /// </summary>
    internal sealed record GateCase(
        string Place,
        string Pacing,
        Action<AdWorld> Arrange,
        Func<bool> Act,
        string Operation,
        AdOutcome Outcome,
        AdGate Gate,
        string? Detail = null,
        string? Controllers = null,
        bool Init = true,
        string Placement = It);

    /// <summary>
    /// Brings the placement's first controller to the loaded state: load puts the request under way
    /// and Fill answers it. Cases that must get past the not-loaded gate use this as their setup,
    /// so it needs init to have run.
    /// </summary>
    private static void Fill(AdWorld w)
    {
        var c = AdWorld.Controller(It, 0);
        c.load(null, AdWorld.Placement(It));
        c.Fill();
    }

    /// <summary>
    /// Must stay above Cases: static initialisers run in textual order, and Cases copies this
    /// string while it is being built, so below it the cases would receive null.
    /// </summary>
    private static readonly string Interstitial = Place(It, "Interstitial", Ad("Admob", "it1"));
    /// <summary>
    /// An ad from this placement is good for 30 seconds after its fill. Advancing the clock by 31
    /// gives the detail "Admob 31 s &gt; 30 s". Like Interstitial, it has to be initialised before
    /// Cases.
    /// </summary>
    private static readonly string Expiring = Place(It, "Interstitial", Ad("Admob", "it1", loadSecond: 30));

    /// <summary>
    /// The key is the case name the test runner shows. Strings are built when the class is
    /// initialised, but the Arrange and Act delegates run later inside the test, once the world
    /// exists. Detail and Controllers left at null are expectations too: the record must then carry
    /// null there.
    /// </summary>
    private static readonly Dictionary<string, GateCase> Cases = new()
    {
        ["switched off"] = new(Place(It, "Interstitial", Ad("Admob", "it1"), show: false), "", Fill,
            () => NUBOManager.showAdvertment(It, null, null), "showAdvertment", AdOutcome.NoAd, AdGate.SwitchedOff),
        ["launch count"] = new(Place(It, "Interstitial", Ad("Admob", "it1"), launchTime: 3), "", Fill,
            () => NUBOManager.showAdvertment(It, null, null), "showAdvertment", AdOutcome.NoAd, AdGate.LaunchCount, "run 1 of 3"),
        ["below lowest level"] = new(Interstitial, "\"advertparam_levelend_it_lowerlevel\":\"3\"", Fill,
            () => NUBOManager.showOrLoadAdvertmentByParam(It, null, 2), "showOrLoadAdvertmentByParam", AdOutcome.NoAd, AdGate.BelowLowestLevel, "3"),
        ["interval countdown"] = new(Interstitial, "\"advertparam_levelend_it_levelinterval\":\"3\"", w => { Fill(w); NUBOUtil.setPreferenceInt(Countdown, 3); },
            () => NUBOManager.showOrLoadAdvertmentByParam(It, null, 1), "showOrLoadAdvertmentByParam", AdOutcome.NoAd, AdGate.IntervalCountdown, "2 left"),
        ["cooling"] = new(Interstitial, "\"advertparam_levelend_it_levelcoolingtime\":\"60\"",
            w =>
            {
                // The first show needs a filled ad, otherwise it would stop at not loaded and no
                // cooling time would start.
                Fill(w);
                // This show at level 1 starts the cooling time that the call under test runs into.
                // It leaves a record of its own, which is why the test counts from after the
                // setup.
                Assert.True(NUBOManager.showOrLoadAdvertmentByParam(It, null, 1));
                // With 20 of the 60 seconds gone, the expected detail is "41 s left", one more
                // than the plain difference of 40.
                w.Clock.Advance(TimeSpan.FromSeconds(20));
            },
            () => NUBOManager.showOrLoadAdvertmentByParam(It, null, 2), "showOrLoadAdvertmentByParam", AdOutcome.NoAd, AdGate.Cooling, "41 s left"),
        ["not loaded"] = new(Interstitial, "", _ => { },
            () => NUBOManager.showOrLoadAdvertment(It, null, null), "showOrLoadAdvertment", AdOutcome.NoAd, AdGate.NotLoaded, "(load started)", "Admob idle"),
        ["still loading"] = new(Interstitial, "", _ => AdWorld.Controller(It, 0).load(null, null),
            () => NUBOManager.showAdvertment(It, null, null), "showAdvertment", AdOutcome.NoAd, AdGate.NotLoaded, null, "Admob loading"),
        ["expired"] = new(Expiring, "", w => { Fill(w); w.Clock.Advance(TimeSpan.FromSeconds(31)); },
            () => NUBOManager.showAdvertment(It, null, null), "showAdvertment", AdOutcome.NoAd, AdGate.Expired, "Admob 31 s > 30 s", "Admob expired"),
        ["no fill"] = new(Interstitial, "", _ => { var c = AdWorld.Controller(It, 0); c.load(null, AdWorld.Placement(It)); c.baseOnError("no fill"); },
            () => NUBOManager.showAdvertment(It, null, null), "showAdvertment", AdOutcome.NoAd, AdGate.NoFill, null, "Admob no fill (no fill)"),
        ["shown"] = new(Interstitial, "", Fill,
            () => NUBOManager.showOrLoadAdvertmentByParam(It, null, 1), "showOrLoadAdvertmentByParam", AdOutcome.Shown, AdGate.Shown, "by Admob"),
        ["no placement"] = new(Interstitial, "", _ => { },
            () => NUBOManager.showAdvertment("nowhere", null, null), "showAdvertment", AdOutcome.NoAd, AdGate.NoPlacement, Placement: "nowhere"),
        ["before init"] = new(Interstitial, "", _ => { },
            () => NUBOManager.showOrLoadAdvertment(It, null, null), "showOrLoadAdvertment", AdOutcome.NoAd, AdGate.BeforeInit, Init: false),
        ["no controller"] = new(Place(It, "Interstitial", ""), "", _ => { },
            () => NUBOManager.loadAdvertment(It, null, null), "loadAdvertment", AdOutcome.Refused, AdGate.NoController),
        ["ready"] = new(Interstitial, "", Fill,
            () => NUBOManager.isLoadAdvertment(It), "isLoadAdvertment", AdOutcome.Ready, AdGate.Ready),
        ["load started"] = new(Interstitial, "", _ => { },
            () => NUBOManager.loadAdvertment(It, null, null), "loadAdvertment", AdOutcome.Loading, AdGate.LoadStarted),
        ["load if not, loading"] = new(Interstitial, "", _ => { },
            () => NUBOManager.loadAdvertmentIfNot(It, null, null), "loadAdvertmentIfNot", AdOutcome.Loading, AdGate.NotLoaded, "(load started)", "Admob idle"),
        ["load if not, refused"] = new(Place(It, "Interstitial", Ad("Admob", "it1"), launchTime: 3), "", _ => { },
            () => NUBOManager.loadAdvertmentIfNot(It, null, null), "loadAdvertmentIfNot", AdOutcome.Refused, AdGate.LaunchCount, "run 1 of 3"),
        ["closed"] = new(Interstitial, "", _ => { },
            () => NUBOManager.closeAdvertment(It), "closeAdvertment", AdOutcome.Closed, AdGate.Closed),
        // A query that finds nothing loaded and then a load refused by the switch: the switch explains it.
        ["switched off outranks not loaded"] = new(Place(It, "Interstitial", Ad("Admob", "it1"), show: false), "", _ => { },
            () => NUBOManager.showOrLoadAdvertment(It, null, null), "showOrLoadAdvertment", AdOutcome.NoAd, AdGate.SwitchedOff),
        // Asked twice, the second check sees the reload the first one started: the expiry still explains it.
        ["expired outranks its own reload"] = new(Expiring, "", w => { Fill(w); w.Clock.Advance(TimeSpan.FromSeconds(45)); },
            () => NUBOManager.isLoadAdvertment(It), "isLoadAdvertment", AdOutcome.NotReady, AdGate.Expired, "Admob 45 s > 30 s", "Admob expired"),
    };

    /// <summary>
    /// Hands the theory the names instead of the cases: GateCase is internal, so a public member
    /// could not expose it, and its delegates could not be serialised by the runner.
    /// </summary>
    public static TheoryData<string> Gates => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Gates))]
    public void EachGate_IsRecordedWithItsOutcomeAndDetail(string name)
    {
        var c = Cases[name];
        // The pacing fragment comes without a leading comma, so one is put in just when there is a
        // fragment; an empty one would otherwise leave a trailing comma and broken JSON.
        using var w = new AdWorld(With(c.Place), "{\"channel\":\"desktop\"" + (c.Pacing.Length > 0 ? "," + c.Pacing : "") + "}");
        // Has to come before Arrange, which fetches controllers of the placement. The "before
        // init" case skips it and pairs that with an empty setup.
        if (c.Init) NUBOManager.init();
        c.Arrange(w);
        // Read after Arrange so that records made by the setup, like the first show of the cooling
        // case, do not count.
        long before = Log(w).Added;

        bool result = c.Act();

        var decisions = Log(w).Decisions;
        // Exactly one more: a call such as showOrLoadAdvertment that both checks and loads must
        // not leave a record for its inner steps.
        Assert.Equal(before + 1, Log(w).Added);
        // The log is ordered oldest first, so the newest record is the last.
        var d = decisions[^1];
        // The record agrees with what the game was told: a load-if-not that had to load answers false.
        bool told = c.Outcome is AdOutcome.Shown or AdOutcome.Ready or AdOutcome.Closed || (c.Outcome == AdOutcome.Loading && c.Operation == "loadAdvertment");
        // NoAd, NotReady and Refused expect false. Loading depends on the call: loadAdvertment
        // answers true for a load it started, loadAdvertmentIfNot answers false.
        Assert.Equal(told, result);
        // Compared as tuples so that a failure shows the whole record, not just the first field
        // that differs.
        Assert.Equal((c.Operation, c.Placement, c.Outcome, c.Gate, c.Detail, c.Controllers),
            (d.Operation, d.Placement, d.Outcome, d.Gate, d.Detail, d.Controllers));
        Assert.False(d.FromDebugger);
        // Exact equality holds because the test's clock moves when told to and nothing advances it
        // between the call and this line.
        Assert.Equal(w.Clock.Now, d.Time);
    }

    /// <summary>
    /// The log belongs to the world's engine, so a test reads the records of its own world.
    /// </summary>
    private static AdDecisionLog Log(AdWorld w) => MediationDiagnostics.For(w.Engine.Engine).Decisions;
}
