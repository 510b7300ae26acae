/*
 * Feeds mutated ad and global configurations to the SDK by three routes: handed to the parser and
 * applier, stored in the preferences before start, and read over a good configuration. Each case
 * makes a fresh BareEngine and then calls into NUBOManager, whose static members hold the
 * configuration under test. So the order matters: stored texts go in before init, and snapshots
 * are taken before the text is read. Most tests finish in PlayAgainstTheManager, which loads,
 * shows and closes placements over four levels and fails on logged exceptions.
 */
using CsCheck;
using Nubo;
using Nubo.advertisement;
using Platform.Json;
using Platform.Logging;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// The ad and global configurations as a server, a disk or a careless edit may hand them over:
/// for any text the only exception that leaves the parsers and appliers is the documented
/// <see cref="ConfigurationException"/>, with a message; the SDK keeps answering the game; a
/// refused text changes none of the stored configurations.
/// </summary>
public sealed class ConfigurationFuzzTests
{
    private static readonly string[] AdKeys = ["vendorList", "placeList", "adList", "name", "appid", "notinit", "type", "playModel", "launchTime", "show", "source", "adid", "loadSecond", "showTimes", "bannerPosition"];

    private static readonly Gen<string> AdTexts = Support.Fuzz.ConfigText(Shipped.AdConfig, AdKeys);

    private static readonly Gen<string> GbTexts = Support.Fuzz.ConfigText(Shipped.GlobalConfig, "appname", "appdesc", "channel", "debug", "uselocal",
        "base_application_id", "advertparam_levelend_it_lowerlevel", "advertparam_levelend_it_levelinterval", "advertparam_levelend_it_levelcoolingtime");

    [Fact]
    public void AnyAdConfiguration_AppliedOverTheShippedOne_IsTakenOrAConfigurationError_AndTheGameIsStillServed()
    {
        Support.Fuzz.Check(AdTexts, text =>
        {
            using var t = new BareEngine();
            NUBOManager.init();
            var manager = NUBOManager.m_adManager!;
            try
            {
                // Parsing and applying share the one try, so either may refuse the text, but an
                // exception of another type leaves the lambda and fails the case.
                manager.libInitByJConfig(JsonDoc.Parse(text));
            }
            catch (ConfigurationException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
            }
            // Played after a refusal as well as after success: a text refused halfway must not
            // leave a manager that breaks the game.
            PlayAgainstTheManager(t);
        }, ciIterations: 250);
    }

    [Fact]
    public void AnyStoredAdConfiguration_StartsTheSdk_AndIsLeftAsItWasStored()
    {
        Support.Fuzz.Check(AdTexts, text =>
        {
            using var t = new BareEngine();
            t.Preferences.SetString(NUBOUtil.PREFERENCE_TAG_ADCONFIG, text);

            Assert.True(NUBOManager.init());

            Assert.NotNull(NUBOManager.m_adManager);
            Assert.Equal(text, t.Preferences.GetString(NUBOUtil.PREFERENCE_TAG_ADCONFIG));
            PlayAgainstTheManager(t);
        }, ciIterations: 200);
    }

    [Fact]
    public void AnyGlobalConfiguration_IsTakenWhole_OrRefusedWithOneLine_LeavingTheOldOneWhole()
    {
        Support.Fuzz.Check(GbTexts, text =>
        {
            using var t = new BareEngine();
            NUBOManager.readGbConfig(Shipped.GlobalConfig);
            var before = GlobalState();
            // Errors logged up to here belong to the good text, so counting them leaves just what
            // the next read adds.
            int errorsBefore = t.Errors.Count;

            NUBOManager.readGbConfig(text);

            var refusals = t.Errors.Skip(errorsBefore).ToList();
            if (refusals.Count > 0)
            {
                Assert.StartsWith("NUBOMSG NUBOManager adver read gbcfg failed, configuration unchanged: ", Assert.Single(refusals));
                Assert.Equal(before, GlobalState());
            }
            else if (text.Length > 0)
            {
                // Compares references, so even a text equal to the old one must yield a new
                // document once it is taken. An empty text that logs no refusal is exempt.
                Assert.NotSame(before.Json, NUBOManager.m_gbcfgJson);
            }
            // Whatever happened, the pacing and the request form read it without failing.
            NUBOManager.getAdvertParamLowestLevel(NUBOManager.AD_LEVELEND_INTERTISITIAL);
            NUBOManager.getAdvertParamLevelInterval(NUBOManager.AD_LEVELEND_INTERTISITIAL);
            NUBOManager.getAdvertParamLevelCoolingTime(NUBOManager.AD_LEVELEND_INTERTISITIAL);
            NUBOUtil.getWebRequestParam(NUBOManager.channel).Encode();
            foreach (var key in new[] { "appname", "debug", "vendorList", "" }) NUBOManager.getGBConfigString(key);
        }, ciIterations: 400);
    }

