/*
 * Plays short stretches of a game against an AdWorld and reads back the decision timeline: level
 * starts and ends, a direct show, a refused show, and a press on a debugger button. Started builds
 * the usual world with one interstitial placement and initialises the SDK, while Decisions fetches
 * the timeline of that world's engine, oldest record first. The tests compare the records'
 * operations, levels, summaries and origin, and also check that looking at the timeline has no
 * side effects on the log or the events. RefusingController stands in for an adapter when a show
 * has to fail after a successful load.
 */
using Nubo.advertisement;
using Nubo.debug;
using Nubo.Tests.Support;
using Platform.Json;
using Platform.Scenes;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Debug;

/// <summary>What the timeline holds across a game's level flow: one record per decision, in the words the debugger shows.</summary>
public class DecisionTimelineTests
{
    private const string It = "levelend_it";

    /// <summary>
    /// The pacing text is appended directly after the channel entry, so a non-empty one must begin
    /// with its own comma. The caller owns the returned world and must dispose it.
    /// </summary>
    private static AdWorld Started(string pacing = "")
    {
        var w = new AdWorld(With(Place(It, "Interstitial", Ad("Admob", "it1"))), "{\"channel\":\"desktop\"" + pacing + "}");
        NUBOManager.init();
        return w;
    }

    private static IReadOnlyList<AdDecision> Decisions(AdWorld w) => MediationDiagnostics.For(w.Engine.Engine).Decisions.Decisions;

    [Fact]
    public void ALevelEnd_IsOneRecord_AtItsLevel_InTheTimelinesWords()
    {
        // Lowest level 2 lets level 2 through, and interval 2 makes the show there set a countdown
        // that still blocks level 3.
        using var w = Started(",\"advertparam_levelend_it_lowerlevel\":\"2\",\"advertparam_levelend_it_levelinterval\":\"2\"");
        // The ad is filled before the level flow starts, so that the first level end has something
        // to show.
        var c = AdWorld.Controller(It, 0);
        c.load(null, AdWorld.Placement(It));
        c.Fill();

        NUBOManager.levelStart(null, "2", 2, "0");
        // Marks where the level start's records end, so the checks below can tell them from those
        // of the level end.
        int afterStart = Decisions(w).Count;
        NUBOManager.levelSuccess(null, "2", 2, null, "0", true); // shown: the countdown becomes 2
        NUBOManager.levelStart(null, "3", 3, "0");
        NUBOManager.levelSuccess(null, "3", 3, null, "0", true); // countdown 2 - 1 = 1 left

        var ends = Decisions(w).Where(d => d.Operation == "showOrLoadAdvertmentByParam").ToList();
        // Level 2 passes both gates and shows. Level 3 takes the countdown from 2 to 1, and as 1
        // is still left it gets no ad.
        Assert.Equal(["levelend_it · level 2 · shown by Admob", "levelend_it · level 3 · no ad · interval countdown 1 left"], ends.Select(d => d.Summary));
        // The calls a level end makes inside (isLoadAdvertment, showAdvertment, …) are not records of their own.
        Assert.Equal(afterStart + 1, Decisions(w).ToList().IndexOf(ends[0]) + 1);
        // The level start's own records are readiness checks; no show or load appears among them.
        Assert.Equal(["isLoadAdvertment"], Decisions(w).Take(afterStart).Select(d => d.Operation).Distinct());
    }

    [Fact]
    public void ACallOutsideTheLevelPacing_CarriesTheLevelOfTheLastLevelStart()
    {
        using var w = Started();
        NUBOManager.levelStart(null, "7", 7, "0");

        // This call has no level argument, so the 7 in its record can come just from the level
        // start above.
        NUBOManager.showAdvertment(It, null, null);

        var d = Decisions(w)[^1];
        Assert.Equal((7, "levelend_it · level 7 · no ad · not loaded"), (d.Level, d.Summary));
        Assert.Equal("Admob loading", d.Controllers); // the level start's load is under way
    }

