using System.Diagnostics;
using System.Numerics;
using Jitter2.LinearMath;

namespace Bench.Scenarios;

/// <summary>What one window of frames cost: ours against bare Jitter2 stepping the same bodies.</summary>
/// <param name="OursMs">Mean milliseconds of our whole frame (input, behaviours, physics, contacts, tasks, removals).</param>
/// <param name="RawMs">Mean milliseconds per frame of bare Jitter2 doing the same steps on copies of the same bodies.</param>
/// <param name="WorstMs">Our slowest frame in the window.</param>
/// <param name="Bodies">Engine bodies when the window began.</param>
/// <param name="KnockedOut">Enemies knocked out by the end of the window.</param>
public readonly record struct WindowCost(double OursMs, double RawMs, double WorstMs, int Bodies, int KnockedOut);

/// <summary>
/// A chain reaction measured frame by frame. The bare world starts as a copy of the scene's
/// bodies at the first knock, takes as many fixed steps as our frames did, and loses a body when
/// our scene does, so both simulate the same set of bodies throughout.
/// </summary>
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

    /// <summary>Runs <paramref name="frames"/> frames of the session, then the bare world over the same steps.</summary>
    public static WindowCost Measure(GameSession session, int frames = DefaultFrames)
    {
        var physics = session.Scene.Physics;
        using var raw = RawJitterWorld.Mirror(physics);
        int bodies = raw.BodyCount;
        var stepsPerFrame = new int[frames];
        var present = new HashSet<ulong>[frames];
        var moved = new List<StaticPose>[frames];
        var lastPose = StaticPoses(physics);
        var time = session.Engine.Time;
        double ours = 0, worst = 0;
        for (int i = 0; i < frames; i++)
        {
            long steps = time.FixedStepCount;
            long start = Stopwatch.GetTimestamp();
            session.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            ours += ms;
            worst = Math.Max(worst, ms);
            stepsPerFrame[i] = (int)(time.FixedStepCount - steps);
            present[i] = BodyIds(physics);
            moved[i] = MovedStatics(physics, lastPose);
        }
        int knocked = session.EnemiesHit() + CountRemovedEnemies(session);
        float dt = time.FixedDeltaTime;
        double bare = 0;
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            if (stepsPerFrame[i] > 0) foreach (var pose in moved[i]) raw.MoveStatic(pose);
            for (int s = 0; s < stepsPerFrame[i]; s++) raw.Step(dt);
            bare += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            raw.RemoveAllBut(present[i]);
        }
        return new WindowCost(ours / frames, bare / frames, worst, bodies, knocked);
    }

    private static Dictionary<ulong, (JVector, JQuaternion)> StaticPoses(Platform.Physics.PhysicsWorld physics)
    {
        var poses = new Dictionary<ulong, (JVector, JQuaternion)>();
        foreach (var b in physics.NativeWorld.RigidBodies)
            if (b.MotionType == Jitter2.Dynamics.MotionType.Static) poses[b.RigidBodyId] = (b.Position, b.Orientation);
        return poses;
    }

    private static List<StaticPose> MovedStatics(Platform.Physics.PhysicsWorld physics, Dictionary<ulong, (JVector Position, JQuaternion Orientation)> last)
    {
        var moved = new List<StaticPose>();
        foreach (var b in physics.NativeWorld.RigidBodies)
        {
            if (b.MotionType != Jitter2.Dynamics.MotionType.Static || !last.TryGetValue(b.RigidBodyId, out var was)) continue;
            var (p, o) = (b.Position, b.Orientation);
            bool pc = !p.Equals(was.Position), oc = !o.Equals(was.Orientation);
            if (!pc && !oc) continue;
            moved.Add(new StaticPose(b.RigidBodyId, pc ? p : null, oc ? o : null));
            last[b.RigidBodyId] = (p, o);
        }
        return moved;
    }

    private static int CountRemovedEnemies(GameSession session) => session.EnemiesAtLoad - session.Enemies;

    private static HashSet<ulong> BodyIds(Platform.Physics.PhysicsWorld physics)
    {
        var ids = new HashSet<ulong>();
        foreach (var b in physics.NativeWorld.RigidBodies) ids.Add(b.RigidBodyId);
        return ids;
    }
}