    [Fact]
    public void AnyStoredGlobalConfiguration_StartsTheSdkOnAUsableOne_AndIsLeftAsItWasStored()
    {
        Support.Fuzz.Check(GbTexts, text =>
        {
            using var t = new BareEngine();
            t.Preferences.SetString(NUBOUtil.PREFERENCE_TAG_GBCONFIG, text);

            Assert.True(NUBOManager.init());

            Assert.Equal(text, t.Preferences.GetString(NUBOUtil.PREFERENCE_TAG_GBCONFIG));
            // The stored text won (same channel, readable) or the shipped one did: never nothing.
            Assert.NotNull(NUBOManager.m_gbcfgJson);
            string chosen = NUBOManager.m_gbcfgJson!.ToJsonText();
            // Both sides go through ToJsonText so that spacing in the stored text does not count.
            // The order of the two comparisons matters: the fuzzed text is parsed only if the
            // shipped one was not chosen, since parsing an unreadable text would throw here.
            Assert.True(chosen == JsonDoc.Parse(Shipped.GlobalConfig).ToJsonText() || chosen == JsonDoc.Parse(text).ToJsonText());
            PlayAgainstTheManager(t);
        }, ciIterations: 200);
    }

    /// <summary>Configurations that used to throw something else than a configuration error: texts holding half a character.</summary>
    [Theory]
    [InlineData("""{"\udc00":1}""", "a member name")]
    [InlineData("""{"vendorList":[],"placeList":[{"name":"\ud800x","type":"Banner","launchTime":0,"show":true,"adList":[]}]}""", "placeList[0].name")]
    [InlineData("""{"vendorList":[{"name":"TopOn","appid":"a|\udc00"}],"placeList":[]}""", "vendorList[0].appid")]
    [InlineData("""{"appname":"\ud800","channel":"desktop"}""", "appname")]
    [InlineData("""{"a":1,"\udc00":2,"b":3}""", "a member name")]
    public void TextsHoldingHalfACharacter_AreConfigurationErrorsThatSayWhere(string text, string where)
    {
        var e = Assert.Throws<ConfigurationException>(() => JsonDoc.Parse(text));
        Assert.StartsWith(where + ": holds an escape that is no Unicode character", e.Message);

        using var t = new BareEngine();
        NUBOManager.readGbConfig(text);
        Assert.Contains(t.Errors, l => l.StartsWith("NUBOMSG NUBOManager adver read gbcfg failed, configuration unchanged: " + where, StringComparison.Ordinal));
        // The escapes are six plain characters in this string, a backslash followed by udc00 for
        // example, so the preferences store ordinary text and the half character appears only when
        // init parses it.
        t.Preferences.SetString(NUBOUtil.PREFERENCE_TAG_ADCONFIG, text);
        Assert.True(NUBOManager.init());
        Assert.Contains(t.Errors, l => l.StartsWith("NUBOMSG NUBOManager adver NUBOManager init ad config error " + where, StringComparison.Ordinal));
        PlayAgainstTheManager(t);
    }

    /// <summary>
    /// Gathers the static fields that must survive a refused global configuration into one tuple,
    /// so a single comparison shows whether part of them changed.
    /// </summary>
    private static (JsonDoc? Json, string? Name, string? Desc, string? Channel, bool Debug, bool Local) GlobalState() =>
        (NUBOManager.m_gbcfgJson, NUBOManager.m_appname, NUBOManager.m_appdesc, NUBOManager.m_channel, NUBOManager.m_ifDebug, NUBOManager.m_ifLocal);

    /// <summary>What the game does with the SDK in a few levels, every placement of both tables asked by name.</summary>
    private static void PlayAgainstTheManager(BareEngine t)
    {
        var manager = AdvertManager.m_Instance;
        // Copied into a list because the calls below go back into the manager while the names are
        // looped over. With no manager, or no m_bkplacementList, that part is empty.
        var names = new List<string>(manager?.m_placementList.Keys ?? Enumerable.Empty<string>());
        names.AddRange(manager?.m_bkplacementList?.Keys ?? Enumerable.Empty<string>());
        // Asked for even when the mutated configuration has dropped them, which covers names
        // without a placement.
        names.AddRange([NUBOManager.AD_LEVELEND_INTERTISITIAL, "gethint_rv", "banner_position"]);
        foreach (var name in names)
        {
            NUBOManager.loadAdvertmentIfNot(name, null, null);
            NUBOManager.isLoadAdvertment(name);
        }
        for (int level = 1; level <= 4; level++)
        {
            NUBOManager.levelStart(null, level.ToString(System.Globalization.CultureInfo.InvariantCulture), level, "0");
            // Each level runs 1.5 + 0.5 seconds of frames, so that pending work can go on between
            // the calls; with the last second a case plays 4 * 2 + 1 = 9 seconds.
            t.Frames.RunSeconds(1.5);
            foreach (var name in names) NUBOManager.showOrLoadAdvertment(name, null, null);
            t.Frames.RunSeconds(0.5);
            NUBOManager.levelSuccess(null, null, level, null, "0", ifShowAd: true);
            foreach (var name in names) NUBOManager.closeAdvertment(name);
        }
        t.Frames.RunSeconds(1);
        Assert.Equal(0, t.Engine.BehaviourErrors);
        // Covers exceptions that something caught and logged, which the behaviour error count
        // above need not include.
        Assert.DoesNotContain(t.Log.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("Exception", StringComparison.Ordinal));
    }
}
