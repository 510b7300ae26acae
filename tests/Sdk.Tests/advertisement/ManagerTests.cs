/*
 * Checks AdvertManager, the single object that turns a configuration into registered ad networks
 * and named placements. A test opens an AdWorld, which supplies fake networks, a log and the
 * shipped file, then calls AdWorld.Manager(); the configuration is read while the manager is made,
 * so a shipped text or stored preference has to be in place before that call. Results are read
 * back from the manager's fields, from w.Networks.Calls for what reached the networks, and from
 * w.SdkLines or w.Lines for the log. The later tests cover permissions, broken configurations and
 * the tasks for the fixed splash, banner and interstitial positions, which run on a Runner
 * behaviour.
 */
using Nubo.Tests.Support;
using Nubo.advertisement;
using Platform.Behaviours;
using Platform.Json;
using Platform.Logging;
using Platform.Scenes;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Advertisement;

/// <summary>
/// The manager is reached through static members, so a test works inside its own AdWorld and keeps
/// it open with using. The first test depends on this: it expects no instance, however many tests
/// made one before it.
/// </summary>
public class ManagerTests
{
    /// <summary>
    /// The trailing space is part of the prefix. Expected texts are joined straight onto it and
    /// compared as whole lines, so dropping it would break them.
    /// </summary>
    private const string Tag = "NUBOMSG AdvertManager ";

    [Fact]
    public void Instance_BeforeTheFirstGetInstance_IsAbsentWithAnErrorLine()
    {
        using var w = new AdWorld();

        // Reading the property is what writes the error line checked next. One read gives one
        // line, so a second read here would make the log comparison fail.
        Assert.Null(AdvertManager.Instance);

        Assert.Equal([(LogSeverity.Error, Tag + "getInstance return null")], w.SdkLines);
    }

    /// <summary>
    /// Code 4 lies between used codes but has no name of its own, so it takes the same fallback as
    /// 0 and -1.
    /// </summary>
    [Theory]
    [InlineData(1, "Splash")]
    [InlineData(2, "Banner")]
    [InlineData(3, "Interstitial")]
    [InlineData(4, "UnknowType")]
    [InlineData(5, "RewardVideo")]
    [InlineData(6, "FullVideo")]
    [InlineData(0, "UnknowType")]
    [InlineData(-1, "UnknowType")]
    public void TypeNames(int code, string name) => Assert.Equal(name, AdvertManager.getAdTtypeString(code));

    [Fact]
    public void GetInstance_MakesOneManager_PresentNamesReplaceTheOldOnes_DebugCountsOnlyAtFirst()
    {
        using var w = new AdWorld();

        var first = AdWorld.Manager("App", "Desc", ifDebug: true);
        // The null name leaves "App" in place, the given description replaces "Desc", and false
        // for debug is ignored because the flag is taken only when the manager is made. That gives
        // App, Other, true below.
        Assert.Same(first, AdvertManager.getInstance(null, "Other", false));

        Assert.Same(first, AdvertManager.Instance);
        Assert.Equal(("App", "Other", true), (first.AppName, first.AppDesc, first.m_ifDebug));
    }

