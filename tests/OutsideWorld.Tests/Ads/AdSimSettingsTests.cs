/*
 * Checks how the ad simulation's settings are read from JSON and combined. Parse turns text into
 * settings or throws an error naming the faulty key, and Resolve works out one unit's profile from
 * three layers. AdSimSettingsFile.Load wraps this for a data folder: a broken file is logged and a
 * missing one passed over, and both give the defaults. The last test goes the whole way, from a
 * file on disk through a running engine to the event an ad reports.
 */
using OutsideWorld.Ads;
using OutsideWorld.Ads.Settings;
using OutsideWorld.Tests.Ads.Support;
using Platform.Ads;
using Platform.Json;
using Platform.Logging;
using Platform.Testing;

namespace OutsideWorld.Tests.Ads;

public class AdSimSettingsTests
{
    /// <summary>
    /// The nearest layer wins, value by value. For "b1" the unit's fill rate 1 beats TopOn's 0.25,
    /// while "b2" isn't listed and takes 0.25 from the network; the video length is set nowhere in
    /// the text, so it comes from the built-in profile.
    /// </summary>
    [Fact]
    public void UnitSettings_LayOverTheNetworkDefaults_WhichLayOverTheBuiltInOnes()
    {
        var settings = AdSimSettings.Parse("""
            {
              // comments and trailing commas are fine in a hand-edited file
              "seed": 42,
              "TopOn": {
                "callbacks": "frame",
                "fillRate": 0.25,
                "loadSeconds": [1, 3],
                "units": { "b1": { "fillRate": 1, "loadSeconds": 0.2, "failureMessages": ["9|broken"], } },
              },
            }
            """);

        Assert.Equal(42, settings.Seed);
        Assert.Equal(CallbackThread.Frame, settings.TopOn.Callbacks);
        // Admob isn't mentioned in the text, so it keeps the default, Worker; TopOn's "frame" must
        // not spill over to it.
        Assert.Equal(CallbackThread.Worker, settings.Admob.Callbacks);

        var unit = settings.TopOn.Resolve("b1", AdFormat.Banner);
        Assert.Equal(1, unit.FillRate);
        // A single number is read as a range whose two ends are equal; the [1, 3] of the network
        // level gives a real range.
        Assert.Equal(SecondsRange.Exactly(0.2), unit.LoadSeconds);
        Assert.Equal(["9|broken"], unit.FailureMessages);

        var other = settings.TopOn.Resolve("b2", AdFormat.RewardedVideo);
        Assert.Equal(0.25, other.FillRate);
        Assert.Equal(new SecondsRange(1, 3), other.LoadSeconds);
        Assert.Equal(15, other.VideoSeconds); // built in for a rewarded video
        Assert.Equivalent(UnitProfile.BuiltIn(AdNetworkNames.Admob, AdFormat.Interstitial), settings.Admob.Resolve("x", AdFormat.Interstitial), strict: true);
    }

