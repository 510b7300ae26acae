using BallGame;
using BallGame.game;
using Nubo.debug;
using Platform.Ads;
using Platform.FrameLoop;

namespace Game.Tests;

/// <summary>
/// The README's fallback demo on the shipped game: the mediation debugger's Networks tab sets a
/// network's fill rate to 0 %, level 1 is won with the level checker's solution, and the
/// level-end interstitial falls through to the next network of the position's priority list
/// (AdMob, TopOn, Unity). TopOn's interstitial once stayed deaf behind the setup position's
/// TopOn interstitial, so the fall-through went past it to Unity.
/// </summary>
public class ShippedFallbackDemoTests
{
    /// <summary>Every network fills, as on the networks' dashboards for the demo; the stand-in viewer closes the ad.</summary>
    private const string FullFill = """
        {
          "seed": 21,
          "Admob": { "fillRate": 1 },
          "TopOn": { "fillRate": 1 },
          "Unity": { "fillRate": 1, "initSeconds": 1,
                     "units": { "video": { "format": "interstitial" }, "rewardedVideo": { "format": "rewardedVideo" }, "banner": { "format": "banner" } } }
        }
        """;

    private static readonly Dictionary<string, string> InterstitialUnits = new()
    {
        ["Admob"] = "ca-app-pub-3000000000000001/2000000201",
        ["TopOn"] = "b6500000000201",
        ["Unity"] = "video",
    };

    [Theory]
    [InlineData(new string[0], "Admob")]
    [InlineData(new[] { "Admob" }, "TopOn")]
    [InlineData(new[] { "Admob", "TopOn" }, "Unity")]
    public void WithNetworksSetTo0PercentInTheDebugger_TheLevelEndInterstitialFallsThroughInPriorityOrder(string[] setTo0, string servedBy)
    {
        using var data = new TempFolder("fallback-demo");
        File.WriteAllText(Path.Combine(data.Path, "adsim.json"), FullFill);
        var solution = Path.Combine(RepoFolders.Root(), "docs", "solutions", "level-1.json");
        using var game = HeadlessGame.Launch(GameAssets.Definition(), new LaunchOptions { Input = solution, DataDir = data.Path });
        var engine = game.Engine;

        // F2, the Networks tab, "0%" on each network to cut off, F2: the buttons the README names.
        NuboDebugger.Show(DebuggerTab.Networks);
        var overlay = NuboDebugger.OverlayOf(engine);
        overlay.Refresh();
        foreach (var network in setTo0) overlay.Targets.Single(t => t.Id == "fill:" + network + ":0%").OnPress();
        NuboDebugger.Hide();

        var scene = game.LoadScene(game.Bundle!.Timeline!.Scene!);
        var canvas = scene.FindWithTag("ButtonCanvas")!.GetBehaviour<ButtonCanvas>()!;
        Assert.True(game.TryStepUntil(() => canvas.winPanel!.ActiveSelf), "level 1 was not won");
        game.StepSeconds(12); // the interstitial shows (Unity's is a 10 s video), and the stand-in viewer closes it

        var shows = InterstitialUnits.ToDictionary(u => u.Key, u => engine.Ads.Inspect(u.Key).Units().Where(x => x.UnitId == u.Value).Sum(x => x.Shows));
        var expected = InterstitialUnits.Keys.ToDictionary(n => n, n => n == servedBy ? 1 : 0);
        Assert.Equal(expected, shows);
        Assert.DoesNotContain(engine.Overlays, o => o.PausesGame);
    }
}
