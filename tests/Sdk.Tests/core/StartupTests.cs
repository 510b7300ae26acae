/*
 * Checks NUBOManager.init, which picks the global configuration, counts the launch and creates the
 * ad manager. The configuration comes from the text stored under gbconfig or from the shipped
 * gbcfg.json; the stored one wins when its channel equals the shipped one, or when the shipped one
 * is missing or unusable. The AdWorld supplies shipped texts and preferences, so stored values
 * must be written after it is created and before init. A bad or absent configuration is logged as
 * an error and does not stop the start. Later init calls return false.
 */
using Nubo.advertisement;
using Nubo.Tests.Support;
using Platform.Logging;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Core;

public class StartupTests
{
    private const string Tag = "NUBOMSG NUBOManager adver ";

    /// <summary>
    /// The channel decides which configuration wins, and the app name shows which one did. The text
    /// is the same for the same arguments, so tests can also look for it whole in the log.
    /// </summary>
    private static string Gb(string channel, string appname = "Cube Knockout") =>
        $$"""{"appname":"{{appname}}","appdesc":"d","channel":"{{channel}}"}""";

    [Fact]
    public void FirstLaunch_UsesTheShippedConfiguration_CountsOne_AndMakesTheAdManager()
    {
        using var w = new AdWorld(With(Place("levelend_it", "Interstitial", Ad("Admob", "u1"))), Gb("desktop"));

        Assert.True(NUBOManager.init());

        Assert.Equal(1, w.Engine.Preferences.GetInt("appruncount"));
        Assert.Equal("desktop", NUBOManager.channel);
        // The manager keeps a reference to the shared instance, not a second ad manager.
        Assert.Same(AdvertManager.m_Instance, NUBOManager.m_adManager);
        Assert.Equal("Cube Knockout", NUBOManager.m_adManager!.AppName);
        Assert.NotNull(NUBOManager.m_adManager.getPlacement("levelend_it"));
        // Nothing is stored, so the second line ends after its blank and the third names the
        // shipped text as the fallback. Later lines are left out of the comparison.
        Assert.Equal(
            [
                Tag + "NUBOManager init",
                Tag + "NUBOManager read localCFG ",
                Tag + "NUBOManager read localCFG null use assets " + Gb("desktop"),
                Tag + "read gbcfg " + Gb("desktop"),
            ],
            w.Lines.Take(4));
    }

    [Fact]
    public void ASecondInit_OnlyLogs()
    {
        using var w = new AdWorld(shippedGbConfig: Gb("desktop"));
        NUBOManager.init();
        var manager = NUBOManager.m_adManager;
        // Counting the lines after the first init lets the test prove that the second adds a
        // single one, and the run count of 1 shows that it does not count another launch.
        int before = w.SdkLines.Count;

        Assert.False(NUBOManager.init());

        Assert.Equal([(LogSeverity.Info, Tag + "NUBOManager init")], w.SdkLines.Skip(before));
        Assert.Equal(1, NUBOUtil.AppRunCount);
        Assert.Same(manager, NUBOManager.m_adManager);
    }

    [Fact]
    public void TheRunCount_GoesOnFromTheStoredOne()
    {
        using var w = new AdWorld();
        // Plays a device with six earlier launches; init reads the stored value and writes 6 + 1 =
        // 7.
        NUBOUtil.AppRunCount = 6;

        NUBOManager.init();

        Assert.Equal(7, NUBOUtil.AppRunCount);
    }

