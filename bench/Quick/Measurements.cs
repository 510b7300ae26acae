/*
 * Measures simulated frames without a window and turns each measurement into a Row holding our
 * figure, the engine's, the target and whether it was met. Each public method plays chains through
 * ChainFrames, collects figures per window or per frame, and reduces them with Stats to medians
 * and percentiles. The warm-up state, the run count and the progress writer are shared with the
 * class's other half, which measures whole programs.
 */
using System.Diagnostics;
using System.Globalization;
using Bench.Scenarios;

namespace Bench.Quick;

/// <summary>The simulated frames: level 15's chain, every shipped level's, the stress chains, and allocations.</summary>
internal sealed partial class Measurements(int runs, TextWriter progress)
{
    private void Say(string line) => progress.WriteLine(line);

    /// <summary>
    /// Taking a FormattableString keeps the interpolation unformatted until here, so numbers get a
    /// decimal point whatever the machine's culture.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    // The runtime compiles a method again, optimized, only once it has run for a while and new code
    // has stopped coming; until then a frame runs first-tier code, some three times slower. A game's
    // frames run optimized after their first seconds, so level 15's chain plays that long first.
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(8);
    /// <summary>
    /// Set by the first measurement that warms up, so later ones on the same instance skip the
    /// wait.
    /// </summary>
    private bool _warm;

    private void WarmUp()
    {
        if (_warm) return;
        _warm = true;
        var clock = Stopwatch.StartNew();
        int played = 0;
        // The clock is looked at only between chains, so the last one runs past the eight seconds.
        while (clock.Elapsed < WarmUpTime)
        {
            using var session = ChainFrames.LevelAtFirstKnock("15");
            ChainFrames.Measure(session);
            played++;
        }
        Say(Inv($"warmed up: level 15's chain played {played} times in {clock.Elapsed.TotalSeconds:0.0} s"));
    }

    /// <summary>1. Level 15's chain: our whole frame against the physics engine's part of the same frames, window by window.</summary>
    public Row LevelFifteen()
    {
        WarmUp();
        // At least 15 windows: 3 runs give 15, 5 runs give 20.
        int windows = Math.Max(15, runs * 4);
        var ratios = new List<double>();
        var ours = new List<double>();
        var engine = new List<double>();
        ChainWindow? last = null;
        for (int i = 0; i < windows; i++)
        {
            using var session = ChainFrames.LevelAtFirstKnock("15");
            last = ChainFrames.Measure(session);
            // Our time and the engine's come from the same window, so a slow spell of the machine
            // weighs on both sides of the ratio.
            ratios.Add(last.Ratio);
            ours.Add(last.TotalMs / last.FrameMs.Length);
            engine.Add(last.EngineTotalMs / last.FrameMs.Length);
        }
        // The median of the windows' ratios, which need not equal the ratio of the two medians
        // printed beside it.
        double ratio = Stats.Median(ratios);
        Say(Inv($"1 level 15: ours {Stats.Median(ours):0.000} ms, engine {Stats.Median(engine):0.000} ms a frame, ratio {ratio:0.000} (windows {Stats.Percentile(ratios, 0.1):0.00}–{Stats.Percentile(ratios, 0.9):0.00})"));
        return new Row("1", "simulated frame, level 15's chain (mean frame of a 2 s window)", Row.Ms(Stats.Median(ours)),
            "the game's own Jitter2 steps and static pose writes, timed inside the same frames", Row.Ms(Stats.Median(engine)),
            "median " + Row.Times(ratio), "≤ 1.15×", ratio <= 1.15,
            Inv($"{windows} paired windows of {ChainFrames.DefaultFrames} frames from the first knock; ratios p10–p90 {Stats.Percentile(ratios, 0.1):0.00}–{Stats.Percentile(ratios, 0.9):0.00}×; {last!.Bodies} bodies, {last.KnockedOut} knocked out"));
    }

    /// <summary>2. Every shipped level's chain: the slowest frames.</summary>
    public Row EveryLevel()
    {
        WarmUp();
        string slowest = "";
        double worst = 0, worstMax = 0;
        int frames = 0;
        foreach (var level in BallGame.GameAssets.LevelNames())
        {
            // Frames of all repeats of a level are pooled before the percentile is taken.
            var times = new List<double>();
            for (int i = 0; i < Math.Max(3, runs); i++)
            {
                using var session = ChainFrames.LevelAtFirstKnock(level);
                times.AddRange(ChainFrames.Measure(session).FrameMs);
            }
            frames += times.Count;
            double p99 = Stats.Percentile(times, 0.99);
            // The three values move together: worstMax is the slowest frame of the level with the
            // highest p99, and another level may hold a slower single frame.
            if (p99 > worst) (worst, slowest, worstMax) = (p99, level, times.Max());
        }
        Say(Inv($"2 every level: slowest p99 {worst:0.000} ms (level {slowest})"));
        return new Row("2", "p99 simulated frame of every shipped level's chain (the slowest level's)", "p99 " + Row.Ms(worst), "—", "—", "—",
            "≤ 0.5 ms", worst <= 0.5, Inv($"level {slowest} (its slowest frame {worstMax:0.00} ms); {frames} frames over 15 levels"));
    }

