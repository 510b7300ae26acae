/*
 * Boots whole game sessions on mutated configurations, delivered by a local server in one test and
 * by the preference file in the other, and has a bot play a level on each. In the server test the
 * preferences are filled first, the session then fetches both replies over a real connection, and
 * the log tells whether each was refused. That decides whether the stored text should be the old
 * one or the reply.
 */
using System.Text;
using CsCheck;
using Nubo;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// Whatever the configuration server answers, and whatever a damaged preference file leaves
/// stored, the game boots on the shipped files or what it stored before and plays a level; a
/// reply it refuses changes nothing stored.
/// </summary>
public sealed class RemoteReplyFuzzTests
{
    private static readonly string[] AdKeys = ["vendorList", "placeList", "adList", "name", "appid", "type", "launchTime", "show", "source", "adid", "loadSecond", "showTimes"];

    /// <summary>
    /// The remote texts start from names of their own, Remote Name and remote_position, while the
    /// stored ones say Stored Name and stored_position, so a mix-up of shipped, stored and fetched
    /// text shows in the comparison.
    /// </summary>
    private static readonly Gen<(string Gb, string Ad)> Replies = Gen.Select(
        Support.Fuzz.ConfigText(Shipped.GlobalConfig.Replace("Cube Knockout", "Remote Name", StringComparison.Ordinal), "appname", "channel", "debug"),
        Support.Fuzz.ConfigText(Shipped.AdConfig.Replace("splash_position", "remote_position", StringComparison.Ordinal), AdKeys));

    [Fact]
    public async Task AnyReply_IsAppliedAndStored_OrRefusedWithOneLineAndNothingStoredChanges()
    {
        // One server serves the whole run; each case replaces both replies before its game starts.
        await using var server = await FaultyConfigServer.StartAsync(ServerFault.None);
        var settings = new Dictionary<string, string> { ["configServer"] = server.Address, ["pinnedCertificateSha256"] = server.Pin };
        string storedGb = Shipped.GlobalConfig.Replace("Cube Knockout", "Stored Name", StringComparison.Ordinal);
        string storedAd = Shipped.AdConfig.Replace("splash_position", "stored_position", StringComparison.Ordinal);

        Support.Fuzz.Check(Replies, reply =>
        {
            server.Serve("/appserver/index.php/GetGBConfig", Encoding.UTF8.GetBytes(reply.Gb));
            server.Serve("/appserver/index.php/GetADConfig", Encoding.UTF8.GetBytes(reply.Ad));
            using var data = new TempFolder("remote-fuzz");
            var prefs = new Platform.Storage.PreferenceStore(data.File("prefs.json"), new Platform.Logging.MemoryLog());
            prefs.SetString("gbconfig", storedGb);
            prefs.Seal("adconfig");
            prefs.SetString("adconfig", storedAd);
            prefs.SetString("Level", "3");

            using var game = new GameSession(data.Path, settings: settings, withPlayerLog: false);
            var bot = new Bot(game, 1);
            Assert.True(bot.ReachALevel());
            // Waits in real time because the reply comes over a connection, not with simulated
            // frames. The prefix also matches the line that goes on with the word error, so a
            // refusal ends the wait too.
            Assert.True(game.StepUntilReal(() => game.Log.Lines.Any(l => l.Line.StartsWith("NUBOMSG AdvertManager get remote config", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)));
            game.Step(2);

            var stored = game.Engine.Preferences;
            bool gbRefused = game.Errors.Any(e => e.StartsWith("NUBOMSG NUBOManager adver get remote config error ", StringComparison.Ordinal));
            // An ad reply is refused by a configuration error, or by the manager not taking it (no lists in it).
            bool adRefused = game.Errors.Any(e => e.StartsWith("NUBOMSG AdvertManager get remote config error ", StringComparison.Ordinal)
                || e is "NUBOMSG AdvertManager libInitByJConfig vendorlist null" or "NUBOMSG AdvertManager libInitByJConfig placelist null"
                    or "NUBOMSG AdvertManager libInitByJConfig placelist and bk placelist all not null");
            // The reply travelled as UTF-8, where half a surrogate pair cannot survive and a byte
            // order mark may lead, so the expected text is brought to its decoded form before
            // comparing.
            string gbText = Support.Fuzz.AsDecoded(reply.Gb).TrimStart('\uFEFF');
            string adText = Support.Fuzz.AsDecoded(reply.Ad).TrimStart('\uFEFF');
            // The two replies are judged apart: one may be refused and keep its stored text while
            // the other replaces its own.
            Assert.Equal(gbRefused ? storedGb : gbText, stored.GetString("gbconfig"));
            Assert.Equal(adRefused ? storedAd : adText, stored.GetString("adconfig"));
            Assert.Equal("3", stored.GetString("Level"));
            Assert.Equal(0, game.Engine.BehaviourErrors);
            Assert.NotEqual(LevelOutcome.Undecided, bot.PlayLevel());
        }, ciIterations: 40);
    }

    [Fact]
    public void AnyStoredConfigurations_TheGameBootsAndPlaysALevel()
    {
        var stored = Gen.Select(
            Support.Fuzz.ConfigText(Shipped.GlobalConfig, "appname", "channel", "debug", "advertparam_levelend_it_levelinterval"),
            Support.Fuzz.ConfigText(Shipped.AdConfig, AdKeys));
        Support.Fuzz.Check(stored, c =>
        {
            using var data = new TempFolder("stored-fuzz");
            var prefs = new Platform.Storage.PreferenceStore(data.File("prefs.json"), new Platform.Logging.MemoryLog());
            // No server settings are passed to this session, so the mutated texts reach it through
            // the preferences.
            prefs.SetString("gbconfig", c.Item1);
            prefs.SetString("adconfig", c.Item2);

            using var game = new GameSession(data.Path, withPlayerLog: false);
            var bot = new Bot(game, 1);
            Assert.True(bot.ReachALevel());
            Assert.NotEqual(LevelOutcome.Undecided, bot.PlayLevel());
            Assert.Equal(0, game.Engine.BehaviourErrors);
            Assert.NotNull(NUBOManager.m_adManager);
        }, ciIterations: 40);
    }
}
