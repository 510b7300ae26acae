using System.Text.Json.Nodes;
using Nubo;
using Reliability.Tests.Soak;
using Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Reliability.Tests.Faults;

/// <summary>
/// The simulated networks misbehaving while the bot plays: no fill at all, half the loads filled,
/// every load failing with an error, callbacks on worker threads, a rewarded video closed before
/// its end, an ad asked to show twice. The soak's checks hold throughout: every level end sends
/// what the pacing allows, nothing throws, the networks show what the SDK says it showed.
/// </summary>
public sealed class AdNetworkFaultTests(ITestOutputHelper output)
{
    /// <summary><c>adsim.json</c> with every network's unit settings set to <paramref name="unitSettings"/>.</summary>
    private static string AllNetworks(string unitSettings, string callbacks = "worker") => $$"""
        {
          "seed": 11,
          "Admob": { "callbacks": "{{callbacks}}", {{unitSettings}} },
          "TopOn": { "callbacks": "{{callbacks}}", {{unitSettings}} },
          "Unity": { "callbacks": "{{callbacks}}", "initSeconds": 0.5, "retrySeconds": 3, {{unitSettings}},
                     "units": { "video": { "format": "interstitial" }, "rewardedVideo": { "format": "rewardedVideo" }, "banner": { "format": "banner" } } }
        }
        """;