    /// <summary>
    /// The channels are compared exactly, so "Desktop" does not match "desktop" and the shipped
    /// text wins, as it does for a different channel.
    /// </summary>
    [Theory]
    [InlineData("desktop", "desktop", "stored")]
    [InlineData("Desktop", "desktop", "shipped")] // letter case counts
    [InlineData("store", "desktop", "shipped")]
    public void AStoredConfiguration_WinsOnlyWithTheShippedChannel(string storedChannel, string shippedChannel, string winner)
    {
        using var w = new AdWorld(shippedGbConfig: Gb(shippedChannel, "Shipped Name"));
        string stored = Gb(storedChannel, "Stored Name");
        NUBOUtil.setPreferenceString("gbconfig", stored);

        NUBOManager.init();

        Assert.Equal(winner == "stored" ? "Stored Name" : "Shipped Name", NUBOManager.m_appname);
        Assert.Contains(Tag + "NUBOManager read localChannel " + storedChannel + " assetsChannel " + shippedChannel, w.Lines);
        // The error line must appear exactly when the shipped text wins: a mismatch is reported, a
        // match stays silent.
        Assert.Equal(winner == "shipped", w.SdkLines.Contains((LogSeverity.Error, Tag + "Init with diff channel local " + storedChannel + " assets " + shippedChannel)));
        Assert.Equal(stored, NUBOUtil.getPreferenceString("gbconfig")); // init never writes it
    }

