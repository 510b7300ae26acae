/*
 * Measures programs from outside by starting them as child processes, and fills the rows for
 * drawing, start-up, the level check and peak memory, plus the allocation row. Drawing needs a
 * display, so RunDrawChild starts this program again under a virtual one. There DrawHere collects
 * the frames, and the result comes back as one line of JSON. Draw and Allocations share that
 * result through Drawn. The level check and the memory runs go through GNU time, whose figures are
 * read from the child's standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Bench.Scenarios;

namespace Bench.Quick;

/// <summary>The measurements of whole programs: the paced window, start-up, the level check, peak memory.</summary>
internal sealed partial class Measurements
{
    /// <summary>What the drawing child measured under the virtual display.</summary>
    internal sealed record DrawResult(double[] LevelMs, bool[] Chain, bool[] Win, bool[] Ad, long[] Bytes, double[] BareMs, long AimingBytes, int AimingFrames, int AimingCollections);

    /// <summary>In the child, on the display it was given: level 15's frames, then a bare window's.</summary>
    public static DrawResult DrawHere()
    {
        const int aimingFrames = 1000;
        var (aimingBytes, aimingCollections) = PacedWindowFrames.Aiming(aimingFrames);
        var level = PacedWindowFrames.LevelFifteen();
        var bare = PacedWindowFrames.Bare(300);
        // Splits one list of frames into arrays of equal length: index i is the same frame in
        // LevelMs, Chain, Win, Ad and Bytes, and the readers rely on that.
        return new DrawResult([.. level.Select(f => f.Ms)], [.. level.Select(f => f.Chain)], [.. level.Select(f => f.WinPanel)],
            [.. level.Select(f => f.FullScreenAd)], [.. level.Select(f => f.Bytes)], [.. bare], aimingBytes, aimingFrames, aimingCollections);
    }

    /// <summary>
    /// Kept after the first success, so whichever row asks first pays for the child. A failed run
    /// leaves it null, and the next caller tries again.
    /// </summary>
    private DrawResult? _drawn;

    /// <summary>The drawing child's results, run once under xvfb-run with the software renderer on 4 threads.</summary>
    private DrawResult Drawn() => _drawn ??= RunDrawChild();

    private static DrawResult RunDrawChild()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb): the paced window needs a display");
        var info = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -a lets xvfb-run pick a free display, and -s hands the next entry to the server. Each
        // entry of ArgumentList arrives as one argument, so the screen setting keeps its spaces.
        foreach (var a in (string[])["-a", "-s", "-screen 0 1080x1920x24", Environment.ProcessPath!]) info.ArgumentList.Add(a);
        // When the process is the dotnet host and not the program's own executable, the host needs
        // the assembly's path before any option.
        if (!Path.GetFileName(Environment.ProcessPath!).StartsWith("Quick", StringComparison.Ordinal)) info.ArgumentList.Add(typeof(Row).Assembly.Location);
        info.ArgumentList.Add("--draw-child");
        // An SDL driver inherited from the caller, such as offscreen, would keep the window off
        // the virtual display.
        info.Environment.Remove("SDL_VIDEODRIVER");
        info.Environment["LP_NUM_THREADS"] = "4";
        using var child = Process.Start(info)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Read one after the other, a full error pipe could stop the child while this side waits
        // for it.
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Other output of the child is passed over; only the line with the DRAW mark counts.
        // Without one, both streams go into the exception, as they are the only trace of what went
        // wrong.
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("DRAW ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("the drawing child printed no result: " + output + errors.Result);
        return JsonSerializer.Deserialize<DrawResult>(line[5..])!;
    }

    /// <summary>4. Frames of a paced real window while level 15's chain plays, the win panel and the interstitial after it.</summary>
    public Row Draw()
    {
        var d = Drawn();
        // From the first knock to the end: the chain, the level's end, the win panel and the ad.
        var played = Enumerable.Range(0, d.LevelMs.Length).Where(i => d.Chain[i]).Select(i => d.LevelMs[i]).ToList();
        // IndexOf gives -1 when the panel or the ad did not appear, which the helper below prints
        // as "never".
        int firstWin = Array.IndexOf(d.Win, true);
        int firstAd = Array.IndexOf(d.Ad, true);
        // Needs at least one frame of the chain, since Max throws on an empty list.
        double p95 = Stats.Percentile(played, 0.95), worst = played.Max();
        double bare = Stats.Median(d.BareMs);
        string at(int i) => i < 0 ? "never" : Inv($"{d.LevelMs[i]:0.0} ms");
        // The slowest frames, for whoever looks into what holds the row back.
        foreach (var i in Enumerable.Range(0, d.LevelMs.Length).Where(i => d.Chain[i]).OrderByDescending(i => d.LevelMs[i]).Take(5))
            Say(Inv($"  frame {i}: {d.LevelMs[i]:0.0} ms{(d.Win[i] ? ", win panel up" : "")}{(d.Ad[i] ? ", interstitial up" : "")}, {d.Bytes[i]} B allocated"));
        Say(Inv($"4 drawn: p95 {p95:0.00} ms, slowest {worst:0.0} ms, win panel's first frame {at(firstWin)}, interstitial's {at(firstAd)}; bare {bare:0.00} ms"));
        // Both limits must hold. A p95 of 15.03 ms shows as 0.90 of the 60 Hz frame, yet a single
        // frame over 33 ms still fails the row.
        return new Row("4", "drawn frame, paced window under Xvfb, 540×960, LP_NUM_THREADS=4, level 15 from the first knock to 3 s after the win panel",
            Inv($"p95 {Row.Ms(p95)}; slowest {Row.Ms(worst)}"), "16.7 ms (60 Hz); a bare window's frame beside it", Inv($"16.7 ms; bare {Row.Ms(bare)}"),
            Row.Times(p95 / 16.7), "p95 ≤ 16.7 ms; none over 33 ms", p95 <= 16.7 && worst <= 33,
            Inv($"{played.Count} frames; the win panel's first frame {at(firstWin)}, the interstitial's {at(firstAd)}; a frame timed from its start to the end of presenting"));
    }

    /// <summary>7. Bytes allocated per steady frame: aiming and during a chain, headless and drawn; collections over 10,000 aimed frames.</summary>
    public Row Allocations(bool drawn)
    {
        WarmUp();
        using var aiming = SteadyPlay.Aiming();
        var steady = SteadyPlay.Measure(aiming, 10_000);
        // Level 15's chain, headless: every frame from the first knock for two seconds.
        var chainBytes = new List<double>();
        // Three chains, each from a newly loaded level. Loading happens before the counter is
        // read, so only the steps are counted.
        for (int w = 0; w < 3; w++)
        {
            using var session = ChainFrames.LevelAtFirstKnock("15");
            for (int i = 0; i < ChainFrames.DefaultFrames; i++)
            {
                // This counter covers the current thread only; what other threads allocate during
                // the step does not show.
                long before = GC.GetAllocatedBytesForCurrentThread();
                session.Step();
                chainBytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            }
        }
        double chain = chainBytes.Average();
        string drawnText = "drawn: not measured (no xvfb-run)";
        // Stays true without a drawn run, so the row is then judged on the headless figures alone.
        bool drawnMet = true;
        if (drawn)
        {
            var d = Drawn();
            // Frames with the win panel up are left out here, though the drawing row keeps them,
            // so this mean speaks for the chain itself.
            var chainDrawn = Enumerable.Range(0, d.Bytes.Length).Where(i => d.Chain[i] && !d.Win[i]).Select(i => (double)d.Bytes[i]).ToList();
            double aimDrawn = d.AimingBytes / (double)d.AimingFrames;
            drawnText = Inv($"drawn: aiming {aimDrawn:0.#} B ({d.AimingCollections} collections in {d.AimingFrames} frames), chain {chainDrawn.Average():0} B (slowest-allocating frame {chainDrawn.Max():0} B)");
            // Aiming is judged on the total, not on the rounded mean: 40 bytes over 1,000 frames
            // would print as 0 B and still fail.
            drawnMet = d.AimingBytes == 0 && d.AimingCollections == 0 && chainDrawn.Average() <= 256;
        }
        bool met = steady.BytesAllocated == 0 && steady.Collections == 0 && chain <= 256 && drawnMet;
        Say(Inv($"7 allocations: aiming {steady.BytesPerFrame:0.#} B, chain {chain:0} B a frame; {steady.Collections} collections; {drawnText}"));
        return new Row("7", "bytes allocated per steady frame, aiming and during level 15's chain, headless and drawn",
            Inv($"headless: aiming {steady.BytesPerFrame:0.#} B, chain {chain:0} B; {drawnText}"), "—", "—", "—",
            "0 B aiming; ≤ 256 B a chain frame; no collection in 10,000 frames", met,
            Inv($"{steady.Collections} collections in {steady.Frames:N0} aimed frames (gen0 {steady.Gen0}); {steady.FramesAllocating} of those frames allocated, the most {steady.MostInAFrame:N0} B; chain: mean of {chainBytes.Count} frames, the most {chainBytes.Max():0} B; {steady.LogLines} log lines"));
    }

    /// <summary>5. Start-up to the first drawn frame, against a bare window compiled ahead of time alike.</summary>
    public Row Startup()
    {
        var game = StartupTimer.Program("src/Game", "BallGame");
        var bare = StartupTimer.Program("bench/BareWindow", "BareWindow");
        using var folder = new Platform.Testing.TempFolder("bench-startup");
        string[] gameArgs = ["--offscreen", "--frames", "1", "--data-dir", folder.Path];
        string[] bareArgs = ["--frames", "1"];
        // One of each first: a returning player's data folder, the files in the disk cache.
        StartupTimer.Run(game, gameArgs);
        StartupTimer.Run(bare, bareArgs);
        var ours = new List<double>();
        var theirs = new List<double>();
        // The two programs take turns, so a change in the machine's load during the measurement
        // falls on both. At least five runs of each are made.
        for (int i = 0; i < Math.Max(5, runs); i++)
        {
            ours.Add(StartupTimer.Run(game, gameArgs));
            theirs.Add(StartupTimer.Run(bare, bareArgs));
        }
        double o = Stats.Median(ours), b = Stats.Median(theirs);
        Say(Inv($"5 start-up: ours {o:0} ms, bare {b:0} ms"));
        return new Row("5", "start-up: process start to the first frame drawn (and closed), offscreen", Row.Ms(o),
            "a bare MonoGame window compiled ahead of time, first frame, closed", Row.Ms(b), Row.Times(o / b), "≤ 1.5×", o / b <= 1.5,
            Inv($"median of {ours.Count} runs each, interleaved; p90 {Stats.Percentile(ours, 0.9):0} and {Stats.Percentile(theirs, 0.9):0} ms"));
    }

    /// <summary>6. The whole level check, as the README runs it, on every core.</summary>
    public Row LevelCheck()
    {
        var program = StartupTimer.Program("tools/LevelCheck", "LevelCheck");
        using var folder = new Platform.Testing.TempFolder("bench-levelcheck");
        // Under GNU time, for the processor time the check used on all its cores.
        var info = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // GNU time prints this format once the check has ended: user seconds, then system seconds.
        foreach (var a in (string[])["-f", "CPU %U %S", program, "--out", folder.Path, "--readme", "none"]) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(info)!;
        var errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        double seconds = clock.Elapsed.TotalSeconds;
        // The last match is taken because time writes its line after the check's own errors. "CPU
        // 61.20 3.40" splits into three parts, and the last two add up to 64.6 s.
        var times = errors.Result.Split('\n').LastOrDefault(l => l.StartsWith("CPU ", StringComparison.Ordinal))?.Split(' ');
        // A missing line gives NaN and does not throw, so a failed check still reaches the
        // exception below with its output.
        double cpu = times is null ? double.NaN : double.Parse(times[1], CultureInfo.InvariantCulture) + double.Parse(times[2], CultureInfo.InvariantCulture);
        if (child.ExitCode != 0) throw new InvalidOperationException($"the level check failed ({child.ExitCode}): {output}{errors.Result}");
        // Counts table rows only, without the heading and the rule under it. A row starts with a
        // bar, so the split's first part is empty and index 6 is the sixth column, which must be a
        // whole number.
        int replays = output.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| level", StringComparison.Ordinal) && !l.StartsWith("| ---", StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Split('|')[6].Trim(), CultureInfo.InvariantCulture));
        Say(Inv($"6 level check: {seconds:0.0} s wall, {replays} replays"));
        return new Row("6", "the whole level check, all 15 levels", Inv($"{seconds:0.0} s"), "—", "—", "—", "≤ 20 s wall", seconds <= 20,
            Inv($"{replays} replays on {Environment.ProcessorCount} cores; {cpu:0} s of processor time"));
    }

    /// <summary>8. Peak memory of a 600-frame offscreen run, against a bare window's same run.</summary>
    public Row PeakMemory()
    {
        var game = StartupTimer.Program("src/Game", "BallGame");
        var bare = StartupTimer.Program("bench/BareWindow", "BareWindow");
        using var folder = new Platform.Testing.TempFolder("bench-memory");
        var ours = new List<double>();
        var theirs = new List<double>();
        // The game gets the same data folder in all three runs, so the later ones find what the
        // first left there.
        for (int i = 0; i < 3; i++)
        {
            ours.Add(PeakMegabytes(game, ["--offscreen", "--frames", "600", "--data-dir", folder.Path]));
            theirs.Add(PeakMegabytes(bare, ["--frames", "600"]));
        }
        double o = Stats.Median(ours), b = Stats.Median(theirs);
        Say(Inv($"8 peak memory: ours {o:0} MB, bare {b:0} MB"));
        return new Row("8", "peak memory (resident) of a 600-frame offscreen run", Inv($"{o:0} MB"), "a bare MonoGame window, same run", Inv($"{b:0} MB"),
            Row.Times(o / b), "≤ 1.6×", o / b <= 1.6, "median of 3 runs each; the boot screen and the level selection of a returning player");
    }

    // The peak resident set of a run, as the kernel counted it (GNU time's maximum resident size).
    private static double PeakMegabytes(string program, string[] arguments)
    {
        var info = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["-f", "PEAK %M", program, .. arguments]) info.ArgumentList.Add(a);
        // Set for both programs: the bare window has no option for running offscreen, and this
        // spares it a display.
        info.Environment["SDL_VIDEODRIVER"] = "offscreen";
        using var child = Process.Start(info)!;
        // Here the wanted line is on standard error, so standard output is the stream drained in
        // the background.
        var output = child.StandardOutput.ReadToEndAsync();
        string errors = child.StandardError.ReadToEnd();
        child.WaitForExit();
        // Looked for before the exit code, so a run that prints no figure is reported as such,
        // with both streams.
        var line = errors.Split('\n').LastOrDefault(l => l.StartsWith("PEAK ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"{program} gave no peak memory: {errors}{output.Result}");
        if (child.ExitCode != 0) throw new InvalidOperationException($"{program} exited with code {child.ExitCode}: {errors}");
        // GNU time gives kilobytes: 307200 becomes 300 MB.
        return long.Parse(line[5..].Trim(), CultureInfo.InvariantCulture) / 1024.0;
    }
}
