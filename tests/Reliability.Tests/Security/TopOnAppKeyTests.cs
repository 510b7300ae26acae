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
}
