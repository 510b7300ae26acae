/*
 * Drives the ad calls of the static NUBOManager and checks their return values, log lines,
 * analytics events and controller counters. A test first builds an AdWorld from a configuration,
 * then calls init, and only then asks for, loads, shows or closes a position; two tests leave init
 * out to pin what happens without it. No network answers by itself: Fill on a controller plays the
 * part of an ad arriving, and it comes after a load. The last test needs no ads and covers how
 * callback parameters are split.
 */
using Nubo.Tests.Support;
using Platform.Logging;
using Platform.Scenes;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Core;

public class FacadeTests
{
    /// <summary>
    /// Several tests compare whole lines for equality, so the trailing space is part of the
    /// expected text.
    /// </summary>
    private const string Tag = "NUBOMSG NUBOManager adver ";

    /// <summary>
    /// The caller owns the returned world and must dispose it. With no ads given, the position has
    /// two units in a fixed order: controller 0 is Admob and controller 1 is TopOn, which tests
    /// rely on when they pick one by index.
    /// </summary>
    private static AdWorld Started(string placeType = "Interstitial", string ads = "")
    {
        var w = new AdWorld(With(Place("pos", placeType, ads.Length == 0 ? Ad("Admob", "a") + "," + Ad("TopOn", "b") : ads)), """{"channel":"desktop"}""");
        NUBOManager.init();
        return w;
    }