    /// <summary>
    /// Most messages start with the path to the key, such as TopOn.units.u.loadSeconds. Key names
    /// are case-sensitive, so "fillrate" and "AdMob" are refused with a suggestion, and a repeated
    /// key makes the whole text invalid.
    /// </summary>
    [Theory]
    [InlineData("""{ "Admob": { "fillRate": 3 } }""", "Admob.fillRate: expected a number from 0 to 1, found 3")]
    [InlineData("""{ "TopOn": { "units": { "u": { "loadSeconds": [2, 1] } } } }""", "TopOn.units.u.loadSeconds: the maximum 1 is below the minimum 2")]
    [InlineData("""{ "Unity": { "units": { "u": { "fillrate": 1 } } } }""", "Unity.units.u.fillrate: unknown key (did you mean 'fillRate'?)")]
    [InlineData("""{ "Admob": { "callbacks": "fast" } }""", "Admob.callbacks: expected \"worker\" or \"frame\", found \"fast\"")]
    [InlineData("""{ "Unity": { "units": { "p": { "format": "video" } } } }""", "Unity.units.p.format: expected \"banner\"")]
    [InlineData("""{ "Admob": { "videoSeconds": -1 } }""", "Admob.videoSeconds: expected a non-negative number of seconds, found -1")]
    [InlineData("""{ "Admob": { "failureMessages": [] } }""", "Admob.failureMessages: give at least one message")]
    [InlineData("""{ "Unity": { "retrySeconds": 0 } }""", "Unity.retrySeconds: expected a positive number of seconds")]
    [InlineData("""{ "AdMob": {} }""", "AdMob: unknown key (did you mean 'Admob'?)")]
    [InlineData("""{ "Admob": { "fillRate": 1 """, "not valid JSON")]
    [InlineData("""[1, 2]""", "expected one JSON object, found an array")]
    [InlineData("""{ "Admob": { "fillRate": 1 }, "Admob": {} }""", "not valid JSON")]
    public void BrokenText_IsAnErrorThatSaysWhereAndWhy(string json, string expected)
    {
        var e = Assert.Throws<ConfigurationException>(() => AdSimSettings.Parse(json));
        // The expected text is only a part of the message, so wording around it can change without
        // breaking the test. Throws accepts this exact exception type, not a derived one.
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Load must not let the parse error out: it returns the full defaults, even for networks the
    /// file didn't break, and leaves one error line with the file name and the reason.
    /// </summary>
    [Fact]
    public void ABrokenFileInTheDataFolder_CostsOneErrorLine_AndTheNetworksRunOnDefaults()
    {
        using var folder = new TempFolder("adsim-");
        folder.Write(AdSimSettingsFile.FileName, """{ "Admob": { "fillRate": "lots" } }""");
        var log = new MemoryLog();

        var settings = AdSimSettingsFile.Load(folder.Path, log);

        Assert.Equivalent(AdSimSettings.Defaults, settings, strict: true);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Contains("adsim.json", line.Line);
        Assert.Contains("Admob.fillRate: expected a number, found \"lots\"", line.Line);
    }

    /// <summary>
    /// An absent file and a null folder are both normal cases, so unlike a broken file they must
    /// leave the log empty.
    /// </summary>
    [Fact]
    public void NoFileOrNoDataFolder_GivesTheDefaultsSilently()
    {
        using var folder = new TempFolder("adsim-");
        var log = new MemoryLog();
        Assert.Equivalent(AdSimSettings.Defaults, AdSimSettingsFile.Load(folder.Path, log), strict: true);
        Assert.Equivalent(AdSimSettings.Defaults, AdSimSettingsFile.Load(null, log), strict: true);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TheEnginesNetworks_ReadTheDataFoldersFile_OnFirstUse()
    {
        using var folder = new TempFolder("adsim-");
        // Fill rate 0 with a single message makes the outcome certain, and zero load seconds let
        // it arrive within the one frame stepped below.
        folder.Write(AdSimSettingsFile.FileName, """{ "seed": 5, "Admob": { "fillRate": 0, "loadSeconds": 0, "failureMessages": ["from the file"] } }""");
        // Declared after the folder, so it is disposed first and the game is gone before its data
        // folder is.
        using var t = new HeadlessGame(new HeadlessGameOptions { DataFolder = folder.Path, World = new DesktopWorld() });
        var engine = t.Engine;
        var journal = new Journal(engine);
        engine.Ads.Admob.CreateInterstitial("i").Record(journal).Load(new());
        t.Step();

        Assert.Equal(["failed:from the file"], journal.Texts);
        Assert.Equal(5, ((SimulatedAdNetworks)engine.Ads).Settings.Seed);
        // The engine must hand out the same networks object on each read, or loaded ads and
        // listeners would be lost between calls.
        Assert.Same(engine.Ads, engine.Ads);
    }
}