    [Fact]
    public void GetInstance_FromManyThreads_StillMakesOneManager()
    {
        using var w = new AdWorld();
        var seen = new AdvertManager[8];
        // Holds the threads until all eight have arrived, so their getInstance calls overlap.
        // Without it an early thread could finish before a late one starts, and the race would not
        // be tried. The count has to equal the number of threads, or SignalAndWait would never
        // release them.
        using var go = new Barrier(seen.Length);

        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            go.SignalAndWait();
            seen[i] = AdvertManager.getInstance("App", "Desc", false);
        })).ToArray();
        foreach (var th in threads) th.Start();
        // Joining first makes sure that each slot of seen is written before the comparison, and
        // that no thread still uses the barrier when it is disposed.
        foreach (var th in threads) th.Join();

        Assert.All(seen, m => Assert.Same(seen[0], m));
    }

    [Fact]
    public void TheManagersFolder_IsMadeInTheDataFolder()
    {
        using var w = new AdWorld(withDataFolder: true);

        var manager = AdWorld.Manager();

        // Path.Combine keeps the slash that ends its last argument, so m_localPath is expected to
        // end in a separator.
        Assert.Equal(Path.Combine(w.Engine.DataFolder!, "Nubo/"), manager.m_localPath);
        Assert.True(Directory.Exists(manager.m_localPath));
    }

    [Fact]
    public void NoConfigurationAnywhere_LeavesTheManagerWithoutPlacements()
    {
        using var w = new AdWorld();

        var manager = AdWorld.Manager();

        Assert.Empty(manager.m_placementList);
        // These two lines open the log of a manager made without configuration. Later tests step
        // over them with Skip(2), or with Skip(1) where only errors are kept, so a new start-up
        // line would shift those tests as well.
        Assert.Equal(
            [
                (LogSeverity.Info, Tag + "getPreferenceString from Resources"),
                (LogSeverity.Error, Tag + "Init config can not find config"),
            ],
            w.SdkLines);
    }

    [Fact]
    public void TheShippedFile_IsAppliedWhenNothingIsStored()
    {
        string shipped = With(Place("levelend_it", "Interstitial", Ad("Admob", "u1")));
        // The text is handed to the world before the manager exists, because making the manager is
        // what reads it.
        using var w = new AdWorld(shipped);

        var manager = AdWorld.Manager();

        Assert.Equal(["levelend_it"], manager.m_placementList.Keys);
        Assert.Contains(Tag + "getPreferenceString from Resources", w.Lines);
    }

    [Fact]
    public void AStoredConfiguration_WinsOverTheShippedFile_AndNeedsNoShippedFile()
    {
        using var w = new AdWorld();
        // Storing the preference before Manager() is what matters here: the stored text is used
        // and the line about Resources is never written.
        NUBOUtil.setPreferenceString("adconfig", With(Place("stored_it", "Interstitial", Ad("Unity", "video"))));

        var manager = AdWorld.Manager();

        Assert.Equal(["stored_it"], manager.m_placementList.Keys);
        Assert.DoesNotContain(Tag + "getPreferenceString from Resources", w.Lines);
        // The file arrives after the manager has applied the stored text. The null that follows
        // shows that looking up a missing name does not go back to the shipped file.
        w.Ship("adcfg.json", With(Place("shipped_it", "Interstitial", Ad("Unity", "video"))));
        Assert.Null(manager.getPlacement("shipped_it"));
    }

    [Fact]
    public void TheShippedConfiguration_BuildsEveryPosition_WithControllersOnAllThreeNetworks()
    {
        // Reads the real adcfg.json from the test output folder, so a change to its positions,
        // their order or their ad sources has to be matched by the expectations below.
        using var w = new AdWorld(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", "adcfg.json")));

        var manager = AdWorld.Manager();

        // The sequence is compared in order, so the placements must enumerate in the order in
        // which the configuration lists them.
        Assert.Equal(
            ["banner_position", "levelend_it", "gethint_rv", "splash_position", "setupbanner_position", "setupinterstitial_position"],
            manager.m_placementList.Keys);
        string Sources(string p) => string.Join(",", AdWorld.Placement(p).m_controllerList.Select(c => c.m_source));
        Assert.Equal("TopOn,Admob", Sources("banner_position"));
        Assert.Equal("Admob,TopOn,Unity", Sources("levelend_it"));
        Assert.Equal("Admob,TopOn,Unity", Sources("gethint_rv"));
        // An empty join means that the position exists but holds no controllers.
        Assert.Equal("", Sources("splash_position"));
        Assert.Equal((AdvertPlacement.SHOWTYPE_ROTATE, AdvertManager.ADTYPE_REWARDVIDEO), (AdWorld.Placement("gethint_rv").m_showType, AdWorld.Placement("gethint_rv").m_type));
        Assert.Equal(2, AdWorld.Placement("setupinterstitial_position").ValidLaunchTime);
        // The prefixes "TopOn c" and "TopOn d" select the channel and debug calls and leave out
        // "TopOn init", which carries the key. No channel was read in this world, so the first
        // call ends in a space.
        Assert.Equal(["TopOn channel ", "TopOn debug False"], w.Networks.Calls.Where(c => c.StartsWith("TopOn c", StringComparison.Ordinal) || c.StartsWith("TopOn d", StringComparison.Ordinal)));
        Assert.Contains(w.Networks.Calls, c => c.StartsWith("Unity init 4100001", StringComparison.Ordinal));
        Assert.Contains("Admob init", w.Networks.Calls);
        // With no error at all, the splash position must carry an empty adList: a missing list and
        // a refused entry both write an error line.
        Assert.DoesNotContain(w.SdkLines, l => l.Severity == LogSeverity.Error);
    }

    [Fact]
    public void TheTopOnAppKey_NeverAppearsInTheClear_InAnyLine()
    {
        const string key = "k0test0app0key0for0cube0knockout01";
        using var w = new AdWorld(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", "adcfg.json")));

        AdWorld.Manager();

        Assert.Contains("TopOn init a6500000000001 " + key, w.Networks.Calls); // the client gets the real key
        // The last four characters are cut off because the mask lets them through. Searching for
        // the rest also catches a line that shows the key without its ending.
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Line.Contains(key[..^4], StringComparison.Ordinal));
        Assert.Contains(Tag + "initVendor source TopOn appId a6500000000001|****ut01 notinit False", w.Lines);
        Assert.Contains(Tag + "initVendor init TopOn channel  appid a6500000000001 appkey ****ut01 ifdebug False", w.Lines);
        // The whole configuration is logged too, so the key has to be masked inside the JSON text
        // as well as in the initVendor lines. The app id before the bar stays readable.
        Assert.Contains(w.Lines, l => l.StartsWith(Tag + "Init config by ", StringComparison.Ordinal) && l.Contains("\"a6500000000001|****ut01\""));
    }

    public static TheoryData<string, string> MaskedTexts => new()
    {
        // A key written with JSON escapes is found through the token as it stands.
        { """{"vendorList":[{"name":"TopOn","appid":"a1|k\u0041BCDEFGH"}],"placeList":[]}""", """{"vendorList":[{"name":"TopOn","appid":"a1|****EFGH"}],"placeList":[]}""" },
        // Not a configuration: every appid is masked.
        { """{"vendorList":[{"name":"TopOn","appid":"a1|secret-key-77"}""", """{"vendorList":[{"name":"TopOn","appid":"a1|****y-77"}""" },
        { """{"vendorList":[{"name":"Admob","appid":"ca-app-pub-1~2"},{"name":"TopOn","appid":"a1|tiny"}],"placeList":[]}""", """{"vendorList":[{"name":"Admob","appid":"ca-app-pub-1~2"},{"name":"TopOn","appid":"a1|****"}],"placeList":[]}""" },
        { """{"vendorList":[{"name":"TopOn","appid":"no-separator-key"}],"placeList":[]}""", """{"vendorList":[{"name":"TopOn","appid":"****-key"}],"placeList":[]}""" },
    };

    [Theory]
    [MemberData(nameof(MaskedTexts))]
    public void TheConfigurationLine_MasksTopOnKeys(string text, string logged) => Assert.Equal(logged, AppKeyMask.MaskConfigText(text));

    /// <summary>
    /// Four characters or fewer show nothing of the key, and the fifth is the first to bring out
    /// the last four: "abcde" gives "****bcde". Null and empty give an empty text without stars, so
    /// a missing key can be told from a short one.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abcd", "****")]
    [InlineData("abcde", "****bcde")]
    public void AKey_ShowsOnlyItsLastFourCharacters(string? key, string shown) => Assert.Equal(shown, AppKeyMask.Mask(key));

    [Fact]
    public void ANullConfiguration_OrOneWithoutVendorList_IsRefused()
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();

        // Both refusals return false, and only the log tells them apart: one line for a null
        // document, another for a missing vendorList.
        Assert.False(manager.libInitByJConfig(null));
        Assert.False(manager.libInitByJConfig(JsonDoc.Parse("""{"placeList":[]}""")));

        Assert.Equal(
            [(LogSeverity.Error, Tag + "libInitByJConfig param null"), (LogSeverity.Error, Tag + "libInitByJConfig vendorlist null")],
            w.SdkLines.Skip(2));
    }

    [Fact]
    public void VendorListWithoutPlaceList_InitializesTheNetworks_AndLeavesThePlacementsAsTheyWere()
    {
        using var w = new AdWorld(With(Place("levelend_it", "Interstitial", Ad("Admob", "u1"))));
        var manager = AdWorld.Manager();
        var before = AdWorld.Placement("levelend_it");
        // Start-up has already initialized the networks of the first configuration. Clearing the
        // record leaves only what the second one causes.
        w.Networks.Calls.Clear();

        // False does not mean that nothing happened. The vendors are handled before placeList is
        // looked for, so Unity is initialized and has its new app id although the call reports
        // failure.
        Assert.False(manager.libInitByJConfig(JsonDoc.Parse("""{"vendorList":[{"name":"Unity","appid":"999"}]}""")));

        Assert.Equal(["Unity init 999 False"], w.Networks.Calls);
        Assert.Equal("999", manager.getAppId("Unity"));
        Assert.Same(before, AdWorld.Placement("levelend_it"));
        // The backup list stays null, so the current placements were not moved aside for a
        // configuration that brought none.
        Assert.Null(manager.m_bkplacementList);
        Assert.Equal((LogSeverity.Error, Tag + "libInitByJConfig placelist null"), w.SdkLines[^1]);
    }

    [Fact]
    public void AfterStartUp_OneMoreConfigurationReplacesThePlacements_TheNextIsRefused()
    {
        using var w = new AdWorld(With(Place("levelend_it", "Interstitial", Ad("Admob", "u1"))));
        var manager = AdWorld.Manager();
        var original = AdWorld.Placement("levelend_it");

        // The placements in use move to m_bkplacementList and a new list is built from this text.
        // A position with the same name becomes a new object, so a reference taken earlier still
        // points at the old placement.
        Assert.True(manager.libInitByJConfig(JsonDoc.Parse(With(Place("levelend_it", "Interstitial", Ad("TopOn", "t1")), Place("gethint_rv", "RewardVideo", Ad("Unity", "rv"))))));
        var replaced = AdWorld.Placement("levelend_it");
        Assert.NotSame(original, replaced);
        Assert.Same(original, manager.m_bkplacementList!["levelend_it"]);
        Assert.Equal("TopOn", Assert.Single(replaced.m_controllerList).m_source);

        // Current and backup lists are both filled by now, and that is the condition for refusal.
        // Both keep their contents, as the checks below confirm.
        Assert.False(manager.libInitByJConfig(JsonDoc.Parse(With(Place("third", "Banner", Ad("Admob", "b1"))))));

        Assert.Equal((LogSeverity.Error, Tag + "libInitByJConfig placelist and bk placelist all not null"), w.SdkLines[^1]);
        Assert.Null(manager.getPlacement("third"));
        Assert.Same(replaced, AdWorld.Placement("levelend_it"));
        Assert.Same(original, manager.m_bkplacementList["levelend_it"]);
    }

    [Fact]
    public void APositionGivenTwice_IsOnePlacement_WithTheFirstSettings_AndTheAdsOfBoth()
    {
        // The second entry differs in type, play model, launch time and switch, so any setting
        // taken from it would show. Its ad is still added, behind the first one, which gives the
        // ids a, b.
        using var w = new AdWorld(With(
            Place("it", "Interstitial", Ad("Admob", "a"), launchTime: 2),
            Place("it", "Banner", Ad("TopOn", "b"), playModel: "Rotate", launchTime: 5, show: false)));

        AdWorld.Manager();

        var placement = AdWorld.Placement("it");
        Assert.Equal((AdvertManager.ADTYPE_INTERSTITIAL, AdvertPlacement.SHOWTYPE_PRIORITY, 2, true), (placement.m_type, placement.m_showType, placement.m_validLaunchTimes, placement.m_ifShow));
        Assert.Equal(["a", "b"], placement.m_controllerList.Select(c => c.m_id));
    }

    /// <summary>
    /// Names are matched exactly, including case. Whatever is not recognised, null included,
    /// becomes 1, the splash type, so a spelling slip changes the kind of position instead of
    /// raising an error.
    /// </summary>
    [Theory]
    [InlineData("Banner", 2)]
    [InlineData("Interstitial", 3)]
    [InlineData("RewardVideo", 5)]
    [InlineData("FullVideo", 6)]
    [InlineData("Splash", 1)]
    [InlineData("Interstitail", 1)]
    [InlineData("banner", 1)]
    [InlineData(null, 1)]
    public void PlaceTypes(string? type, int code)
    {
        using var w = new AdWorld();
        Assert.Equal(code, AdWorld.Manager().getPlaceTypeByConfig(type));
    }

    /// <summary>
    /// Matching is exact here as well, and an unknown or missing model falls back to priority.
    /// </summary>
    [Theory]
    [InlineData("Rotate", AdvertPlacement.SHOWTYPE_ROTATE)]
    [InlineData("Random", AdvertPlacement.SHOWTYPE_RANDOM)]
    [InlineData("Priority", AdvertPlacement.SHOWTYPE_PRIORITY)]
    [InlineData("rotate", AdvertPlacement.SHOWTYPE_PRIORITY)]
    [InlineData(null, AdvertPlacement.SHOWTYPE_PRIORITY)]
    public void PlayModels(string? model, int code)
    {
        using var w = new AdWorld();
        Assert.Equal(code, AdWorld.Manager().getPlayModelByConfig(model));
    }

    /// <summary>
    /// Follows a spelling slip through to its effect: the unknown type becomes 1 (splash), the
    /// factory builds no controller for that type, and the position remains with an empty list and
    /// one log line for each entry.
    /// </summary>
    [Fact]
    public void AMisspeltType_MakesASplashPosition_WhoseEntriesAreAllRefused()
    {
        using var w = new AdWorld(With(Place("levelend_it", "Interstitail", Ad("Admob", "a") + "," + Ad("TopOn", "b"))));

        AdWorld.Manager();

        Assert.Equal(AdvertManager.ADTYPE_SPLASH, AdWorld.Placement("levelend_it").m_type);
        Assert.Empty(AdWorld.Placement("levelend_it").m_controllerList);
        Assert.Contains("NUBOMSG AdvertPlacement adver addAdvertController Admob unknow type 1", w.Lines);
        Assert.Contains("NUBOMSG AdvertPlacement adver addAdvertController TopOn unknow type 1", w.Lines);
    }

    [Fact]
    public void APositionWithoutAdList_ExistsWithoutControllers()
    {
        // The adList is absent here, not empty. The position is still created with its settings,
        // and an error line, which ends in a space, tells the two cases apart.
        using var w = new AdWorld("""{"vendorList":[],"placeList":[{"name":"bare","type":"Banner","launchTime":0,"show":true}]}""");

        AdWorld.Manager();

        Assert.Empty(AdWorld.Placement("bare").m_controllerList);
        Assert.Contains((LogSeverity.Error, Tag + "libInitByJConfig place bare without adlist "), w.SdkLines);
    }

    [Fact]
    public void ATopOnAppIdWithoutSeparator_IsRefused_WhileTheRestApplies()
    {
        // The TopOn app id has no bar, so it cannot be split into app id and key. Admob and Unity
        // surround it to show that the networks before and after it are still handled.
        string config = """
            {"vendorList":[{"name":"Admob","appid":"ca-app-pub-1~2"},{"name":"TopOn","appid":"a100k-secret-key-0042"},{"name":"Unity","appid":"4100001"}],
             "placeList":[{"name":"levelend_it","type":"Interstitial","launchTime":0,"show":true,
               "adList":[{"source":"Admob","adid":"a","loadSecond":0,"showTimes":0},{"source":"TopOn","adid":"t","loadSecond":0,"showTimes":0},{"source":"Unity","adid":"video","loadSecond":0,"showTimes":0}]}]}
            """;
        using var w = new AdWorld(config);

        var manager = AdWorld.Manager();

        // The refusal carries over to the placement: TopOn has no registered app id, so its entry
        // is turned down as "not init" while its neighbours are built.
        Assert.Equal(["Admob", "Unity"], AdWorld.Placement("levelend_it").m_controllerList.Select(c => c.m_source));
        Assert.Null(manager.getAppId("TopOn"));
        Assert.DoesNotContain(w.Networks.Calls, c => c.StartsWith("TopOn", StringComparison.Ordinal));
        Assert.Equal(["Admob init", "Unity init 4100001 False"], w.Networks.Calls);
        // The order of the two errors follows the order of work: vendors first, then the
        // placements that depend on them.
        Assert.Equal(
            [
                Tag + "initVendor TopOn appid ****0042 is not appid|appkey, TopOn refused",
                "NUBOMSG AdvertPlacement adver addAdvertController not init",
            ],
            w.SdkLines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line));
        // Without a bar the whole value counts as a key, so the error line may show only its last
        // four characters.
        Assert.DoesNotContain(w.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }

    [Fact]
    public void ARefusedTopOnAppId_ReplacesAnEarlierRegistration()
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();
        manager.initVendorByAppID("TopOn", "a1|key-12345", false);

        // A refused id also removes the valid one registered just before. The lookup then gives
        // null, not the older id, so later TopOn entries would be refused as not initialized.
        manager.initVendorByAppID("TopOn", "a1key-12345", false);

        Assert.Null(manager.getAppId("TopOn"));
    }

    /// <summary>
    /// The columns are network, debug flag, notinit, expected network calls and expected log line.
    /// TopOn splits its id at the first bar only: "a100|key|with-bar-0042" gives app id a100 and
    /// key "key|with-bar-0042", logged as ****0042. Unity receives the whole text, and Admob is
    /// started without any id. Names are case-sensitive, so "unity" is unknown and starts nothing.
    /// </summary>
    public static TheoryData<string, bool, bool, string[], string> Vendors => new()
    {
        { "TopOn", false, false, ["TopOn channel desktop", "TopOn debug False", "TopOn init a100 key|with-bar-0042"], "initVendor init TopOn channel desktop appid a100 appkey ****0042 ifdebug False" },
        { "TopOn", true, false, ["TopOn channel desktop", "TopOn debug True", "TopOn init a100 key|with-bar-0042"], "initVendor init TopOn channel desktop appid a100 appkey ****0042 ifdebug True" },
        { "TopOn", false, true, [], "initVendor source TopOn appId a100|****0042 notinit True" },
        { "Unity", true, false, ["Unity init a100|key|with-bar-0042 True"], "initVendor source Unity appId a100|key|with-bar-0042 notinit False" },
        { "Admob", false, false, ["Admob init"], "initVendor source Admob appId a100|key|with-bar-0042 notinit False" },
        { "Admob", false, true, [], "initVendor source Admob appId a100|key|with-bar-0042 notinit True" },
        { "vivo", false, false, [], "initVendor unknow adname vivo" },
        { "unity", false, false, [], "initVendor unknow adname unity" },
    };

    [Theory]
    [MemberData(nameof(Vendors))]
    public void ANetwork_IsRegistered_AndInitializedUnlessNotinit(string source, bool debug, bool notinit, string[] calls, string line)
    {
        using var w = new AdWorld();
        // The channel has to be read before the vendor is initialized, because the TopOn channel
        // call and its log line carry it.
        NUBOManager.readGbConfig("""{"channel":"desktop"}""");
        var manager = AdWorld.Manager(ifDebug: debug);

        manager.initVendorByAppID(source, "a100|key|with-bar-0042", notinit);

        Assert.Equal(calls, w.Networks.Calls);
        // The id is registered whole, bars included, in each row: also when notinit holds back the
        // initialization and when the network name is unknown.
        Assert.Equal("a100|key|with-bar-0042", manager.getAppId(source));
        Assert.Contains(Tag + line, w.Lines);
    }

    [Fact]
    public void TheAdmobCompletion_LogsItsStatus()
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();
        manager.initVendorByAppID("Admob", "ca-app-pub-1~2", false);

        // The completion handed over during initialization is called by hand here, so
        // initVendorByAppID has to run first. The status line appears only when the network
        // reports back.
        w.Networks.AdmobCompletion!("Ready");

        Assert.Equal((LogSeverity.Info, Tag + "initVendor init admob status Ready"), w.SdkLines[^1]);
    }

    /// <summary>
    /// Null and empty names are each refused with the same error line and leave no key behind. For
    /// a valid name the later id wins: "1" is replaced by "2". With notinit true, Unity is
    /// registered without being started.
    /// </summary>
    [Fact]
    public void ANetworkWithoutName_IsNotRegistered_AndALaterAppIdReplacesAnEarlierOne()
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();

        manager.initVendorByAppID("", "x", false);
        manager.initVendorByAppID(null, "x", false);
        manager.initVendorByAppID("Unity", "1", true);
        manager.initVendorByAppID("Unity", "2", true);

        Assert.Equal(["Unity"], manager.m_vendorList.Keys);
        Assert.Equal("2", manager.getAppId("Unity"));
        Assert.Null(manager.getAppId("TopOn"));
        Assert.Equal(2, w.SdkLines.Count(l => l == (LogSeverity.Error, Tag + "initVendor error source")));
    }

    [Fact]
    public void InitVendor_RegistersFromItsTable_WithoutInitializing()
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();
        // The outer key is the network and the inner table holds its settings. Unity has an appid,
        // Admob has a table without one, and TopOn has no table, so each way of missing the id is
        // tried.
        var param = new Dictionary<string, Dictionary<string, string>>
        {
            ["Unity"] = new() { ["appid"] = "77" },
            ["Admob"] = new() { ["other"] = "x" },
        };

        manager.initVendor("Unity", param);
        manager.initVendor("Admob", param);
        manager.initVendor("TopOn", param);
        manager.initVendor("", param);
        manager.initVendor("Unity", null);

        // The last call passed a null table for Unity and was refused, yet "77" is still there: a
        // refusal here leaves an earlier registration alone.
        Assert.Equal("77", manager.getAppId("Unity"));
        Assert.Empty(w.Networks.Calls);
        // Skip(1) drops the error about the missing configuration that was written when the
        // manager was made.
        Assert.Equal(
            [
                Tag + "initVendor param error source Admob",
                Tag + "initVendor param error source TopOn",
                Tag + "initVendor error source ",
                Tag + "initVendor param error source Unity",
            ],
            w.SdkLines.Where(l => l.Severity == LogSeverity.Error).Skip(1).Select(l => l.Line));
    }

    [Fact]
    public void CreateAndGetPlacement_RefuseAnEmptyName_AndCreateKeepsAnExistingPlacement()
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();

        var made = manager.createPlacement(3, "it", 0, 2, true);
        // The existing placement is returned and the new arguments are ignored: type and gate stay
        // 3 and 2, and do not become 2 and 9.
        Assert.Same(made, manager.createPlacement(2, "it", 1, 9, false));
        Assert.Equal((3, 2), (made!.m_type, made.m_validLaunchTimes));
        Assert.Null(manager.createPlacement(3, "", 0, 0, true));
        Assert.Null(manager.getPlacement(null));
        Assert.Null(manager.getPlacement("unknown"));

        // The count is exact: three of the calls above came back null, but only two lines carry
        // this text.
        Assert.Equal(2, w.SdkLines.Count(l => l == (LogSeverity.Error, Tag + "createPlacement param error ")));
    }

    [Fact]
    public void MinValidLaunchtime_IsTheSmallestGate_OrMinusOneWithoutPlacements()
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();
        // With no placements there is no smallest gate, and -1 stands for that, so a caller has to
        // expect a value below zero.
        Assert.Equal(-1, manager.MinValidLaunchtime);

        // The gates are 3, 1 and 2. The smallest is in the middle, so taking the first or the last
        // one would not pass.
        manager.createPlacement(3, "a", 0, 3, true);
        manager.createPlacement(3, "b", 0, 1, true);
        manager.createPlacement(3, "c", 0, 2, true);

        Assert.Equal(1, manager.MinValidLaunchtime);
    }

    /// <summary>
    /// The number in added is only compared with 0. A network that needs permissions asks for two,
    /// but READ_PHONE_STATE is already in the list, so the list grows by one.
    /// </summary>
    [Theory]
    [InlineData("vivo", 2, 2)]
    [InlineData("GDT", 3, 2)]
    [InlineData("TT", 2, 2)]
    [InlineData("vivo", 1, 0)] // below the lowest gate
    [InlineData("Admob", 5, 0)]
    [InlineData("VIVO", 5, 0)]
    public void Permissions_ForTheNetworksThatNeedThem(string source, int runCount, int added)
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();
        // The only placement has gate 2, so the smallest gate is 2, and a run count of 1 lies
        // below it.
        manager.createPlacement(3, "a", 0, 2, true);
        AdWorld.RunCount(runCount);
        var list = new List<string> { "android.permission.INTERNET", "android.permission.READ_PHONE_STATE" };

        manager.getNeededPermissionByAdSource(source, list);
        // The second call with the same list must add nothing, which shows that permissions
        // already present are not repeated.
        manager.getNeededPermissionByAdSource(source, list);

        string[] expected = added == 0
            ? ["android.permission.INTERNET", "android.permission.READ_PHONE_STATE"]
            : ["android.permission.INTERNET", "android.permission.READ_PHONE_STATE", "android.permission.WRITE_EXTERNAL_STORAGE"];
        Assert.Equal(expected, list);
        // The gate line belongs to run count 1 only. Admob and VIVO add nothing at run count 5
        // because their names do not match, not because of the gate.
        Assert.Equal(runCount < 2, w.Lines.Contains(Tag + "getNeededPermissionByAdSource launchtime lower then min valid launch time"));
    }

    /// <summary>
    /// The columns are the text, the start of the message and the placements left afterwards. A
    /// position's launchTime and show are checked before it is created, so an error there leaves it
    /// out; its adList is read after that, so an error inside the list leaves the position in
    /// place. Earlier positions stay in both cases, which is why "a" remains when "b" is broken.
    /// </summary>
    public static TheoryData<string, string, string[]> BrokenConfigs => new()
    {
        { "[1,2]", "not a JSON object: found an array", [] },
        { "{\"vendorList\":", "not a JSON object: ", [] },
        { """{"vendorList":{"name":"Admob"}}""", "vendorList: expected an array of objects, found an object", [] },
        { """{"vendorList":[{"name":"Unity","appid":"9"},"TopOn"]}""", "vendorList[1]: expected an object, found \"TopOn\"", [] },
        { """{"vendorList":[{"name":"Unity","appid":"9","notinit":"yes"}]}""", "vendorList[0].notinit: expected true or false, found \"yes\"", [] },
        { """{"vendorList":[{"name":"Unity","appid":"9"}],"placeList":{}}""", "placeList: expected an array of objects, found an object", [] },
        { """{"vendorList":[{"name":"Unity","appid":"9"}],"placeList":[{"name":"a","type":"Banner","launchTime":0,"show":true},{"name":"b","launchTime":"x","show":true}]}""", "placeList[1].launchTime: expected an integer, found \"x\"", ["a"] },
        { """{"vendorList":[{"name":"Unity","appid":"9"}],"placeList":[{"name":"a","show":true}]}""", "placeList[0].launchTime: missing, expected an integer", [] },
        { """{"vendorList":[{"name":"Unity","appid":"9"}],"placeList":[{"name":"a","type":"Banner","launchTime":0,"show":true},{"name":"b","launchTime":1}]}""", "placeList[1].show: missing, expected true or false", ["a"] },
        { """{"vendorList":[{"name":"Unity","appid":"9"}],"placeList":[{"name":"a","launchTime":1,"show":"on"}]}""", "placeList[0].show: expected true or false, found \"on\"", [] },
        { """{"vendorList":[{"name":"Unity","appid":"9"}],"placeList":[{"name":"a","type":"Banner","launchTime":0,"show":true,"adList":[{"source":"Unity","adid":"b1","loadSecond":0,"showTimes":0},{"source":"Unity","adid":"b2","showTimes":0}]}]}""", "placeList[0].adList[1].loadSecond: missing, expected an integer", ["a"] },
        { """{"vendorList":[{"name":"Unity","appid":"9"}],"placeList":[{"name":"a","type":"Banner","launchTime":0,"show":true,"adList":[{"source":"Unity","adid":"b1","loadSecond":0,"showTimes":"2"}]}]}""", "placeList[0].adList[0].showTimes: expected an integer, found \"2\"", ["a"] },
        { """{"vendorList":[{"name":"Unity","appid":"9"}],"placeList":[{"name":"a","type":"Banner","launchTime":0,"show":true,"adList":[7]}]}""", "placeList[0].adList[0]: expected an object, found 7", ["a"] },
    };

    [Theory]
    [MemberData(nameof(BrokenConfigs))]
    public void AStructuralError_IsRaisedNamingWhatAndWhere_AndWhatWasAppliedStays(string text, string message, string[] placements)
    {
        using var w = new AdWorld(text);

        var ex = Assert.Throws<ConfigurationException>(() => AdWorld.Manager());

        // Only the start is compared, because the row with the cut-off text gives its message just
        // up to the colon.
        Assert.StartsWith(message, ex.Message, StringComparison.Ordinal);
        // Making the manager threw, so there is no return value to use. The instance is set all
        // the same, and the static field gives access to what was applied before the error.
        var manager = AdvertManager.m_Instance!;
        Assert.Equal(placements, manager.m_placementList.Keys);
        // Vendors are applied before placeList is read, so an error in the placements must find
        // Unity registered and started. Rows that fail inside vendorList are left out of this
        // check.
        if (text.Contains("\"appid\":\"9\"", StringComparison.Ordinal) && !message.StartsWith("vendorList", StringComparison.Ordinal))
        {
            Assert.Equal("9", manager.getAppId("Unity"));
            Assert.Equal(["Unity init 9 False"], w.Networks.Calls);
        }
        // The first ad was added before the second one failed, so its controller stays.
        if (message.Contains("adList[1]", StringComparison.Ordinal))
        {
            Assert.Equal("b1", Assert.Single(AdWorld.Placement("a").m_controllerList).m_id);
        }
    }

    /// <summary>
    /// The three position names are fixed in the manager, so the configuration has to use exactly
    /// these for the tasks to find them.
    /// </summary>
    [Fact]
    public void TheFixedPositionTasks_LoadAndShowTheirPositions_AndWaitOneFrame()
    {
        using var w = new AdWorld(With(
            Place("splash_position", "Splash", ""),
            Place("setupbanner_position", "Banner", Ad("Unity", "banner")),
            Place("setupinterstitial_position", "Interstitial", Ad("TopOn", "t1"))));
        var manager = AdWorld.Manager();
        var runner = Runner(w);
        var game = new RecordingAdvertListener();

        // StartTask runs the task up to its first wait before it returns, so the load-and-show has
        // already happened when the next line runs.
        var banner = runner.StartTask(manager.LoadSetupBanner(null, game));
        var interstitial = runner.StartTask(manager.LoadSetupInterstitial(null, null));
        var splash = runner.StartTask(manager.LoadAndShowSplash(null, null));

        // Each ran its load-and-show at once and waits one frame, whatever the result (the empty splash refused).
        Assert.Equal((false, false, false), (banner.IsFinished, interstitial.IsFinished, splash.IsFinished));
        Assert.Contains("NUBOMSG AdvertPlacement adver load no controller ", w.Lines);
        // Only the banner and the interstitial have controllers, as the splash has no ads. Nothing
        // has been filled, so the request to show is still pending in both.
        Assert.All(w.Built, c => Assert.True(c.ifLoadAndShow()));
        Assert.Same(game, AdWorld.Placement("setupbanner_position").m_listener);
        // One step is enough to end all three tasks, which fixes the wait at a single frame.
        w.Engine.Frames.Step();
        Assert.Equal((true, true, true), (banner.IsFinished, interstitial.IsFinished, splash.IsFinished));
    }

    /// <summary>
    /// A task that finds no position ends without waiting, so it is finished as soon as StartTask
    /// returns and no frame step is needed.
    /// </summary>
    [Fact]
    public void TheFixedPositionTasks_AndCloses_WithoutTheirPositions_LogAndEnd()
    {
        using var w = new AdWorld();
        var manager = AdWorld.Manager();
        var runner = Runner(w);

        Assert.True(runner.StartTask(manager.LoadAndShowSplash(null, null)).IsFinished);
        Assert.True(runner.StartTask(manager.LoadSetupBanner(null, null)).IsFinished);
        Assert.True(runner.StartTask(manager.LoadSetupInterstitial(null, null)).IsFinished);
        Assert.False(manager.closeSplash());
        Assert.False(manager.CloseSetupBanner());

        // LoadSetupBanner and CloseSetupBanner write the same text, so it appears twice, as the
        // second and the fifth entry. Skip(1) drops the start-up error.
        Assert.Equal(
            [
                Tag + "LoadAndShowSplash can not find placement",
                Tag + "LoadBanner can not find placement",
                Tag + "LoadSetupInterstitial can not find placement",
                Tag + "closesplash can not find placement",
                Tag + "LoadBanner can not find placement",
            ],
            w.SdkLines.Where(l => l.Severity == LogSeverity.Error).Skip(1).Select(l => l.Line));
    }

    [Fact]
    public void TheCloses_CloseTheirPositions()
    {
        using var w = new AdWorld(With(Place("splash_position", "Splash", ""), Place("setupbanner_position", "Banner", Ad("Unity", "banner"))));
        var manager = AdWorld.Manager();

        // The splash position has no controllers, yet closing it returns true: the result says
        // that the position was found, not that an ad was closed.
        Assert.True(manager.closeSplash());
        Assert.True(manager.CloseSetupBanner());

        Assert.Equal(1, AdWorld.Controller("setupbanner_position", 0).Closes);
    }

    /// <summary>
    /// Activates a scene and puts a behaviour into it, so that tasks started on that behaviour
    /// advance with w.Engine.Frames.Step().
    /// </summary>
    private static Runner Runner(AdWorld w)
    {
        var scene = new Scene("test");
        w.Engine.Engine.Scenes.Activate(scene);
        var obj = new SceneObject("runner");
        var runner = obj.AddBehaviour(new Runner());
        scene.Add(obj);
        return runner;
    }
}

/// <summary>A behaviour that only runs the tasks a test gives it.</summary>
internal sealed class Runner : Behaviour
{
}
