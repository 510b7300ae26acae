using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Bench.Scenarios;

/// <summary>Where code moved a static body: the parts of its pose that changed.</summary>
public readonly record struct StaticPose(ulong Id, JVector? Position, JQuaternion? Orientation);

/// <summary>
/// A bare Jitter2 world holding copies of a scene's engine bodies, with the world settings the
/// scene uses: the yardstick our physics and frame are measured against. Nothing of ours runs
/// while it steps: no behaviours, drag or contact reports; only the statics the scene turns are
/// turned the same way, as that work is the engine's.
/// </summary>
public sealed class RawJitterWorld : IDisposable
{
    private readonly World _world;
    private readonly Dictionary<ulong, JBody> _byOriginalId = [];
    private readonly HashSet<RigidBodyShape> _triggers = new(ReferenceEqualityComparer.Instance);

    private RawJitterWorld(World source, SolveMode? solveMode)
    {
        _world = new World
        {
            Gravity = source.Gravity,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            AllowDeactivation = source.AllowDeactivation,
            SolveMode = solveMode ?? source.SolveMode,
            NarrowPhaseFilter = new TriggerFilter(_triggers),
        };
    }

    /// <summary>Copies every body of <paramref name="physics"/> as it is now: shapes, pose, motion, material, mass.</summary>
    /// <param name="solveMode">Another solver than the scene's, to show what the scene's choice costs.</param>
    public static RawJitterWorld Mirror(PhysicsWorld physics, SolveMode? solveMode = null)
    {
        var source = physics.NativeWorld;
        var raw = new RawJitterWorld(source, solveMode);
        foreach (var body in source.RigidBodies)
        {
            if (ReferenceEquals(body, source.NullBody)) continue;
            raw._byOriginalId[body.RigidBodyId] = raw.Copy(body, physics.IsTrigger);
        }
        return raw;
    }

    /// <summary>Engine bodies of the world, the world's fixed null body left out.</summary>
    public int BodyCount => _byOriginalId.Count;

    /// <summary>Ids (of the mirrored world) of the bodies still here.</summary>
    public IEnumerable<ulong> OriginalIds => _byOriginalId.Keys;

    public ReadOnlySpan<double> Timings => _world.DebugTimings;

    public void Step(float dt, bool multiThread = false) => _world.Step(dt, multiThread);

    /// <summary>Moves the copy of a static body as the scene moved the original (a spinning ring).</summary>
    public void MoveStatic(in StaticPose pose)
    {
        if (!_byOriginalId.TryGetValue(pose.Id, out var body)) return;
        if (pose.Position is { } p) body.Position = p;
        if (pose.Orientation is { } o) body.Orientation = o;
    }

    /// <summary>Takes out the copies of bodies that have left the mirrored world.</summary>
    public void RemoveAllBut(IReadOnlySet<ulong> stillThere)
    {
        List<ulong>? gone = null;
        foreach (var id in _byOriginalId.Keys)
            if (!stillThere.Contains(id)) (gone ??= []).Add(id);
        if (gone is null) return;
        foreach (var id in gone)
        {
            _world.Remove(_byOriginalId[id]);
            _byOriginalId.Remove(id);
        }
    }

    private JBody Copy(JBody from, Func<RigidBodyShape, bool> isTrigger)
    {
        var to = _world.CreateRigidBody();
        foreach (var shape in from.Shapes)
        {
            var copy = CopyShape(shape);
            to.AddShape(copy, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            if (isTrigger(shape)) _triggers.Add(copy);
        }
        to.Position = from.Position;
        to.Orientation = from.Orientation;
        to.Damping = from.Damping;
        to.Friction = from.Friction;
        to.Restitution = from.Restitution;
        to.EnableCcd = from.EnableCcd;
        to.MotionType = from.MotionType;
        if (from.MotionType == Jitter2.Dynamics.MotionType.Dynamic)
        {
            to.SetMassInertia(from.Mass);
            to.AllowedMotion = from.AllowedMotion;
        }
        if (from.MotionType != Jitter2.Dynamics.MotionType.Static)
        {
            to.Velocity = from.Velocity;
            to.AngularVelocity = from.AngularVelocity;
            to.SetActivationState(from.IsActive);
            // How long a body has been still decides when it falls asleep; without it a copy of a
            // resting body would be simulated for up to a second more than the original.
            SleepTime?.SetValue(to, SleepTime.GetValue(from));
        }
        return to;
    }

    // Jitter 2.13 keeps the timer internal; when a later version renames it, the copy only sleeps later.
    private static readonly System.Reflection.FieldInfo? SleepTime =
        typeof(JBody).GetField("InternalSleepTime", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    private static RigidBodyShape CopyShape(RigidBodyShape shape) => shape switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape s => new SphereShape(s.Radius),
        CylinderShape c => new CylinderShape(c.Height, c.Radius),
        TransformedShape t => new TransformedShape(CopyShape(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"no copy for shape {shape.GetType().Name}"),
    };

    /// <summary>The same trigger rule as the scene's world: a trigger shape touches nothing.</summary>
    private sealed class TriggerFilter(HashSet<RigidBodyShape> triggers) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !triggers.Contains(shapeA) && !triggers.Contains(shapeB);
    }

    public void Dispose() => _world.Dispose();
}
