/*
 * Plays the game against a configuration server that fails or stalls, on a data folder that
 * already holds good configurations. StoreGoodConfigurations fills the folder in a first session
 * against a healthy server, and a second session on the same folder then meets the faulty one. The
 * texts are the shipped configurations with one value swapped, so the name or position found
 * afterwards tells which configuration is in force. Results are read from the session's errors and
 * preferences and from NUBOManager's static members, which belong to the process and not to a
 * session.
 */
using Nubo;
using Reliability.Tests.Support;

namespace Reliability.Tests.Faults;

/// <summary>
/// The configuration server down, slow, failing or answering garbage, with configurations stored
/// by an earlier launch: the game boots and plays, each endpoint's failure is one error line, and
/// what was stored stays stored and applied.
/// </summary>
public sealed class ConfigServerFaultTests
{
    private const string Gb = "NUBOMSG NUBOManager adver ";
    private const string Ad = "NUBOMSG AdvertManager ";

    /// <summary>
    /// The quotes are part of the search, so only a whole JSON string is swapped. Replace returns
    /// the text unchanged when nothing matches, so the shipped file has to contain this name for
    /// the marker to appear.
    /// </summary>
    private static string GbNamed(string name) => Shipped.GlobalConfig.Replace("\"Cube Knockout\"", $"\"{name}\"", StringComparison.Ordinal);

    private static string AdWithPlacement(string placement) => Shipped.AdConfig.Replace("\"splash_position\"", $"\"{placement}\"", StringComparison.Ordinal);

    /// <summary>
    /// Each name except Down is parsed into a ServerFault by its text, so a member added or renamed
    /// here needs a ServerFault member of the same name.
    /// </summary>
    public enum Fault
    {
        Down,
        Status500,
        EmptyBody,
        HugeBody,
        BrokenJson,
        CutMidBody,
    }

    /// <summary>
    /// The texts are compared with StartsWith after the endpoint's own prefix, so a row can stop
    /// where the detail of the failure begins.
    /// </summary>
    [Theory]
    [InlineData(Fault.Down, "get remote config netRequest error ")]
    [InlineData(Fault.Status500, "get remote config netRequest error HTTP/1.1 500 Internal Server Error")]
    [InlineData(Fault.EmptyBody, "get remote config error not a JSON object: ")]
    [InlineData(Fault.HugeBody, "get remote config netRequest error the response body is larger than the limit of 8388608 bytes")]
    [InlineData(Fault.BrokenJson, "get remote config error not a JSON object: ")]
    [InlineData(Fault.CutMidBody, "get remote config netRequest error ")]
    public async Task AFailingServer_IsOneLinePerEndpoint_TheGamePlays_AndWhatWasStoredStays(Fault fault, string line)
    {
        using var data = new TempFolder("server-fault");
        await StoreGoodConfigurations(data.Path);
        var stored = StoredConfigurations(data.Path);

        // Down still starts a server, a healthy one, because the session's settings need a
        // certificate pin; only the address below leads elsewhere.
        await using var server = await FaultyConfigServer.StartAsync(fault == Fault.Down ? ServerFault.None : Enum.Parse<ServerFault>(fault.ToString()),
            GbNamed("Faulty Name"), AdWithPlacement("faulty_position"));
        string address = fault == Fault.Down ? "https://127.0.0.1:" + LoopbackPort.Free() : server.Address;
        using var game = new GameSession(data.Path, settings: new Dictionary<string, string> { ["configServer"] = address, ["pinnedCertificateSha256"] = server.Pin });

        var bot = new Bot(game, 1);
        Assert.True(bot.ReachALevel());
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
        // Only the advert failure is waited for. The global lines are collected straight after, so
        // the checks below rely on the global request having been dealt with first.
        Assert.True(game.StepUntilReal(() => game.Errors.Any(e => e.StartsWith(Ad, StringComparison.Ordinal) && e.Contains("get remote config", StringComparison.Ordinal)), TimeSpan.FromSeconds(60)));

        var gbErrors = game.Errors.Where(e => e.StartsWith(Gb + "get remote config", StringComparison.Ordinal)).ToList();
        var adErrors = game.Errors.Where(e => e.StartsWith(Ad + "get remote config", StringComparison.Ordinal)).ToList();
        if (fault == Fault.EmptyBody)
        {
            // An empty global reply is no error: it is stored as it came, and the next launch goes by the shipped file.
            Assert.Empty(gbErrors);
            Assert.Equal("", game.Engine.Preferences.GetString("gbconfig"));
        }
        else
        {
            Assert.StartsWith(Gb + line, Assert.Single(gbErrors));
            Assert.Equal(stored.Gb, game.Engine.Preferences.GetString("gbconfig"));
            Assert.Equal("Stored Name", NUBOManager.m_appname);
        }
        Assert.StartsWith(Ad + line, Assert.Single(adErrors));
        // This holds for EmptyBody too: an empty advert reply is an error and leaves the stored
        // text alone, unlike an empty global one.
        Assert.Equal(stored.Ad, game.Engine.Preferences.GetString("adconfig"));
        Assert.NotNull(NUBOManager.m_adManager!.getPlacement("stored_position"));
        Assert.Null(NUBOManager.m_adManager.getPlacement("faulty_position"));
        Assert.Equal(0, game.Engine.BehaviourErrors);
        // A further level after the failures were reported shows that handling them did not stop
        // play.
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
    }