    public static TheoryData<string, string> Fills => new()
    {
        { "no fill at all", """ "fillRate": 0, "loadSeconds": [0.1, 1] """ },
        { "half the loads filled", """ "fillRate": 0.5, "loadSeconds": [0.1, 2] """ },
        { "every load failing with an error", """ "fillRate": 0, "loadSeconds": 0.3, "failureMessages": ["Internal error: the ad server answered 500", "Network error: timed out"] """ },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void WhateverTheNetworksFill_EveryLevelEndSendsWhatThePacingAllows(string what, string units)
    {
        using var data = new TempFolder("ad-faults");
        string adsim = AllNetworks(units);
        if (what.StartsWith("every load failing", StringComparison.Ordinal))
        {
            // TopOn's failures read "code|message".
            var node = JsonNode.Parse(adsim)!;
            node["TopOn"]!["failureMessages"] = new JsonArray("3001|Internal error: the ad server answered 500");
            adsim = node.ToJsonString();
        }
        File.WriteAllText(data.File("adsim.json"), adsim);

        var report = new SoakRun(data.Path, seed: 5).Play(4 * 60);

        output.WriteLine($"{what}: {report}");
        Assert.True(report.Faults.Count == 0, "faults:\n" + string.Join("\n", report.Faults));
        Assert.True(report.Gates.GetValueOrDefault(PacingGate.Due) > 0, "no level end was due an ad");
        if (what == "half the loads filled") Assert.True(report.LevelEndAds > 0, report.ToString());
        else Assert.Equal(0, report.LevelEndAds);
        if (what.StartsWith("every load failing", StringComparison.Ordinal))
        {
            string events = File.ReadAllText(Path.Combine(data.Path, "analytics.jsonl"));
            Assert.Contains("event-name,onAdFailed|event-value,Internal error: the ad server answered 500", events);
        }
    }

    [Fact]
    public void CallbacksOnWorkerThreads_PlayTheSameGameAsCallbacksOnTheFrameThread()
    {
        List<(TimeSpan At, string Name, string Param)> Play(string callbacks)
        {
            using var data = new TempFolder("callbacks");
            File.WriteAllText(data.File("adsim.json"), AllNetworks(""" "fillRate": 0.7, "loadSeconds": [0.1, 2] """, callbacks));
            using var game = new GameSession(data.Path, seed: 3);
            var bot = new Bot(game, 3) { HintChance = 0.5 };
            Assert.True(bot.ReachALevel());
            for (int i = 0; i < 6; i++) bot.PlayLevel();
            Assert.Equal(0, game.Engine.BehaviourErrors);
            return Relative(data.File("analytics.jsonl"));
        }

        var onWorkers = Play("worker");
        var onFrame = Play("frame");

        Assert.Contains(onWorkers, e => e.Name == "iner_trigger");
        Assert.Contains(onWorkers, e => e.Param.Contains("event-name,onAdRewarded", StringComparison.Ordinal));
        Assert.Equal(onFrame.Select(e => (e.Name, e.Param)), onWorkers.Select(e => (e.Name, e.Param)));
        // The same frames too: the file's times are in whole milliseconds from different starts.
        Assert.All(onFrame.Zip(onWorkers), p => Assert.InRange((p.First.At - p.Second.At).Duration().TotalMilliseconds, 0, 2));
    }

    // The events of a session with their times from its first event: the runs start at different wall-clock moments.
    private static List<(TimeSpan At, string Name, string Param)> Relative(string analyticsFile)
    {
        var events = File.ReadAllLines(analyticsFile).Select(l => JsonNode.Parse(l)!)
            .Select(n => (Time: DateTimeOffset.Parse((string)n["time"]!, System.Globalization.CultureInfo.InvariantCulture), Name: (string)n["name"]!, Param: (string)n["param"]!)).ToList();
        return events.Select(e => (e.Time - events[0].Time, e.Name, e.Param)).ToList();
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ARewardedVideoClosedBeforeItsEnd_GivesNoReward_AndThePlayGoesOn(bool closedEarly, int extraBalls)
    {
        using var data = new TempFolder("close-early");
        string viewer = closedEarly ? """, "closeEarlySeconds": 2, "closeButtonSeconds": 1 """ : "";
        File.WriteAllText(data.File("adsim.json"), AllNetworks($$""" "fillRate": 1, "loadSeconds": 0.2, "videoSeconds": 6{{viewer}} """));
        using var game = new GameSession(data.Path);
        var bot = new Bot(game, 1);
        Assert.True(bot.ReachALevel());
        game.Step(10);
        game.Tap(game.At(0.5f, 0.5f));
        Assert.True(game.StepUntil(() => NUBOManager.isLoadAdvertment("gethint_rv"), 10));
        int balls = game.Manager!.noOfBalls;
        int shown = game.ShownOverlays.Count;

        Assert.True(game.TapButton("HintButton"));
        Assert.True(game.StepUntil(() => game.PointerTakenByOverlay, 2));
        double up = game.Frames.Frame;
        Assert.True(game.StepUntil(() => !game.PointerTakenByOverlay, 30));
        // The network's callbacks reach the game in the frames after the video went.
        game.Step(5);

        // One full-screen ad came and went: the video.
        Assert.Single(game.ShownOverlays.Skip(shown), o => o.OwnsPointer);
        Assert.Equal(closedEarly, (game.Frames.Frame - up) / 60 < 6);
        Assert.Equal(balls + extraBalls, game.Manager.noOfBalls);
        var events = game.Host.Events.Select(e => e.Param ?? "").ToList();
        Assert.Equal(closedEarly ? 0 : 1, events.Count(p => p.Contains("event-name,onAdRewarded", StringComparison.Ordinal)));
        Assert.Contains(events, p => p.Contains("event-name,onAdClosed", StringComparison.Ordinal));
        // The level goes on and ends as any other.
        Assert.NotEqual(LevelOutcome.Undecided, bot.PlayLevel());
        Assert.Equal(0, game.Engine.BehaviourErrors);
    }

    [Fact]
    public void AnAdAskedToShowTwice_ShowsOnce_AndEachNetworkShowsWhatItWasAskedTo()
    {
        using var data = new TempFolder("show-twice");
        File.WriteAllText(data.File("adsim.json"), AllNetworks(""" "fillRate": 1, "loadSeconds": 0.2 """));
        using var game = new GameSession(data.Path);
        var bot = new Bot(game, 1);
        Assert.True(bot.ReachALevel());
        Assert.True(game.StepUntil(() => NUBOManager.isLoadAdvertment(NUBOManager.AD_LEVELEND_INTERTISITIAL), 10));
        int before = game.ShownOverlays.Count;

        bool first = NUBOManager.showAdvertment(NUBOManager.AD_LEVELEND_INTERTISITIAL, null, null);
        bool second = NUBOManager.showAdvertment(NUBOManager.AD_LEVELEND_INTERTISITIAL, null, null);
        game.Step(2);

        Assert.True(first);
        var up = game.ShownOverlays.Skip(before).Where(o => o.OwnsPointer).ToList();
        // The second show finds the first network's ad used up: it shows another network's, or nothing.
        Assert.Equal(second ? 2 : 1, up.Count);
        int networkShows = game.Engine.Ads.Networks.SelectMany(n => n.Units()).Where(u => u.Format == Platform.Ads.AdFormat.Interstitial).Sum(u => u.Shows);
        Assert.Equal(up.Count, networkShows);
        Assert.True(game.StepUntil(() => !game.PointerTakenByOverlay, 60));
        Assert.Equal(0, game.Engine.BehaviourErrors);
        Assert.NotEqual(LevelOutcome.Undecided, bot.PlayLevel());
    }
}
