using System.Diagnostics;
using System.Numerics;
using Platform.Physics;

namespace Bench.Scenarios;

/// <summary>
/// One window of a chain reaction, frame by frame: each whole frame, and the part of it spent in
/// the physics engine itself (its steps and the pose writes to moved statics), timed inside the
/// same frames, so the two are paired on the same work.
/// </summary>
/// <param name="FrameMs">Milliseconds of each whole frame (input, behaviours, physics, contacts, tasks, ads, removals).</param>
/// <param name="EngineMs">Milliseconds of each frame spent inside the physics engine.</param>
/// <param name="Bodies">Engine bodies when the window began.</param>
/// <param name="KnockedOut">Enemies knocked out by the end of the window.</param>
/// <param name="MeanAwake">Awake moving bodies, averaged over the window's frames.</param>
public sealed record ChainWindow(double[] FrameMs, double[] EngineMs, int Bodies, int KnockedOut, double MeanAwake)
{
    public double TotalMs => FrameMs.Sum();

    public double EngineTotalMs => EngineMs.Sum();

    /// <summary>Our whole frames over the engine's share of them.</summary>
    public double Ratio => EngineTotalMs > 0 ? TotalMs / EngineTotalMs : double.NaN;
}

/// <summary>A chain reaction measured frame by frame, from the frame its first cube is knocked out.</summary>
public static class ChainFrames
{
    /// <summary>Frames a window lasts: two seconds, a whole number of fixed-step cycles.</summary>
    public const int DefaultFrames = 120;

    /// <summary>A shipped level played by its solution up to the frame its first cube is knocked out.</summary>
    public static GameSession LevelAtFirstKnock(string level)
    {
        var session = GameSession.PlaySolution(level);
        RunToFirstKnock(session);
        return session;
    }

    /// <summary>The stress level after its one shot, at the frame its first cube is knocked out.</summary>
    public static GameSession StressAtFirstKnock(StressScene stress)
    {
        var session = stress.Open();
        float w = session.Engine.ScreenWidth, h = session.Engine.ScreenHeight;
        session.Input = new PointerScript()
            .Tap(11, new Vector2(w / 2, h / 2))
            .Shoot(20, new Vector2(w / 2, 0.55f * h), new Vector2(w / 2, 0.85f * h));
        RunToFirstKnock(session);
        return session;
    }

    private static void RunToFirstKnock(GameSession session)
    {
        var enemies = session.Scene.FindAllWithTag("Enemy");
        var movers = enemies.ConvertAll(e => e.GetBehaviour<BallGame.game.EnemyMovement>()!);
        if (!session.RunUntil(() => movers.Exists(m => m.hit), 60 * 60))
            throw new InvalidOperationException($"no cube of {session.Scene.Name} was knocked out within a minute of play");
    }

    /// <summary>Runs <paramref name="frames"/> frames of the session, timing each.</summary>
    /// <param name="until">Ends the window early once it holds (checked between frames, outside the timing).</param>
    public static ChainWindow Measure(GameSession session, int frames = DefaultFrames, Func<bool>? until = null)
    {
        var physics = session.Scene.Physics;
        int bodies = physics.EngineBodyCount;
        var frameMs = new List<double>(frames);
        var engineMs = new List<double>(frames);
        double awake = 0;
        for (int i = 0; i < frames; i++)
        {
            long engineBefore = physics.EngineTicks;
            long start = Stopwatch.GetTimestamp();
            session.Step();
            long ticks = Stopwatch.GetTimestamp() - start;
            frameMs.Add(ticks * 1000.0 / Stopwatch.Frequency);
            engineMs.Add((physics.EngineTicks - engineBefore) * 1000.0 / Stopwatch.Frequency);
            awake += AwakeBodies(physics);
            if (until?.Invoke() == true) break;
        }
        int knocked = session.EnemiesHit() + session.EnemiesAtLoad - session.Enemies;
        return new ChainWindow([.. frameMs], [.. engineMs], bodies, knocked, awake / frameMs.Count);
    }

    private static int AwakeBodies(PhysicsWorld physics)
    {
        int n = 0;
        foreach (var b in physics.NativeWorld.RigidBodies)
            if (b.MotionType == Jitter2.Dynamics.MotionType.Dynamic && b.IsActive) n++;
        return n;
    }
}
