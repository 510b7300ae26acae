/*
 * Checks AdvertPlacement, which owns the controllers of one ad position and decides whether and
 * from which of them an ad is shown. A test opens an AdWorld, makes the manager, and takes a
 * placement from the configuration or builds an empty one through EmptyPlacement. Fake controllers
 * are listed in w.Built in the order of their creation; load counts a request, Fill plays the
 * network's answer, and NetworkShows and Closes count the rest. The tests follow a show through
 * its steps: the switch, the launch gate, the loaded check, the choice of a start index and the
 * walk from there. The last ones cover the way back, from controller callbacks through the
 * placement to the game's listener.
 */
using Nubo.advertisement;
using Nubo.Tests.Support;
using Platform.Json;
using Platform.Logging;
using Platform.Randomness;
using Platform.Scenes;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Advertisement;

public class PlacementTests
{
    /// <summary>
    /// Several messages start with the class name themselves, so a full line can contain
    /// AdvertPlacement twice. That is the expected text.
    /// </summary>
    private const string Tag = "NUBOMSG AdvertPlacement adver ";

    private static JsonDoc Entry(string source = "Admob", string adid = "u1") => JsonDoc.Parse(Ad(source, adid));

    /// <summary>A manager with the three networks registered and one empty placement of the given type.</summary>
    private static AdvertPlacement EmptyPlacement(int type, bool ifDebug = false)
    {
        // The debug flag counts only when the manager is first made, so this has to be the first
        // Manager call of a test that sets it.
        var manager = AdWorld.Manager(ifDebug: ifDebug);
        // With() lists the networks but no positions. The registration is needed because
        // addAdvertController refuses a network without an app id.
        manager.libInitByJConfig(JsonDoc.Parse(With()));
        return manager.createPlacement(type, "pos", AdvertPlacement.SHOWTYPE_PRIORITY, 0, true)!;
    }