    /// <summary>3. The stress chains at 1,000 and 3,000 cubes: the slowest frames and our share beside the engine's.</summary>
    public Row Stress()
    {
        var small = StressChain(1000);
        var large = StressChain(3000);
        // The p99 limit binds only the 1,000-cube chain; the larger one's p99 is reported but not
        // judged. A chain that reaches under 90 % of its cubes fails the row however fast it ran.
        bool met = small.P99 <= 8 && small.Ratio <= 1.1 && large.Ratio <= 1.1 && small.Reach >= 0.9 && large.Reach >= 0.9;
        return new Row("3", "stress chain, 1,000 cubes (p99 frame) and 3,000 cubes", Inv($"p99 {Row.Ms(small.P99)}; 3,000: p99 {Row.Ms(large.P99)}"),
            "the game's own Jitter2 steps in the same frames", Inv($"{Row.Ms(small.Engine)}; 3,000: {Row.Ms(large.Engine)} (mean frame)"),
            Inv($"{Row.Times(small.Ratio)}; 3,000: {Row.Times(large.Ratio)}"), "p99 ≤ 8 ms at 1,000; ≤ 1.1× at both; chain ≥ 90 %", met,
            Inv($"chain reached {small.Reach:P0} and {large.Reach:P0}; our own work a frame per awake body {small.OwnPerAwakeUs:0.00} and {large.OwnPerAwakeUs:0.00} µs (mean awake {small.Awake:0} and {large.Awake:0}); {small.Windows} and {large.Windows} windows"));
    }

    /// <summary>
    /// P99 is taken over the pooled frames, while the other figures are medians of the windows. P99
    /// and Engine are in milliseconds, Reach is a fraction from 0 to 1, and OwnPerAwakeUs is in
    /// microseconds.
    /// </summary>
    private readonly record struct StressResult(double P99, double Engine, double Ratio, double Reach, double Awake, double OwnPerAwakeUs, int Windows);

    private StressResult StressChain(int cubes)
    {
        using var stress = StressScene.Create(cubes);
        var frames = new List<double>();
        var ratios = new List<double>();
        var engine = new List<double>();
        var reach = new List<double>();
        var awake = new List<double>();
        var own = new List<double>();
        // The loop below runs one turn more than this, for the warm-up: 5 runs give 2 measured
        // windows and 3 played.
        int windows = Math.Max(2, runs / 2);
        for (int i = 0; i <= windows; i++)
        {
            using var session = ChainFrames.StressAtFirstKnock(stress);
            int target = (int)Math.Ceiling(cubes * 0.95);
            // The condition adds cubes hit to cubes already gone and holds from 95 % on: 950 of
            // 1,000. That lies above the 90 % the row asks for.
            var window = ChainFrames.Measure(session, 60 * 12, () => session.EnemiesHit() + session.EnemiesAtLoad - session.Enemies >= target);
            // The first is played for the code to warm up.
            if (i == 0) continue;
            frames.AddRange(window.FrameMs);
            ratios.Add(window.Ratio);
            engine.Add(window.EngineTotalMs / window.FrameMs.Length);
            reach.Add(window.KnockedOut / (double)cubes);
            awake.Add(window.MeanAwake);
            // Frame time outside the engine, spread over the awake bodies. With 1,500 ms in all,
            // 1,200 of them the engine's, over 600 frames, 0.5 ms or 500 µs are ours; 250 awake
            // bodies make it 2 µs each. Max keeps a window with nearly everything asleep from
            // dividing by zero.
            own.Add((window.TotalMs - window.EngineTotalMs) / window.FrameMs.Length * 1000 / Math.Max(1, window.MeanAwake));
        }
        var result = new StressResult(Stats.Percentile(frames, 0.99), Stats.Median(engine), Stats.Median(ratios), Stats.Median(reach), Stats.Median(awake), Stats.Median(own), windows);
        Say(Inv($"3 stress {cubes}: p99 {result.P99:0.00} ms, engine {result.Engine:0.00} ms, ratio {result.Ratio:0.000}, reach {result.Reach:P0}, awake {result.Awake:0}, own {result.OwnPerAwakeUs:0.00} µs per awake body"));
        return result;
    }
}