    [Fact]
    public void AShowTheNetworkRefuses_IsShowFailed_ByItsNetwork()
    {
        using var w = new AdWorld(With(Place(It, "Interstitial", Ad("Unity", "video"))));
        // Registered ahead of init, because the cast below relies on the placement holding a
        // controller made by this factory.
        AdvertControllerTypes.Register(AdvertManager.ADSOURCE_UNITY, AdvertControllerKind.Interstitial,
            (cfg, name, desc, debug) => new RefusingController(cfg, name, desc, debug));
        NUBOManager.init();
        var c = (RefusingController)AdWorld.Placement(It).m_controllerList[0];
        // Reports a load as finished without asking for one. The controller then counts as loaded,
        // and the decision reaches the show itself instead of ending at not loaded.
        c.baseOnLoaded();

        Assert.False(NUBOManager.showAdvertment(It, null, null));

        var d = Decisions(w)[^1];
        Assert.Equal((AdOutcome.NoAd, AdGate.ShowFailed, "by Unity"), (d.Outcome, d.Gate, d.Detail));
    }

    [Fact]
    public void TheDebuggersButtons_AreMarkedAsItsOwn_TheGamesCallsAreNot()
    {
        using var w = Started();
        NuboDebugger.Install(w.Engine.Engine);
        var overlay = NuboDebugger.OverlayOf(w.Engine.Engine);
        NUBOManager.loadAdvertment(It, null, null);

        // The overlay is opened before its targets are searched for the button.
        overlay.Show();
        // Single makes the test fail when the close button of this placement is missing or present
        // twice.
        overlay.Targets.Single(t => t.Id == "close:" + It).OnPress();

        Assert.Equal([("loadAdvertment", false), ("closeAdvertment", true)], Decisions(w).Select(d => (d.Operation, d.FromDebugger)));
        // No frame is stepped in this test, hence frame 0.
        Assert.Equal("closeAdvertment · frame 0 · debugger button", DecisionsTab.Context(Decisions(w)[^1]));
    }

    [Fact]
    public void Recording_AddsNoLogLineAndNoEvent()
    {
        using var w = Started();
        NUBOManager.levelStart(null, "1", 1, "0");
        NUBOManager.levelSuccess(null, "1", 1, "10", "0", true);
        // The counts are taken once the level flow is over, so the comparison at the end covers
        // installing the debugger, opening it and going through its tabs.
        int lines = w.SdkLines.Count, events = w.Engine.Host.Events.Count;

        // Reading the timeline and building the debugger's pages write nothing either.
        NuboDebugger.Install(w.Engine.Engine);
        var overlay = NuboDebugger.OverlayOf(w.Engine.Engine);
        overlay.Show();
        foreach (var tab in new[] { DebuggerTab.Placements, DebuggerTab.WhyNoAd, DebuggerTab.Log }) overlay.Select(tab);

        // Makes sure the pages had decisions to display; with an empty timeline the comparison
        // below would prove little.
        Assert.NotEmpty(Decisions(w));
        Assert.Equal((lines, events), (w.SdkLines.Count, w.Engine.Host.Events.Count));
    }

    /// <summary>An adapter whose network always refuses to show.</summary>
    private sealed class RefusingController : AdvertBaseController
    {
        /// <summary>
        /// Labels itself as the Unity interstitial it is registered for, since the record names the
        /// network: "by Unity".
        /// </summary>
        public RefusingController(JsonDoc cfg, string? name, string? desc, bool debug) : base(cfg, name, desc, debug)
        {
            m_type = AdvertManager.ADTYPE_INTERSTITIAL;
            m_source = AdvertManager.ADSOURCE_UNITY;
            m_controllerName = "RefusingController";
        }

        public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
        {
            // The base class still does its part of a show, but its result is dropped: the false
            // returned below is what makes the gate ShowFailed.
            base.show(gameObject, listener);
            return false;
        }
    }
}