    /// <summary>
    /// Each call is wrapped in a delegate so that it runs inside the test, after the AdWorld
    /// exists. The name is the text the refusal line must carry.
    /// </summary>
    public static TheoryData<string, Func<bool>> Calls => new()
    {
        { "isLoadAdvertment", () => NUBOManager.isLoadAdvertment("pos") },
        { "loadAdvertment", () => NUBOManager.loadAdvertment("pos", null, null) },
        { "showAdvertment", () => NUBOManager.showAdvertment("pos", new SceneObject("o"), null) },
        { "closeAdvertment", () => NUBOManager.closeAdvertment("pos") },
        { "showOrLoadAdvertment", () => NUBOManager.showOrLoadAdvertment("pos", null, null) },
        { "loadAdvertmentIfNot", () => NUBOManager.loadAdvertmentIfNot("pos", null, null) },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void BeforeInit_EveryCallIsAnErrorLineAndFalse(string name, Func<bool> call)
    {
        // The position is configured here, so a refusal can only come from the missing init, not
        // from an unknown name.
        using var w = new AdWorld(With(Place("pos", "Interstitial", Ad("Admob", "a"))));

        Assert.False(call());

        Assert.Equal([(LogSeverity.Error, Tag + name + " before init, placement pos refused")], w.SdkLines);
        Assert.Empty(w.Engine.Host.Events);
    }

    /// <summary>
    /// Level reporting doesn't depend on init: levelStart gives the first two events and
    /// levelSuccess the other three, iner_arrive included. The missing init shows up only as an
    /// error line.
    /// </summary>
    [Fact]
    public void BeforeInit_TheLevelCallsGoOnWithoutAds()
    {
        using var w = new AdWorld();

        NUBOManager.levelStart(null, "1", 1, "0");
        NUBOManager.levelSuccess(null, "1", 1, null, "0", true);

        Assert.Equal(["um_plus_game_level", "level1_enter", "um_plus_game_level", "level1_success", "iner_arrive"], w.EventNames);
        Assert.Contains(w.SdkLines, l => l.Severity == LogSeverity.Error && l.Line.Contains("before init", StringComparison.Ordinal));
    }

    /// <summary>
    /// The number is how often the "can not find" line must appear. The two combined calls look the
    /// position up once to ask and, getting false, once more to load.
    /// </summary>
    public static TheoryData<Func<bool>, int> UnknownCalls => new()
    {
        { () => NUBOManager.isLoadAdvertment("pos"), 1 },
        { () => NUBOManager.loadAdvertment("pos", null, null), 1 },
        { () => NUBOManager.showAdvertment("pos", new SceneObject("o"), null), 1 },
        { () => NUBOManager.closeAdvertment("pos"), 1 },
        { () => NUBOManager.showOrLoadAdvertment("pos", null, null), 2 }, // asked, then loaded
        { () => NUBOManager.loadAdvertmentIfNot("pos", null, null), 2 },
    };

    [Theory]
    [MemberData(nameof(UnknownCalls))]
    public void AnUnknownPosition_IsALineAndFalse(Func<bool> call, int lines)
    {
        using var w = new AdWorld(With(Place("other", "Interstitial", Ad("Admob", "a"))));
        NUBOManager.init();
        // Counted after init, so that start-up lines are skipped. The count comes from SdkLines
        // but is applied to Lines, which works only while both run in step.
        int before = w.SdkLines.Count;

        Assert.False(call());

        Assert.Equal(lines, w.Lines.Skip(before).Count(l => l == Tag + "can not find placement name pos"));
    }

    [Fact]
    public void IsLoadAdvertment_AsksThePlacementTwice_LoggingTheFirstAnswer()
    {
        using var w = Started();
        var b = AdWorld.Controller("pos", 1);
        // Only the second unit is loaded and filled; that is enough for the position to answer
        // True.
        b.load(null, null);
        b.Fill();
        int before = w.SdkLines.Count;

        Assert.True(NUBOManager.isLoadAdvertment("pos"));

        var lines = w.Lines.Skip(before).ToArray();
        Assert.Equal(4, lines.Count(l => l.EndsWith(" isload called", StringComparison.Ordinal))); // two controllers, twice
        Assert.Contains(Tag + "isLoadAdvertment placement pos return True", lines);
        // Index 2 proves the order: entries 0 and 1 are the first pass over the two controllers,
        // then comes the answer, and the second pass follows it.
        Assert.Equal(2, Array.IndexOf(lines, Tag + "isLoadAdvertment placement pos return True"));
    }

    [Fact]
    public void LoadAndShow_FindTheGameListenerOnTheObject_WhenNoneIsGiven()
    {
        using var w = Started();
        var obj = new SceneObject("hud");
        var behaviour = obj.AddBehaviour(new ListenerBehaviour());

        Assert.True(NUBOManager.loadAdvertment("pos", obj, null));
        Assert.Same(behaviour, AdWorld.Placement("pos").m_listener);

        var given = new RecordingAdvertListener();
        // The fill comes before the show call hands over the new listener, so onAdLoaded still
        // goes to the behaviour found on the object, and that stays its only call.
        AdWorld.Controller("pos", 0).Fill();
        Assert.True(NUBOManager.showAdvertment("pos", obj, given));
        Assert.Same(given, AdWorld.Placement("pos").m_listener);
        Assert.Equal(["onAdLoaded 3 pos"], behaviour.Inner.Calls);
    }

    /// <summary>
    /// The return value tells the two outcomes apart: false means a load was started, true means an
    /// ad was shown.
    /// </summary>
    [Fact]
    public void ShowOrLoad_LoadsWhenNotLoaded_ThenShowsWhenLoaded_ReportingWhichItDid()
    {
        using var w = Started();

        Assert.False(NUBOManager.showOrLoadAdvertment("pos", null, null));
        Assert.Equal([1, 1], w.Built.Select(c => c.Requests));
        w.Built[0].Fill();
        Assert.True(NUBOManager.showOrLoadAdvertment("pos", null, null));

        Assert.Equal(1, w.Built[0].NetworkShows);
        // Filtered by prefix because controllers add events of their own. One ADSHOW event per
        // call is expected, first load, then show.
        Assert.Equal(["ADSHOW_pos_load", "ADSHOW_pos_show"], w.EventNames.Where(n => n!.StartsWith("ADSHOW", StringComparison.Ordinal)));
        Assert.Equal("reporter,unity", w.Engine.Host.Events.Single(e => e.Name == "ADSHOW_pos_show").Param);
    }

    [Fact]
    public void LoadIfNot_TrueWhenLoaded_OtherwiseLoadsAndSaysFalse()
    {
        using var w = Started();

        Assert.False(NUBOManager.loadAdvertmentIfNot("pos", null, null));
        Assert.Equal([1, 1], w.Built.Select(c => c.Requests));
        w.Built[1].Fill();
        Assert.True(NUBOManager.loadAdvertmentIfNot("pos", null, null));
        // Still one request each: a position with one filled unit answers true without asking any
        // network again.
        Assert.Equal([1, 1], w.Built.Select(c => c.Requests));
    }

    [Fact]
    public void Close_ClosesThePosition()
    {
        using var w = Started("Banner");

        Assert.True(NUBOManager.closeAdvertment("pos"));

        // Both controllers get the close, although nothing was loaded or shown before.
        Assert.Equal([1, 1], w.Built.Select(c => c.Closes));
    }

    /// <summary>
    /// The text is split at the bar: the first part is the placement, the second the number, and
    /// further parts are ignored. A missing second part gives -1 silently, while one that is
    /// present but not a plain integer gives -1 plus an error line; even the leading blank in " 3"
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData(null, null, -1, false)]
    [InlineData("levelend_it", "levelend_it", -1, false)] // no second part
    [InlineData("levelend_it|3", "levelend_it", 3, false)]
    [InlineData("gethint_rv|-2|extra", "gethint_rv", -2, false)]
    [InlineData("|5", "", 5, false)]
    [InlineData("levelend_it|", "levelend_it", -1, true)]
    [InlineData("levelend_it|three", "levelend_it", -1, true)]
    [InlineData("levelend_it| 3", "levelend_it", -1, true)]
    public void CallbackParameters(string? param, string? placement, int number, bool errorLine)
    {
        using var w = new AdWorld();

        Assert.Equal(placement, NUBOManager.getPlacementByCallbackParam(param));
        Assert.Equal(number, NUBOManager.parseAdvertParam(param, out string? parsed));
        Assert.Equal(placement, parsed);
        Assert.Equal(errorLine, w.SdkLines.Any(l => l.Severity == LogSeverity.Error));
    }
}
