using System.Text;
using System.Text.Json.Nodes;
using Nubo;
using Nubo.advertisement;
using Reliability.Tests.Support;

namespace Reliability.Tests.Security;

/// <summary>
/// The TopOn app key (what follows "|" in TopOn's app id) is a credential: after whole sessions
/// of play, from shipped files and from a configuration server, no file in the data folder, no
/// log line and no analytics event holds it in the clear.
/// </summary>
public sealed class TopOnAppKeyTests
{
    private const string RemoteKey = "k0remote0secret0key0for0the0scan77";

    /// <summary>The shipped ad configuration with TopOn's app id replaced.</summary>
    private static string AdConfigWithTopOn(string appId)
    {
        var config = JsonNode.Parse(Shipped.AdConfig)!;
        foreach (var vendor in config["vendorList"]!.AsArray())
            if ((string?)vendor!["name"] == "TopOn") vendor["appid"] = appId;
        return config.ToJsonString();
    }

    /// <summary>A TopOn app id that is only "|" and a key reaches TopOn's start-up without an app id; its refusal names no key.</summary>
    [Theory]
    [InlineData("|" + RemoteKey)]
    [InlineData("a6500000000077|" + RemoteKey)]
    public void StartingTopOn_WritesNoLineWithTheKey(string appId)
    {
        using var t = new BareEngine();
        NUBOManager.init();

        AdvertManager.m_Instance!.initVendorByAppID("TopOn", appId, notinit: false);
        t.Frames.RunSeconds(1);

        Assert.DoesNotContain(t.Log.Lines, l => l.Line.Contains(RemoteKey, StringComparison.Ordinal));
        if (appId.StartsWith('|')) Assert.Contains(t.Errors, l => l.StartsWith("TopOn: initialization failed: the app id ('') and the app key (given)", StringComparison.Ordinal));
    }

    public enum Served
    {
        /// <summary>No configuration server: the shipped files only.</summary>
        Nothing,
        /// <summary>The server's ad configuration, stored and applied again at the next launch.</summary>
        AnAdConfiguration,
        /// <summary>A TopOn app id without the id before "|": the key alone.</summary>
        AKeyWithoutAnAppId,
        /// <summary>A reply cut short, which is no configuration, with the key in it.</summary>
        ABrokenReply,
    }

    [Theory]
    [InlineData(Served.Nothing)]
    [InlineData(Served.AnAdConfiguration)]
    [InlineData(Served.AKeyWithoutAnAppId)]
    [InlineData(Served.ABrokenReply)]
    public async Task NothingASessionWrites_HoldsTheKeyInTheClear(Served served)
    {
        string key = served == Served.Nothing ? Shipped.TopOnAppKey : RemoteKey;
        string adcfg = AdConfigWithTopOn(served == Served.AKeyWithoutAnAppId ? "|" + RemoteKey : "a6500000000077|" + RemoteKey);
        if (served == Served.ABrokenReply) adcfg = adcfg[..(adcfg.IndexOf(RemoteKey, StringComparison.Ordinal) + RemoteKey.Length + 10)];
        await using var server = await ReferenceConfigServer.StartAsync(Shipped.GlobalConfig, adcfg);
        var settings = served == Served.Nothing
            ? new Dictionary<string, string>()
            : new Dictionary<string, string> { ["configServer"] = server.Address, ["pinnedCertificateSha256"] = server.Pin };
        using var data = new TempFolder("key-scan");
        var said = new StringBuilder();

        for (int launch = 0; launch < 2; launch++)
        {
            using var game = new GameSession(data.Path, settings: settings);
            var bot = new Bot(game, launch);
            Assert.True(bot.ReachALevel());
            if (served != Served.Nothing)
                Assert.True(game.StepUntilReal(() => game.Log.Lines.Any(l => l.Line.StartsWith("NUBOMSG AdvertManager get remote config", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)));
            for (int level = 0; level < 3; level++) bot.PlayLevel();
            game.StepSeconds(5);
            foreach (var (_, line) in game.Log.Lines) said.AppendLine(line);
            foreach (var e in game.Host.Events) said.Append(e.Vendor).Append(' ').Append(e.Name).Append(' ').AppendLine(e.Param);
            said.AppendLine(game.ConsoleText);
            Assert.Equal(0, game.Engine.BehaviourErrors);
        }

        Assert.DoesNotContain(key, said.ToString(), StringComparison.Ordinal);
        foreach (var file in Directory.GetFiles(data.Path, "*", SearchOption.AllDirectories))
        {
            string bytes = Encoding.UTF8.GetString(File.ReadAllBytes(file));
            Assert.False(bytes.Contains(key, StringComparison.Ordinal), $"{Path.GetRelativePath(data.Path, file)} holds the TopOn app key in the clear");
        }
    }
}