    [Fact]
    public async Task ASlowServer_HoldsNothingUp_AndItsAnswerIsAppliedWhenItComes()
    {
        using var data = new TempFolder("server-slow");
        await StoreGoodConfigurations(data.Path);
        await using var server = await FaultyConfigServer.StartAsync(ServerFault.Slow, GbNamed("Late Name"), AdWithPlacement("late_position"));
        using var game = new GameSession(data.Path, settings: new Dictionary<string, string> { ["configServer"] = server.Address, ["pinnedCertificateSha256"] = server.Pin });

        // Two levels played while the request waits: the frames never stopped for it.
        var bot = new Bot(game, 1);
        Assert.True(bot.ReachALevel());
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
        // Two levels on, the count is still one: the second endpoint is not asked while the first
        // answer is held back.
        Assert.Equal(1, server.Requests);
        Assert.Equal("Stored Name", NUBOManager.m_appname);

        server.Release();
        // The advert text is the last to arrive, so once it is stored the global name and text can
        // be checked without another wait.
        Assert.True(game.StepUntilReal(() => game.Engine.Preferences.GetString("adconfig").Contains("late_position", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));

        Assert.Equal("Late Name", NUBOManager.m_appname);
        Assert.Equal(GbNamed("Late Name"), game.Engine.Preferences.GetString("gbconfig"));
        Assert.NotNull(NUBOManager.m_adManager!.getPlacement("late_position"));
        Assert.DoesNotContain(game.Errors, e => e.Contains("get remote config", StringComparison.Ordinal));
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
    }

    // A first launch against a server that answers well stores both configurations.
    private static async Task StoreGoodConfigurations(string dataDir)
    {
        // Both are disposed on return, the session before the server, so the caller can open the
        // same folder with no earlier session still using it.
        await using var good = await ReferenceConfigServer.StartAsync(GbNamed("Stored Name"), AdWithPlacement("stored_position"));
        using var game = new GameSession(dataDir, settings: new Dictionary<string, string> { ["configServer"] = good.Address, ["pinnedCertificateSha256"] = good.Pin });
        // On a new folder the key is missing until the advert reply is stored, so its presence
        // marks the end of both downloads.
        Assert.True(game.StepUntilReal(() => game.Engine.Preferences.HasKey("adconfig"), TimeSpan.FromSeconds(30)));
        Assert.Equal("Stored Name", NUBOManager.m_appname);
    }

    private static (string Gb, string Ad) StoredConfigurations(string dataDir)
    {
        // Reads the file through a store of its own, with no game running, so the values are what
        // reached the disk and not what a session holds in memory.
        var prefs = new Platform.Storage.PreferenceStore(Path.Combine(dataDir, "prefs.json"), new Platform.Logging.MemoryLog());
        return (prefs.GetString("gbconfig"), prefs.GetString("adconfig"));
    }
}
