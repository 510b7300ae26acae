using System.Diagnostics;
using System.Globalization;
using Bench.Scenarios;
using LevelCheck;

namespace Bench.Quick;

/// <summary>The seven side-by-side measurements; each returns its table rows.</summary>
internal sealed class Measurements(int runs, TextWriter progress)
{
    private void Say(string line) => progress.WriteLine(line);

    // The runtime compiles a method again, optimized, only once it has run for a while and new code
    // has stopped coming; until then a frame runs first-tier code, some three times slower, on both
    // sides. A game's frames run optimized after their first seconds, so the frames are timed after
    // level 15 has played that long here.
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(8);

    private void WarmUp()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int played = 0;
        while (clock.Elapsed < WarmUpTime)
        {
            using var session = ChainFrames.LevelAtFirstKnock("15");
            ChainFrames.Measure(session);
            played++;
        }
        Say($"warmed up: level 15's chain played {played} times in {clock.Elapsed.TotalSeconds:0.0} s");
    }

    /// <summary>1. Level 15's chain reaction, frame by frame, against bare Jitter2; then every shipped level.</summary>
    public IEnumerable<Row> HeaviestLevel()
    {
        var ours = new List<double>();
        var raw = new List<double>();
        WindowCost last = default;
        WarmUp();
        for (int i = 0; i < runs; i++)
        {
            using var session = ChainFrames.LevelAtFirstKnock("15");
            last = ChainFrames.Measure(session);
            ours.Add(last.OursMs);
            raw.Add(last.RawMs);
        }
        double o = Stats.Median(ours), r = Stats.Median(raw);
        Say($"level 15 chain: ours {o:0.000} ms, bare Jitter2 {r:0.000} ms");
        yield return new Row("1", "simulated frame, level 15 chain reaction (40 cubes)", o, "ms", "bare Jitter2, same bodies and settings", r,
            "≤ 1.3× and ≤ 1 ms", o / r <= 1.3 && o <= 1,
            string.Create(CultureInfo.InvariantCulture, $"mean of {ChainFrames.DefaultFrames} frames from the first knock, {runs} runs; {last.Bodies} bodies, {last.KnockedOut} knocked out"));

        string slowest = "";
        double worst = 0;
        foreach (var level in BallGame.GameAssets.LevelNames())
        {
            var times = new List<double>();
            for (int i = 0; i < Math.Max(3, runs / 2); i++)
            {
                using var session = ChainFrames.LevelAtFirstKnock(level);
                times.Add(ChainFrames.Measure(session).OursMs);
            }
            double m = Stats.Median(times);
            if (m > worst) (worst, slowest) = (m, level);
        }
        Say($"slowest shipped level: {slowest} at {worst:0.000} ms");
        yield return new Row("1b", "simulated frame, slowest shipped level's chain reaction", worst, "ms", "—", null, "≤ 1 ms", worst <= 1, $"level {slowest}");
    }

    /// <summary>2. The 1,000-cube stress level's chain, against bare Jitter2.</summary>
    public IEnumerable<Row> Stress()
    {
        using var stress = StressScene.Create();
        var ours = new List<double>();
        var raw = new List<double>();
        var worst = new List<double>();
        WindowCost last = default;
        int stressRuns = Math.Max(3, runs / 2);
        for (int i = 0; i <= stressRuns; i++)
        {
            using var session = ChainFrames.StressAtFirstKnock(stress);
            last = ChainFrames.Measure(session, 180);
            if (i == 0) continue;
            ours.Add(last.OursMs);
            raw.Add(last.RawMs);
            worst.Add(last.WorstMs);
        }
        double o = Stats.Median(ours), r = Stats.Median(raw);
        Say($"stress chain: ours {o:0.00} ms, bare Jitter2 {r:0.00} ms");
        yield return new Row("2", "simulated frame, 1,000-cube stress chain", o, "ms", "bare Jitter2, same bodies and settings", r, "≤ 8 ms", o <= 8,
            string.Create(CultureInfo.InvariantCulture, $"mean of 180 frames from the first knock, {stressRuns} runs; {last.KnockedOut} of {stress.Cubes} knocked out in the window; slowest frame {Stats.Median(worst):0.0} ms"));
    }

    /// <summary>3. Allocations and collections over steady frames of play.</summary>
    public IEnumerable<Row> SteadyFrames(long frames)
    {
        using var session = SteadyPlay.Aiming();
        var cost = SteadyPlay.Measure(session, frames);
        Say($"steady: {cost.BytesPerFrame:0.0} B a frame, {cost.Collections} collections, {cost.LogLines} log lines");
        yield return new Row("3", $"bytes allocated per steady frame of play ({frames:N0} frames, level 15 aimed at)", cost.BytesPerFrame, "B", "—", null,
            "0 B, no collection", cost.BytesAllocated == 0 && cost.Collections == 0,
            $"{cost.BytesAllocated:N0} B in all; collections gen0 {cost.Gen0}, gen1 {cost.Gen1}, gen2 {cost.Gen2}; {cost.LogLines} log lines in the window");
    }

    /// <summary>4. Drawing a level against a bare loop that clears and presents.</summary>
    public IEnumerable<Row> Draw(int frames, Func<(double Ours, double Bare, string Where)> measure)
    {
        var (ours, bare, where) = measure();
        Say($"draw: ours {ours:0.00} ms, bare {bare:0.00} ms ({where})");
        yield return new Row("4", "frame drawn at 540×960, level 15 aimed at", ours, "ms", "bare MonoGame loop: clear and present", bare,
            "≤ 3× and < 16 ms", ours / bare <= 3 && ours < 16, $"median of {frames} frames, a pixel read back each; {where}");
    }

    /// <summary>Both draw loops in this process.</summary>
    public static (double Ours, double Bare) DrawHere(int frames)
    {
        double bare = Stats.Median(DrawFrames.Bare(frames));
        double ours = Stats.Median(DrawFrames.Level("15", frames));
        return (ours, bare);
    }

    /// <summary>5. Start-up to the first drawn frame, against a bare window.</summary>
    public IEnumerable<Row> Startup()
    {
        var game = StartupTimer.Program("src/Game", "BallGame");
        var bare = StartupTimer.Program("bench/BareWindow", "BareWindow");
        using var folder = new Platform.Testing.TempFolder("bench-startup");
        string data = folder.Path;
        string[] gameArgs = ["--offscreen", "--frames", "1", "--data-dir", data];
        string[] bareArgs = ["--frames", "1"];
        // One of each first: a returning player's data folder, files in the disk cache.
        StartupTimer.Run(game, gameArgs);
        StartupTimer.Run(bare, bareArgs);
        var ours = new List<double>();
        var theirs = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            ours.Add(StartupTimer.Run(game, gameArgs));
            theirs.Add(StartupTimer.Run(bare, bareArgs));
        }
        double o = Stats.Median(ours), b = Stats.Median(theirs);
        Say($"start-up: ours {o:0} ms, bare window {b:0} ms");
        yield return new Row("5", "start-up: process start to the boot screen's first frame, closed", o, "ms", "bare MonoGame window's first frame, closed", b,
            "≤ 1.5×", o / b <= 1.5, $"offscreen, {runs} runs each, interleaved");
    }

    /// <summary>6. The level checker's speed: simulated seconds per second of wall clock.</summary>
    public IEnumerable<Row> LevelChecker(IReadOnlyList<string> levels)
    {
        // A short search first, so the timed ones run warm code as a whole check would.
        new LevelSolver(levels[0], 1).Solve();
        long frames = 0;
        int replays = 0;
        var watch = Stopwatch.StartNew();
        foreach (var level in levels)
        {
            var solver = new LevelSolver(level);
            solver.Solve();
            frames += solver.SimulatedFrames;
            replays += solver.Replays;
        }
        double wall = watch.Elapsed.TotalSeconds;
        double rate = frames / 60.0 / wall;
        Say($"level checker: {rate:0} simulated s per s ({replays} replays, {wall:0.0} s)");
        yield return new Row("6", $"level checker, levels {string.Join(", ", levels)}", rate, "sim s / s", "—", null, "≥ 200", rate >= 200,
            string.Create(CultureInfo.InvariantCulture, $"{replays} replays, {frames / 60.0:0} simulated s in {wall:0.0} s"));
    }

    /// <summary>7. Loading level 15's scene, against reading and parsing its file alone.</summary>
    public IEnumerable<Row> SceneLoad()
    {
        using var session = GameSession.Open("15");
        var file = Path.Combine(BallGame.GameAssets.Definition().ScenesFolder, "15.json");
        var loads = new List<double>();
        var parses = new List<double>();
        int count = Math.Max(20, runs * 3);
        for (int i = 0; i < count + 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            if (!session.Engine.Scenes.LoadSceneNow("15")) throw new InvalidOperationException("level 15 does not load");
            double load = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            start = Stopwatch.GetTimestamp();
            using (System.Text.Json.JsonDocument.Parse(File.ReadAllText(file))) { }
            double parse = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i < 5) continue;
            loads.Add(load);
            parses.Add(parse);
        }
        double l = Stats.Median(loads), p = Stats.Median(parses);
        Say($"scene load: {l:0.00} ms, file parse {p:0.00} ms");
        yield return new Row("7", "scene load, level 15 (file to running scene)", l, "ms", "reading and parsing the scene file alone", p, "—", null, $"{count} loads");
    }
}