    [Fact]
    public void AStoredConfiguration_WithoutAShippedFile_IsUsedWithoutComparison()
    {
        using var w = new AdWorld();
        NUBOUtil.setPreferenceString("gbconfig", Gb("store", "Stored Name"));

        NUBOManager.init();

        Assert.Equal("Stored Name", NUBOManager.m_appname);
        Assert.Contains(Tag + "NUBOManager read assetsCFG ", w.Lines);
        // With no shipped text there is no second channel to compare, so the comparison line is
        // absent and the stored channel "store" is accepted.
        Assert.DoesNotContain(w.Lines, l => l.Contains("localChannel", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredConfigurationWithoutChannel_LosesToAShippedOneWithIt()
    {
        using var w = new AdWorld(shippedGbConfig: Gb("desktop", "Shipped Name"));
        NUBOUtil.setPreferenceString("gbconfig", """{"appname":"Stored Name"}""");

        NUBOManager.init();

        Assert.Equal("Shipped Name", NUBOManager.m_appname);
        // A missing channel is compared as empty text, which differs from "desktop". That leaves
        // two blanks after "local" in the expected line.
        Assert.Contains((LogSeverity.Error, Tag + "Init with diff channel local  assets desktop"), w.SdkLines);
    }

    /// <summary>
    /// The rows give a text that is not JSON, JSON that is not an object, and an object whose
    /// channel has the wrong type; one bad field rejects the whole text, its app name included. The
    /// last row turns the sides round and the stored text wins.
    /// </summary>
    [Theory]
    [InlineData("not json", "{\"appname\":\"Shipped Name\",\"channel\":\"c\"}", "Shipped Name", "NUBOManager localCFG unusable, use assets: not a JSON object")]
    [InlineData("[1]", "{\"appname\":\"Shipped Name\",\"channel\":\"c\"}", "Shipped Name", "NUBOManager localCFG unusable, use assets: not a JSON object")]
    [InlineData("{\"appname\":\"Stored Name\",\"channel\":{}}", "{\"appname\":\"Shipped Name\",\"channel\":\"c\"}", "Shipped Name", "NUBOManager localCFG unusable, use assets: channel: expected a string")]
    [InlineData("{\"appname\":\"Stored Name\",\"channel\":\"c\"}", "{oops", "Stored Name", "NUBOManager assetsCFG unusable, use local: not a JSON object")]
    public void AnUnusableText_LosesToTheOther_WithAnErrorLine(string stored, string shipped, string appName, string line)
    {
        using var w = new AdWorld(shippedGbConfig: shipped);
        NUBOUtil.setPreferenceString("gbconfig", stored);

        Assert.True(NUBOManager.init());

        Assert.Equal(appName, NUBOManager.m_appname);
        // Matched by its beginning, so that further detail after the reason does not matter.
        Assert.Contains(w.SdkLines, l => l.Severity == LogSeverity.Error && l.Line.StartsWith(Tag + line, StringComparison.Ordinal));
        Assert.NotNull(NUBOManager.m_adManager);
    }

    [Fact]
    public void NoGlobalConfiguration_StillStartsTheSdk_WithTheInitialValues()
    {
        using var w = new AdWorld();

        Assert.True(NUBOManager.init());

        Assert.Contains((LogSeverity.Error, Tag + "Can not find gbcfg.json"), w.SdkLines);
        // Without any configuration the name and description keep their initial empty texts. This
        // differs from a configuration that was read but lacks the name, which gives null.
        Assert.Equal(("", ""), (NUBOManager.m_adManager!.AppName, NUBOManager.m_adManager.AppDesc));
        Assert.True(NUBOManager.m_ifInit);
    }

    [Fact]
    public void AConfigurationWithoutAppName_GivesTheAdManagerAnAbsentName()
    {
        using var w = new AdWorld(shippedGbConfig: """{"channel":"desktop","debug":true}""");

        NUBOManager.init();

        // Reading a configuration replaces the initial empty name even when the key is missing, so
        // users of AppName must expect null.
        Assert.Null(NUBOManager.m_adManager!.AppName);
        Assert.True(NUBOManager.m_adManager.m_ifDebug);
    }

    [Fact]
    public void ABrokenAdConfiguration_IsAnErrorLine_AndTheManagerKeepsWhatItApplied()
    {
        // The first placement is valid and the second has a text where launchTime needs an
        // integer, so the error comes after part of the list has been applied.
        string broken = """
            {"vendorList":[{"name":"Admob","appid":"ca-app-pub-1~2"}],
             "placeList":[{"name":"levelend_it","type":"Interstitial","launchTime":0,"show":true,"adList":[{"source":"Admob","adid":"a","loadSecond":0,"showTimes":0}]},
                          {"name":"gethint_rv","type":"RewardVideo","launchTime":"x","show":true}]}
            """;
        using var w = new AdWorld(broken, Gb("desktop"));

        Assert.True(NUBOManager.init());

        Assert.True(NUBOManager.m_ifInit);
        Assert.Same(AdvertManager.m_Instance, NUBOManager.m_adManager);
        // What was applied before the error is not rolled back: the first placement can be found,
        // the second cannot.
        Assert.NotNull(NUBOManager.m_adManager!.getPlacement("levelend_it"));
        Assert.Null(NUBOManager.m_adManager.getPlacement("gethint_rv"));
        Assert.Contains((LogSeverity.Error, Tag + "NUBOManager init ad config error placeList[1].launchTime: expected an integer, found \"x\""), w.SdkLines);
        // The error does not leave the SDK open for another try; init counts as done and refuses a
        // second call.
        Assert.False(NUBOManager.init()); // started, once
    }

    [Fact]
    public void AStoredAdConfiguration_IsAppliedWithoutAShippedFile()
    {
        using var w = new AdWorld(shippedGbConfig: Gb("desktop"));
        // The ad configuration has its own preference key, adconfig. No ad configuration is
        // shipped in this world, so the Unity unit found below can come from the store alone.
        NUBOUtil.setPreferenceString("adconfig", With(Place("levelend_it", "Interstitial", Ad("Unity", "video"))));

        NUBOManager.init();

        Assert.Equal("Unity", Assert.Single(NUBOManager.m_adManager!.getPlacement("levelend_it")!.m_controllerList).m_source);
    }

    [Fact]
    public void AfterStartUp_TheManagerTakesOneMoreConfiguration_AndRefusesTheNext()
    {
        using var w = new AdWorld(With(Place("levelend_it", "Interstitial", Ad("Admob", "u1"))), Gb("desktop"));
        NUBOManager.init();
        var manager = NUBOManager.m_adManager!;

        // Goes to the manager directly, since a second init would return before reading anything.
        // The new placements replace those from start-up, which move to m_bkplacementList.
        Assert.True(manager.libInitByJConfig(Platform.Json.JsonDoc.Parse(With(Place("levelend_it", "Interstitial", Ad("TopOn", "t1"))))));
        Assert.False(manager.libInitByJConfig(Platform.Json.JsonDoc.Parse(With(Place("levelend_it", "Interstitial", Ad("Unity", "v1"))))));

        // The refused configuration has changed neither list: TopOn is still in use and AdMob is
        // still the one kept aside.
        Assert.Equal("TopOn", Assert.Single(manager.getPlacement("levelend_it")!.m_controllerList).m_source);
        Assert.Equal("Admob", Assert.Single(manager.m_bkplacementList!["levelend_it"].m_controllerList).m_source);
    }
}
