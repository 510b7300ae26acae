namespace LevelCheck;

/// <summary>
/// Searches shot sequences that clear a level within its stock of balls: a beam search over
/// drag gestures, each candidate replayed from the level's start (the physics is deterministic,
/// so a replay is the real outcome).
/// </summary>
/// <remarks>
/// With <paramref name="workers"/>, the candidates that extend one sequence are replayed side by
/// side, each in an engine of its own, and their results are then read in the candidates' own
/// order, as a one-by-one search reads them: the search finds the same solution on any number
/// of workers (only more replays are played: the candidates after a winning one too).
/// </remarks>
/// <param name="game">The game whose level is searched; the shipped one when not given.</param>
/// <param name="workers">Where the replays run; on the calling thread, one after another, when not given.</param>
public sealed class LevelSolver(string level, int beamWidth = 4, Platform.FrameLoop.GameDefinition? game = null, ReplayWorkers? workers = null)
{
    /// <summary>Told before each shot of the sequence is searched: the shot's number (from 1), the most shots, the replays so far.</summary>
    public Action<int, int, int>? Progress { get; init; }

    /// <summary>Enemies knocked out before the first shot, when the level was played without one; 0 for a level that waits for the player.</summary>
    public int LostBeforeFirstShot { get; private set; }

    private static readonly float[] Pulls = [0.07f, 0.11f, 0.16f, 0.22f, 0.3f];
    // Small sideways pulls aim a little off straight ahead; the widest turn the aim to its limit,
    // across the field, for a ball that has come to rest beside or beyond its targets.
    private static readonly float[] Sides = [-0.5f, -0.4f, -0.3f, -0.24f, -0.19f, -0.15f, -0.11f, -0.08f, -0.05f, -0.025f, 0f,
        0.025f, 0.05f, 0.08f, 0.11f, 0.15f, 0.19f, 0.24f, 0.3f, 0.4f, 0.5f];

    public int Replays { get; private set; }

    /// <summary>Frames simulated over every replay so far.</summary>
    public long SimulatedFrames { get; private set; }

    private static readonly ShotGesture[] AllCandidates = [.. Candidates()];

    public static IEnumerable<ShotGesture> Candidates()
    {
        foreach (var dy in Pulls)
            foreach (var dx in Sides)
                yield return new ShotGesture(dx, dy);
    }

    /// <summary>The shortest winning sequence found, or the best attempt when none wins.</summary>
    public (IReadOnlyList<ShotGesture> Shots, RunResult Result) Solve()
    {
        var start = Play([]);
        LostBeforeFirstShot = start.EnemiesAtStart - start.EnemiesLeft;
        var beam = new List<(List<ShotGesture> Shots, RunResult Result)> { ([], start) };
        (List<ShotGesture> Shots, RunResult Result) best = beam[0];
        for (int depth = 0; depth < start.BallsAtStart; depth++)
        {
            Progress?.Invoke(depth + 1, start.BallsAtStart, Replays);
            var next = new List<(List<ShotGesture>, RunResult)>();
            foreach (var (shots, _) in beam)
            {
                var tries = AllCandidates.Select(IReadOnlyList<ShotGesture> (candidate) => [.. shots, candidate]).ToArray();
                var results = PlayAll(tries);
                for (int i = 0; i < tries.Length; i++)
                {
                    var (tried, result) = (tries[i], results[i]);
                    if (result.ShotsFired < tried.Count) continue; // the shot was never taken
                    if (result.EnemiesLeft == 0) return Confirm([.. tried]);
                    next.Add(([.. tried], result));
                }
            }
            if (next.Count == 0) break;
            // Keep the most promising, and differing, sequences.
            // Keep the sequences that removed most, where they leave the ball in different places:
            // the next shot starts from there.
            beam = next.OrderBy(n => n.Item2.EnemiesLeft).ThenBy(n => Math.Abs(n.Item1[^1].Dx))
                .DistinctBy(n => (n.Item2.EnemiesLeft, Cell(n.Item2.BallAt.X), Cell(n.Item2.BallAt.Z))).Take(beamWidth).ToList();
            if (beam[0].Result.EnemiesLeft < best.Result.EnemiesLeft) best = beam[0];
        }
        return (best.Shots, best.Result);
    }

    private static int Cell(float v) => (int)MathF.Floor(v / 1.5f);

    private (IReadOnlyList<ShotGesture>, RunResult) Confirm(List<ShotGesture> shots)
    {
        // Play the winning sequence to the end of the level, as the window would.
        var decided = Play(shots, untilDecided: true);
        return (shots, decided);
    }

    private RunResult Play(IReadOnlyList<ShotGesture> shots, bool untilDecided = false) =>
        workers is null ? Count(LevelRun.Play(level, shots, untilDecided, game)) : PlayAll([shots], untilDecided)[0];

    private RunResult[] PlayAll(IReadOnlyList<ShotGesture>[] sequences, bool untilDecided = false)
    {
        if (workers is null) return [.. sequences.Select(shots => Play(shots, untilDecided))];
        var results = workers.RunAll(sequences.Length, (i, data) => LevelRun.Play(level, sequences[i], untilDecided, game, data), sequences.Max(s => s.Count));
        foreach (var result in results) Count(result);
        return results;
    }

    private RunResult Count(RunResult result)
    {
        Replays++;
        SimulatedFrames += result.Frames;
        return result;
    }
}