    /// <summary>
    /// The columns are network, type of the position, type of the controller and class name. The
    /// two types differ only for full video: such a position (6) gets an interstitial controller
    /// (3).
    /// </summary>
    public static TheoryData<string, int, int, string> Builds => new()
    {
        { "TopOn", AdvertManager.ADTYPE_BANNER, AdvertManager.ADTYPE_BANNER, "FakeTopOnController" },
        { "TopOn", AdvertManager.ADTYPE_INTERSTITIAL, AdvertManager.ADTYPE_INTERSTITIAL, "FakeTopOnController" },
        { "TopOn", AdvertManager.ADTYPE_FULLVIDEO, AdvertManager.ADTYPE_INTERSTITIAL, "FakeTopOnController" },
        { "TopOn", AdvertManager.ADTYPE_REWARDVIDEO, AdvertManager.ADTYPE_REWARDVIDEO, "FakeTopOnController" },
        { "Admob", AdvertManager.ADTYPE_BANNER, AdvertManager.ADTYPE_BANNER, "FakeAdmobController" },
        { "Admob", AdvertManager.ADTYPE_FULLVIDEO, AdvertManager.ADTYPE_INTERSTITIAL, "FakeAdmobController" },
        { "Admob", AdvertManager.ADTYPE_REWARDVIDEO, AdvertManager.ADTYPE_REWARDVIDEO, "FakeAdmobController" },
        { "Unity", AdvertManager.ADTYPE_BANNER, AdvertManager.ADTYPE_BANNER, "FakeUnityController" },
        { "Unity", AdvertManager.ADTYPE_INTERSTITIAL, AdvertManager.ADTYPE_INTERSTITIAL, "FakeUnityController" },
        { "Unity", AdvertManager.ADTYPE_REWARDVIDEO, AdvertManager.ADTYPE_REWARDVIDEO, "FakeUnityController" },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void TheFactory_PicksTheClassByNetworkAndPositionType(string source, int placeType, int controllerType, string name)
    {
        using var w = new AdWorld();
        var placement = EmptyPlacement(placeType, ifDebug: true);

        var built = Assert.IsType<FakeNetworkController>(placement.addAdvertController(Entry(source), source));

        Assert.Same(built, Assert.Single(placement.m_controllerList));
        Assert.Equal((controllerType, source, name), (built.m_type, built.m_source, built.Name));
        // Name, description and debug flag are the manager's own; the factory copies them into the
        // controller it builds.
        Assert.Equal(("Cube Knockout", "desc", true), (built.m_appName, built.m_appDesc, built.m_ifDebug));
    }

    /// <summary>
    /// The rows follow the order of the checks: empty source, missing app id, unknown source,
    /// unsupported type. An earlier check hides the later ones, so "vivo" and "admob" need an app
    /// id to get as far as the name comparison, which is case-sensitive.
    /// </summary>
    public static TheoryData<string?, int, string> Refusals => new()
    {
        { null, AdvertManager.ADTYPE_BANNER, "addAdvertController param invalid" },
        { "", AdvertManager.ADTYPE_BANNER, "addAdvertController param invalid" },
        { "GDT", AdvertManager.ADTYPE_BANNER, "addAdvertController not init" },       // never registered
        { "Silent", AdvertManager.ADTYPE_BANNER, "addAdvertController not init" },    // registered without an appid
        { "vivo", AdvertManager.ADTYPE_BANNER, "addAdvertController unknow source vivo" },
        { "admob", AdvertManager.ADTYPE_BANNER, "addAdvertController unknow source admob" },
        { "vivo", AdvertManager.ADTYPE_SPLASH, "addAdvertController unknow source vivo" }, // the source is tested first
        { "TopOn", AdvertManager.ADTYPE_SPLASH, "addAdvertController TopOn unknow type 1" },
        { "Admob", AdvertManager.ADTYPE_SPLASH, "addAdvertController Admob unknow type 1" },
        { "Unity", 4, "addAdvertController Unity unknow type 4" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void TheFactory_RefusesWithOneErrorLine(string? source, int placeType, string line)
    {
        using var w = new AdWorld();
        var placement = EmptyPlacement(placeType);
        var manager = AdvertManager.m_Instance!;
        // These registrations use notinit, so the names get past the app id check without any
        // network being started. "Silent" is registered with a null id and still counts as not
        // initialized.
        manager.initVendorByAppID("vivo", "vivo-app", true);
        manager.initVendorByAppID("admob", "x", true);
        manager.initVendorByAppID("Silent", null, true);
        // Taken after the setup, so that only lines caused by the call under test are compared.
        int before = w.SdkLines.Count;

        // The entry always has some source text. What is tested is the separate source argument,
        // which may be null or empty.
        Assert.Null(placement.addAdvertController(Entry(source ?? "x"), source));

        Assert.Empty(placement.m_controllerList);
        Assert.Equal([(LogSeverity.Error, Tag + line)], w.SdkLines.Skip(before));
    }

    [Fact]
    public void ANetworkAndKindWithoutAClass_IsRefused()
    {
        using var w = new AdWorld();
        // Network and type remain valid, so the earlier checks pass and only the lookup of a class
        // for the pair can fail.
        AdvertControllerTypes.Unregister("Unity", AdvertControllerKind.RewardedVideo);
        var placement = EmptyPlacement(AdvertManager.ADTYPE_REWARDVIDEO);

        Assert.Null(placement.addAdvertController(Entry("Unity"), "Unity"));

        Assert.Contains((LogSeverity.Error, Tag + "addAdvertController Unity has no controller class for type 5"), w.SdkLines);
    }

    [Fact]
    public void TheSameEntryTwice_GivesTwoControllers_AndIndexLookupFindsTheFirstEqualOne()
    {
        using var w = new AdWorld();
        var placement = EmptyPlacement(AdvertManager.ADTYPE_INTERSTITIAL);
        var entry = Entry("Admob", "u1");
        placement.addAdvertController(Entry("Unity", "u1"), "Unity");
        placement.addAdvertController(entry, "Admob");
        placement.addAdvertController(entry, "Admob");

        Assert.Equal(3, placement.m_controllerList.Count);
        // The list holds Unity, Admob, Admob. Asking for the third one gives 1, not 2, because
        // controllers are compared by content and the first match wins. Two equal entries
        // therefore cannot be told apart by this index.
        Assert.Equal(1, placement.getControllerIndex(placement.m_controllerList[2]));
        var other = new BaseOnlyController(Entry("Admob", "u2"), AdvertManager.ADTYPE_INTERSTITIAL);
        // A different ad id is enough to make a controller unequal, although source and type are
        // the same.
        Assert.Equal(-1, placement.getControllerIndex(other));
        Assert.Equal(-1, EmptyPlacementNamed("other").getControllerIndex(placement.m_controllerList[0]));
    }

    private static AdvertPlacement EmptyPlacementNamed(string name) =>
        AdvertManager.m_Instance!.createPlacement(AdvertManager.ADTYPE_INTERSTITIAL, name, 0, 0, true)!;

    [Fact]
    public void ASwitchedOffPosition_RefusesLoadLoadAndShowAndShow_EvenWhenLoaded()
    {
        using var w = new AdWorld(With(Place("off", "Interstitial", Ad("Admob", "u1"), show: false)));
        AdWorld.Manager();
        var placement = AdWorld.Placement("off");
        var c = AdWorld.Controller("off", 0);
        // Loading the controller directly goes round the placement's switch. An ad is ready
        // afterwards, so the refusals below can come only from the switch.
        c.load(null, null);
        c.Fill();
        int before = w.SdkLines.Count;

        Assert.False(placement.load(null, null));
        Assert.False(placement.loadAndShow(null, null));
        Assert.False(placement.show(null, null));

        // load and loadAndShow share one text, which is why the first two lines are the same.
        Assert.Equal(
            [
                (LogSeverity.Error, Tag + "AdvertPlacement loadAndShow with ifShow false"),
                (LogSeverity.Error, Tag + "AdvertPlacement loadAndShow with ifShow false"),
                (LogSeverity.Error, Tag + "AdvertPlacement show with ifShow false"),
            ],
            w.SdkLines.Skip(before));
        // The single request is the direct one above; the placement added none and showed nothing.
        Assert.Equal((1, 0), (c.Requests, c.NetworkShows));
    }

    /// <summary>
    /// The gate is inclusive: with launchTime 3 it is shut at run count 2 and open at 3.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void TheLaunchGate_OpensAtItsRunCount(int runCount, bool opens)
    {
        using var w = new AdWorld(With(Place("gated", "Interstitial", Ad("Admob", "u1"), launchTime: 3)));
        AdWorld.Manager();
        AdWorld.RunCount(runCount);
        var placement = AdWorld.Placement("gated");
        var c = AdWorld.Controller("gated", 0);
        int before = w.SdkLines.Count;

        Assert.Equal(opens, placement.load(null, null));
        c.Fill();
        Assert.Equal(opens, placement.show(null, null));

        Assert.Equal(opens ? 1 : 0, c.NetworkShows);
        var gateLines = w.SdkLines.Skip(before).Where(l => l.Line.Contains("invalid launch time")).ToArray();
        if (opens)
        {
            Assert.Empty(gateLines);
        }
        else
        {
            // A shut gate is logged as information, while a position that is switched off is
            // logged as an error. The load call writes the loadAndShow text here too.
            Assert.Equal(
                [
                    (LogSeverity.Info, Tag + "AdvertPlacement loadAndShow with invalid launch time, validtime 3 launchtimes 2"),
                    (LogSeverity.Info, Tag + "AdvertPlacement show with invalid launch time, validtime 3 launchtimes 2"),
                ],
                gateLines);
        }
    }

    [Fact]
    public void APositionWithoutControllers_RefusesEverything()
    {
        using var w = new AdWorld();
        var placement = EmptyPlacement(AdvertManager.ADTYPE_INTERSTITIAL);
        int before = w.SdkLines.Count;

        Assert.False(placement.load(null, null));
        Assert.False(placement.isLoaded);
        Assert.False(placement.show(null, null));

        // Three calls give four lines, because show asks isLoaded itself: that check logs its own
        // error before show adds the last one.
        Assert.Equal(
            [
                (LogSeverity.Error, Tag + "load no controller "),
                (LogSeverity.Error, Tag + "isLoaded no controller "),
                (LogSeverity.Error, Tag + "isLoaded no controller "),
                (LogSeverity.Error, Tag + "AdvertPlacement show isLoaded false"),
            ],
            w.SdkLines.Skip(before));
    }

    [Fact]
    public void Load_AsksEveryController_WithThePlacementAsTheirListener_AndKeepsAPresentGameListener()
    {
        using var w = new AdWorld(With(Place("it", "Interstitial", Ad("Admob", "u1") + "," + Ad("TopOn", "u2"))));
        AdWorld.Manager();
        var placement = AdWorld.Placement("it");
        var game = new RecordingAdvertListener();
        var panel = new SceneObject("panel");

        Assert.True(placement.load(panel, game));
        // Null arguments do not clear anything: the panel and the game listener of the first call
        // are still set below.
        Assert.True(placement.load(null, null));

        // Controllers report to the placement and not to the game; the placement passes events on
        // to the listener it keeps.
        Assert.All(placement.m_controllerList, c => Assert.Same(placement, c.m_listener));
        Assert.All(placement.m_controllerList, c => Assert.Same(panel, c.m_gameObject));
        Assert.Same(game, placement.m_listener);
        // The second load reached controllers whose first request was still open, so the count
        // stays at one each.
        Assert.Equal([1, 1], w.Built.Select(c => c.Requests));
    }

    [Fact]
    public void LoadAndShow_AsksEveryControllerToShowOnceLoaded()
    {
        using var w = new AdWorld(With(Place("it", "Interstitial", Ad("Admob", "u1") + "," + Ad("TopOn", "u2"))));
        AdWorld.Manager();

        Assert.True(AdWorld.Placement("it").loadAndShow(null, null));
        // Only the second controller gets an ad, and it shows it at once without another call. The
        // first keeps its request to show until an ad arrives.
        w.Built[1].Fill();

        Assert.Equal([0, 1], w.Built.Select(c => c.NetworkShows));
        w.Built[1].baseOnShowed(); // the network's show event ends the pending request
        Assert.Equal([true, false], w.Built.Select(c => c.ifLoadAndShow()));
    }

    [Fact]
    public void IsLoaded_AsksEveryController_EvenAfterOneSaidYes()
    {
        using var w = new AdWorld(With(Place("it", "Interstitial", Ad("Admob", "u1", loadSecond: 30) + "," + Ad("TopOn", "u2", loadSecond: 30))));
        AdWorld.Manager();
        var (a, b) = (AdWorld.Controller("it", 0), AdWorld.Controller("it", 1));
        a.load(null, null);
        a.Fill();

        // The check goes through the whole list and does not stop at the first yes. Asking is not
        // a plain read, since it can start a load; stopping early would leave later controllers
        // without a fresh ad.
        Assert.True(AdWorld.Placement("it").isLoaded);

        Assert.Equal(1, b.Requests); // b, never loaded, counted as expired and started a load
        Assert.Contains(w.Lines, l => l.EndsWith("FakeTopOnController ID u2 source TopOn CacheTime touch, reload", StringComparison.Ordinal));
    }

    [Fact]
    public void Priority_PassesOverAnUnloadedController_AsksItToLoad_AndShowsTheNext()
    {
        using var w = new AdWorld(With(Place("it", "Interstitial", Ad("Admob", "A") + "," + Ad("TopOn", "B"))));
        AdWorld.Manager();
        var placement = AdWorld.Placement("it");
        var (a, b) = (AdWorld.Controller("it", 0), AdWorld.Controller("it", 1));
        // Only B has an ad, so the walk that starts at index 0 must pass over A to find it.
        b.load(null, null);
        b.Fill();
        int before = w.SdkLines.Count;

        Assert.True(placement.show(null, null));

        Assert.Equal((1, 0, 1), (a.Requests, a.NetworkShows, b.NetworkShows));
        // m_lastIndex holds the index that was really shown, 1, not the start index 0 that the log
        // reports.
        Assert.Equal(1, placement.m_lastIndex);
        var lines = w.SdkLines.Skip(before).Where(l => l.Line.StartsWith(Tag, StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                (LogSeverity.Info, Tag + "AdvertPlacement show get show index 0"),
                (LogSeverity.Info, Tag + "AdvertPlacement show index 0 Loaded false"),
            ],
            lines);
    }

    /// <summary>
    /// The start is the stored index plus one if that lies within the list, otherwise 0. With three
    /// controllers, 1 gives 2, 2 would give 3 and wraps to 0, and -5 gives -4 and also falls back
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)] // nothing stored
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 0)]  // the last one: wrap
    [InlineData(7, 0)]  // outside the list
    [InlineData(-5, 0)]
    public void Rotation_StartsAfterTheStoredIndex(int stored, int start)
    {
        using var w = new AdWorld(With(Place("rv", "RewardVideo", Ad("Admob", "a") + "," + Ad("TopOn", "b") + "," + Ad("Unity", "c"), playModel: "Rotate")));
        AdWorld.Manager();
        // For -1 the preference is left unset, so that row tests the missing value. The key ends
        // in the position's name, which keeps the rotations of different positions apart.
        if (stored != -1) NUBOUtil.setPreferenceInt("last_show_index_rv", stored);
        // With each controller loaded nothing is passed over, so the index shown equals the start
        // index.
        foreach (var c in w.Built) { c.load(null, null); c.Fill(); }

        Assert.True(AdWorld.Placement("rv").show(null, null));

        Assert.Equal(start, AdWorld.Placement("rv").m_lastIndex);
        Assert.Equal(1, w.Built[start].NetworkShows);
        Assert.Contains(Tag + "AdvertPlacement show get show index " + start, w.Lines);
    }

    [Fact]
    public void Rotation_WritesTheIndexShownLastAtTheNextShow_AndGoesOnAfterIt()
    {
        using var w = new AdWorld(With(Place("rv", "RewardVideo", Ad("Admob", "a") + "," + Ad("TopOn", "b") + "," + Ad("Unity", "c"), playModel: "Rotate")));
        AdWorld.Manager();
        NUBOUtil.setPreferenceInt("last_show_index_rv", 0);
        foreach (var c in w.Built) { c.load(null, null); c.Fill(); }
        var placement = AdWorld.Placement("rv");

        placement.show(null, null);
        // The stored value trails by one show: 0 was stored, index 1 is shown, and the preference
        // still says 0.
        Assert.Equal((1, 0), (placement.m_lastIndex, NUBOUtil.getPreferenceInt("last_show_index_rv"))); // not written yet

        // This show first writes the 1 from last time and then starts at 2. The third one writes 2
        // and wraps round to 0.
        placement.show(null, null);
        Assert.Equal((2, 1), (placement.m_lastIndex, NUBOUtil.getPreferenceInt("last_show_index_rv")));

        placement.show(null, null);
        Assert.Equal((0, 2), (placement.m_lastIndex, NUBOUtil.getPreferenceInt("last_show_index_rv")));
        Assert.Equal([1, 1, 1], w.Built.Select(c => c.NetworkShows));
    }

    [Fact]
    public void Random_StartsWhereTheEnginesSeededSourceSays()
    {
        using var w = new AdWorld(With(Place("rv", "RewardVideo", Ad("Admob", "a") + "," + Ad("TopOn", "b") + "," + Ad("Unity", "c"), playModel: "Random")));
        AdWorld.Manager();
        foreach (var c in w.Built) { c.load(null, null); c.Fill(); }
        var placement = AdWorld.Placement("rv");
        // A second generator with the same seed predicts the draws. The two stay in step only
        // while a show takes exactly one number, so an extra draw in the placement would make the
        // sequences differ.
        var same = new SeededRandom(1); // the test engine's seed

        var starts = new List<int>();
        var expected = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // Three controllers, so the draw covers the indexes 0 to 2.
            expected.Add(same.Range(0, 3));
            placement.show(null, null);
            starts.Add(placement.m_lastIndex);
        }

        Assert.Equal(expected, starts);
    }

    [Fact]
    public void Random_WithOneController_AlwaysStartsAtIt()
    {
        using var w = new AdWorld(With(Place("rv", "RewardVideo", Ad("Admob", "a"), playModel: "Random")));
        AdWorld.Manager();

        for (int i = 0; i < 5; i++) Assert.Equal(0, AdWorld.Placement("rv").CurrentShowIndexByShowType);
    }

    [Fact]
    public void Show_WhenTheCheckItselfExpiresTheAds_ShowsNothing()
    {
        using var w = new AdWorld();
        var placement = EmptyPlacement(AdvertManager.ADTYPE_INTERSTITIAL);
        // The answers are true, then false: the loaded check at the start of show uses the first,
        // and the walk over the controllers gets the second.
        var flaky = new FlakyController(Entry(), true, false);
        // Added straight to the list, because the factory would build a registered class and not
        // this scripted one.
        placement.m_controllerList.Add(flaky);

        Assert.False(placement.show(null, null));

        Assert.Equal((LogSeverity.Error, Tag + "AdvertPlacement show isLoaded true but nothing isloaded, maybe some cache timeout"), w.SdkLines[^1]);
        // The walk asks a controller without an ad to load, so even a show that fails leaves one
        // load request behind.
        Assert.Equal(1, flaky.LoadCalls);
    }

    [Fact]
    public void Close_ClosesEveryController()
    {
        using var w = new AdWorld(With(Place("b", "Banner", Ad("Admob", "a") + "," + Ad("TopOn", "b"))));
        AdWorld.Manager();

        Assert.True(AdWorld.Placement("b").close());

        // Neither banner was loaded before, so closing reaches each controller whatever its state.
        Assert.Equal([1, 1], w.Built.Select(c => c.Closes));
    }

    [Theory]
    [InlineData("RewardVideo", 5)]
    [InlineData("FullVideo", 6)] // the position's own type, though its controllers are interstitials
    public void ControllerCallbacks_ReachTheGame_WithThePositionsTypeAndName(string type, int code)
    {
        using var w = new AdWorld(With(Place("pos", type, Ad("Admob", "a"))));
        AdWorld.Manager();
        var placement = AdWorld.Placement("pos");
        var game = new RecordingAdvertListener();
        placement.load(null, game);
        var c = AdWorld.Controller("pos", 0);
        int before = w.SdkLines.Count;

        c.Fill();
        c.baseOnShowed();
        c.baseOnClicked();
        c.baseOnRewarded("10 coins");
        c.baseOnError("no fill");
        c.baseOnFinish("AdClosed");

        // Six events were raised, but the game's record holds five: the error shows up in m_error
        // and in the log only.
        Assert.Equal([$"onAdLoaded {code} pos", $"onAdShowed {code} pos", $"onAdClicked {code} pos", $"onAdRewarded {code} pos", $"onAdFinished {code} pos"], game.Calls);
        Assert.True(placement.m_ifRewarded);
        Assert.Equal("no fill", placement.m_error);
        // The message texts begin with a space of their own, so these lines have two spaces after
        // the prefix. Only the error has error severity.
        Assert.Equal(
            [
                (LogSeverity.Info, Tag + " placement pos onAdLoaded"),
                (LogSeverity.Info, Tag + " placement pos onAdShowed"),
                (LogSeverity.Info, Tag + " placement pos onAdClicked"),
                (LogSeverity.Info, Tag + " placement pos onAdRewarded"),
                (LogSeverity.Error, Tag + " placement pos onAdError no fill"),
                (LogSeverity.Info, Tag + " placement pos onAdFinish"),
            ],
            w.SdkLines.Skip(before).Where(l => l.Line.StartsWith(Tag, StringComparison.Ordinal)));
    }

    [Fact]
    public void ControllerCallbacks_WithoutAGameListener_AreLoggedAndRecorded()
    {
        using var w = new AdWorld(With(Place("pos", "RewardVideo", Ad("Admob", "a"))));
        AdWorld.Manager();
        AdWorld.Placement("pos").load(null, null);

        // Neither a listener nor a reward text is given here. The reward must still be recorded,
        // so m_ifRewarded may not depend on either of them.
        AdWorld.Controller("pos", 0).baseOnRewarded(null);

        Assert.True(AdWorld.Placement("pos").m_ifRewarded);
    }

    /// <summary>Answers its Loaded checks from a script: a valid ad that expires between two checks.</summary>
    private sealed class FlakyController(JsonDoc cfg, params bool[] answers) : BaseOnlyController(cfg, AdvertManager.ADTYPE_INTERSTITIAL)
    {
        /// <summary>
        /// Moves on with each read of Loaded, so the script depends on how often the placement
        /// asks.
        /// </summary>
        private int _asked;

        /// <summary>
        /// Reading this uses up an answer. Once the script has run out it stays false, so a further
        /// read cannot bring the ad back.
        /// </summary>
        public override bool Loaded => _asked < answers.Length ? answers[_asked++] : false;
    }
}
