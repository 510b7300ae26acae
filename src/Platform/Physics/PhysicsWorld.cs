using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// A scene's physics: a single-threaded Jitter2 world holding one engine body per object that has
/// a rigid body or colliders. Objects with colliders and no rigid body are static (walls, rings);
/// code may still move them, and the world follows.
/// </summary>
/// <remarks>
/// Per fixed step: poses that code changed are pushed to the engine, drag is applied, the world
/// steps, moved bodies are written back to their transforms, and the contacts that began are
/// queued for delivery (first contact per pair of bodies, until they separate).
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private readonly JitterIds _ids = new();
    // In the order the bodies were added. A removal leaves a hole (null) at the index the entry
    // keeps, closed up in one pass before the next walk: removing is O(1) and the order stays.
    private readonly List<Entry?> _entries = [];
    private readonly List<Entry> _shownOrHidden = [];
    private readonly Dictionary<JBody, Entry> _byNative = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, Entry> _byOwner = new(ReferenceEqualityComparer.Instance);
    private int _holes;
    private readonly Dictionary<RigidBodyShape, Collider> _colliderOf = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<ArbiterKey> _liveShapePairs = [];
    private readonly Dictionary<(ulong, ulong), int> _touchingPairs = [];
    private readonly HashSet<(ulong, ulong)> _pairsBegunThisStep = [];
    private List<PendingContact> _began = [];
    private List<PendingContact> _delivering = [];
    // Beside each entry with a body, in the same order; holes as in the entries.
    private readonly List<RigidBody?> _bodies = [];
    private readonly List<RigidBody> _awake = [];
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;

    private sealed class Entry(SceneObject owner, JBody native)
    {
        public SceneObject Owner { get; } = owner;
        public JBody Native { get; } = native;
        public bool IsStatic => Owner.Body is null;
        public Vector3 PushedPosition;
        public Quaternion PushedRotation;
        public bool InWorld = true;
        public int Index;
        public int BodyIndex = -1;
    }

    internal readonly record struct PendingContact(JBody A, JBody B, ContactPointBuffer PointsOnB, int Count, RigidBodyShape ShapeA, RigidBodyShape ShapeB);

    public PhysicsWorld(PhysicsSettings? settings = null)
    {
        Settings = settings ?? new PhysicsSettings();
        _world = _ids.Make(() => new World
        {
            Gravity = ToJ(Settings.Gravity),
            SubstepCount = Math.Max(1, Settings.Substeps),
            AllowDeactivation = true,
            // The same contacts are solved in the same order in every run and process: a replay
            // of recorded input, or a level checker's solution, plays out exactly the same.
            SolveMode = SolveMode.Deterministic,
            NarrowPhaseFilter = new TriggerFilter(this),
        });
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    public PhysicsSettings Settings { get; }

    /// <summary>Every rigid body of the scene, in the order they were added.</summary>
    public IReadOnlyList<RigidBody> Bodies
    {
        get
        {
            CloseHoles();
            return (IReadOnlyList<RigidBody>)_bodies;
        }
    }

    /// <summary>
    /// The rigid bodies awake after the last step (moving, or not yet settled), in no particular
    /// order: what per-step work on moving bodies walks, instead of every body of the scene.
    /// </summary>
    /// <remarks>Filled when asked; the list is this world's own, read it before the next step.</remarks>
    public IReadOnlyList<RigidBody> AwakeBodies()
    {
        _awake.Clear();
        foreach (var native in _world.RigidBodies.Active)
            if (native.Tag is SceneObject { Body: { } body } && ReferenceEquals(body.Native, native)) _awake.Add(body);
        return _awake;
    }

    internal int EngineBodyCount => _byOwner.Count;

    /// <summary>The engine's world itself, for the benchmarks that compare against raw stepping.</summary>
    internal World NativeWorld => _world;

    /// <summary>Whether an engine shape belongs to a trigger collider (one that touches nothing).</summary>
    internal bool IsTrigger(RigidBodyShape shape) => _colliderOf.TryGetValue(shape, out var c) && c.IsTrigger;

    /// <summary>Builds or rebuilds the engine body of an object after its body or colliders changed.</summary>
    internal void OnBodyChanged(SceneObject owner)
    {
        Remove(owner);
        if (owner.Body is null && owner.Colliders.Count == 0) return;
        if (owner.IsDestroyed) return;

        var native = _ids.Make(() => BuildNative(owner));

        native.Position = ToJ(owner.Transform.Position);
        native.Orientation = ToJ(owner.Transform.Rotation);
        native.Damping = (0f, 0f);
        native.Tag = owner;
        var entry = new Entry(owner, native)
        {
            PushedPosition = owner.Transform.Position,
            PushedRotation = owner.Transform.Rotation,
        };

        if (owner.Body is { } body)
        {
            var velocity = body.Velocity;
            var spin = body.AngularVelocity;
            body.Native = native;
            native.SetMassInertia(body.Mass);
            ApplyMotionType(body, native);
            native.EnableCcd = body.UseContinuousCollision;
            native.Restitution = body.Restitution;
            native.Friction = body.Friction;
            body.SyncedVersion = -1;
            body.AsleepAtPull = false;
            native.Velocity = ToJ(velocity);
            native.AngularVelocity = ToJ(spin);
        }
        else
        {
            native.MotionType = MotionType.Static;
            native.Restitution = Settings.StaticRestitution;
            native.Friction = Settings.StaticFriction;
        }

        native.BeginCollide += _onBegin;
        native.EndCollide += _onEnd;
        entry.Index = _entries.Count;
        _entries.Add(entry);
        if (owner.Body is { } added)
        {
            entry.BodyIndex = _bodies.Count;
            _bodies.Add(added);
        }
        _byNative[native] = entry;
        _byOwner[owner] = entry;
        if (!owner.ActiveInHierarchy) SetInWorld(entry, false);
    }

    private JBody BuildNative(SceneObject owner)
    {
        var native = _world.CreateRigidBody();
        var scale = owner.Transform.LossyScale;
        foreach (var collider in owner.Colliders)
            foreach (var shape in BuildShapes(collider, scale))
            {
                native.AddShape(shape, MassInertiaUpdateMode.Preserve);
                _colliderOf[shape] = collider;
            }
        if (owner.Colliders.Count == 0)
        {
            // A body without colliders still moves; a tiny trigger sphere gives it mass properties.
            var shape = new SphereShape(0.01f);
            native.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _colliderOf[shape] = new SphereCollider { IsTrigger = true, Radius = 0.01f };
        }
        return native;
    }

    internal static void ApplyMotionType(RigidBody body, JBody native)
    {
        var world = (native.Tag as SceneObject)?.Scene?.Physics;
        native.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!body.IsKinematic)
        {
            native.SetMassInertia(body.Mass);
            if (world?.Settings.Planar ?? true) native.AllowedMotion = MotionAxes.PlaneXZ;
        }
        native.SetActivationState(true);
    }

    /// <summary>Takes an object's engine body out of the world for good.</summary>
    internal void Remove(SceneObject owner)
    {
        if (!_byOwner.Remove(owner, out var entry)) return;
        _entries[entry.Index] = null;
        if (entry.BodyIndex >= 0) _bodies[entry.BodyIndex] = null;
        _holes++;
        _byNative.Remove(entry.Native);
        ForgetContactsOf(entry.Native);
        foreach (var shape in entry.Native.Shapes) _colliderOf.Remove(shape);
        entry.Native.BeginCollide -= _onBegin;
        entry.Native.EndCollide -= _onEnd;
        if (owner.Body is { } body)
        {
            // Keep the motion on our side: the engine body is gone after this.
            var velocity = entry.InWorld ? ToVector(entry.Native.Velocity) : body.Velocity;
            var spin = entry.InWorld ? ToVector(entry.Native.AngularVelocity) : body.AngularVelocity;
            body.Native = null;
            body.Velocity = velocity;
            body.AngularVelocity = spin;
        }
        if (entry.InWorld) _world.Remove(entry.Native);
        entry.InWorld = false;
    }

    /// <summary>Closes the holes removals left in the lists, in one pass, keeping the order.</summary>
    private void CloseHoles()
    {
        if (_holes == 0) return;
        _holes = 0;
        int to = 0, bodies = 0;
        for (int from = 0; from < _entries.Count; from++)
        {
            if (_entries[from] is not { } entry) continue;
            entry.Index = to;
            _entries[to++] = entry;
            if (entry.BodyIndex >= 0)
            {
                entry.BodyIndex = bodies;
                _bodies[bodies++] = entry.Owner.Body;
            }
        }
        _entries.RemoveRange(to, _entries.Count - to);
        _bodies.RemoveRange(bodies, _bodies.Count - bodies);
    }

    /// <summary>Follows an object being shown or hidden: hidden objects do not collide.</summary>
    internal void OnActiveChanged(SceneObject owner)
    {
        // Showing rebuilds an entry, which changes the list: the entries are picked first.
        _shownOrHidden.Clear();
        foreach (var entry in _entries)
            if (entry is not null && (entry.Owner == owner || IsDescendant(entry.Owner, owner))) _shownOrHidden.Add(entry);
        foreach (var entry in _shownOrHidden) SetInWorld(entry, entry.Owner.ActiveInHierarchy);
        _shownOrHidden.Clear();
    }

    private static bool IsDescendant(SceneObject obj, SceneObject ancestor)
    {
        for (var p = obj.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    private void SetInWorld(Entry entry, bool inWorld)
    {
        if (entry.InWorld == inWorld) return;
        if (inWorld)
        {
            // Jitter has no "disabled" state: a hidden body was taken out of the world, and a
            // shown one is built anew, moving as it moved when it was hidden.
            Remove(entry.Owner);
            OnBodyChanged(entry.Owner);
        }
        else
        {
            entry.InWorld = false;
            ForgetContactsOf(entry.Native);
            if (entry.Owner.Body is { } body)
            {
                var velocity = ToVector(entry.Native.Velocity);
                body.Native = null;
                body.Velocity = velocity;
            }
            _world.Remove(entry.Native);
        }
    }

    /// <summary>
    /// Stopwatch ticks spent inside the physics engine itself since the world was made: its steps
    /// and the pose writes to static bodies that code moved (each refreshes the body's shapes in the
    /// broadphase). The frame readout and the benchmarks set the rest of a frame against it.
    /// </summary>
    public long EngineTicks { get; private set; }

    /// <summary>One fixed step of the world. Contacts that began are kept for <see cref="DrainBeganContacts"/>.</summary>
    internal void Step(float dt)
    {
        CloseHoles();
        PushPoses();
        ApplyDrag(dt);
        _pairsBegunThisStep.Clear();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(dt, multiThread: false);
        EngineTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        PullPoses();
    }

    private void PushPoses()
    {
        foreach (var entry in _entries)
        {
            if (entry is not { InWorld: true }) continue;
            var t = entry.Owner.Transform;
            if (entry.Owner.Body is { } body)
            {
                // Dynamic bodies own their pose unless code moved the transform since the last pull.
                if (body.SyncedVersion == t.Version && !body.IsKinematic) continue;
                if (body.SyncedVersion == t.Version && body.IsKinematic) continue;
            }
            var position = t.Position;
            var rotation = t.Rotation;
            bool isStatic = entry.Owner.Body is null;
            bool moved = position != entry.PushedPosition, turned = rotation != entry.PushedRotation;
            if (isStatic && !moved && !turned) continue;
            // Each pose write refreshes every shape in the broadphase; a spinning static only
            // turns, so its unchanged position is not written again.
            long start = isStatic ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            if (!isStatic || moved) entry.Native.Position = ToJ(position);
            if (!isStatic || turned) entry.Native.Orientation = ToJ(rotation);
            if (isStatic) EngineTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
            entry.PushedPosition = position;
            entry.PushedRotation = rotation;
            if (isStatic)
                // Wake what rests against a static that moved (a spinning ring), or it would not be pushed.
                foreach (var c in entry.Native.Contacts) { c.Body1.SetActivationState(true); c.Body2.SetActivationState(true); }
        }
    }

    private void ApplyDrag(float dt)
    {
        foreach (var body in _bodies)
        {
            if (body?.Native is not { } n || body.IsKinematic || !n.IsActive) continue;
            if (body.Drag > 0) n.Velocity *= 1f / (1f + body.Drag * dt);
            if (body.AngularDrag > 0) n.AngularVelocity *= 1f / (1f + body.AngularDrag * dt);
        }
    }

    private void PullPoses()
    {
        foreach (var body in _bodies)
        {
            if (body?.Native is not { } n || body.Owner is not { } owner) continue;
            // A body asleep since the last pull has not moved, and its transform still holds what
            // that pull wrote (unless code moved it, or a parent moved under it).
            bool asleep = !n.IsActive;
            bool stillAsleep = asleep && body.AsleepAtPull && body.SyncedVersion == owner.Transform.Version && owner.Transform.Parent is null;
            body.AsleepAtPull = asleep;
            if (stillAsleep) continue;
            if (!body.IsKinematic)
            {
                owner.Transform.Position = ToVector(n.Position);
                owner.Transform.Rotation = ToQuaternion(n.Orientation);
            }
            else if (n.Velocity != JVector.Zero || n.AngularVelocity != JVector.Zero)
            {
                owner.Transform.Position = ToVector(n.Position);
                owner.Transform.Rotation = ToQuaternion(n.Orientation);
            }
            body.SyncedVersion = owner.Transform.Version;
        }
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!_liveShapePairs.Add(data.Key)) return;
        var key = PairKey(arbiter.Body1, arbiter.Body2);
        _touchingPairs.TryGetValue(key, out int count);
        _touchingPairs[key] = count + 1;
        // A pair first touching in this step may touch with several shapes at once (a ring of
        // boxes); every one is kept, and delivery picks one the same way in every process.
        if (count > 0 && !_pairsBegunThisStep.Contains(key)) return;
        _pairsBegunThisStep.Add(key);

        var points = new ContactPointBuffer();
        int n = 0;
        AddPoint(ref points, ref n, data.UsageMask & ContactData.MaskContact0, in data.Contact0, arbiter.Body1);
        AddPoint(ref points, ref n, data.UsageMask & ContactData.MaskContact1, in data.Contact1, arbiter.Body1);
        AddPoint(ref points, ref n, data.UsageMask & ContactData.MaskContact2, in data.Contact2, arbiter.Body1);
        AddPoint(ref points, ref n, data.UsageMask & ContactData.MaskContact3, in data.Contact3, arbiter.Body1);
        if (n == 0)
        {
            // A pair reported before its first point: steer by the line between the centres.
            var dir = ToVector(arbiter.Body2.Position - arbiter.Body1.Position);
            if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitX;
            points[0] = new ContactPoint((ToVector(arbiter.Body1.Position) + ToVector(arbiter.Body2.Position)) / 2, Vector3.Normalize(dir));
            n = 1;
        }
        var shapeA = FindShape(arbiter.Body1, data.Key);
        var shapeB = FindShape(arbiter.Body2, data.Key);
        _began.Add(new PendingContact(arbiter.Body1, arbiter.Body2, points, n, shapeA, shapeB));
    }

    private static RigidBodyShape FindShape(JBody body, ArbiterKey key)
    {
        foreach (var s in body.Shapes)
            if (s.ShapeId == key.Key1 || s.ShapeId == key.Key2) return s;
        return body.Shapes[0];
    }

    private static void AddPoint(ref ContactPointBuffer points, ref int n, uint used, in ContactData.Contact contact, JBody body1)
    {
        if (used == 0 || n >= 4) return;
        var point = ToVector(body1.Position + contact.RelativePosition1);
        // The engine's normal points from Body1 towards Body2: it is the normal "for" Body2.
        points[n++] = new ContactPoint(point, ToVector(contact.Normal));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (!_liveShapePairs.Remove(arbiter.Handle.Data.Key)) return;
        var key = PairKey(arbiter.Body1, arbiter.Body2);
        if (_touchingPairs.TryGetValue(key, out int count))
        {
            if (count <= 1) _touchingPairs.Remove(key);
            else _touchingPairs[key] = count - 1;
        }
    }

    private void ForgetContactsOf(JBody native)
    {
        foreach (var arbiter in native.Contacts)
        {
            _liveShapePairs.Remove(arbiter.Handle.Data.Key);
            _touchingPairs.Remove(PairKey(arbiter.Body1, arbiter.Body2));
        }
        // By hand, not RemoveAll with a lambda: no closure for every removed body.
        int kept = 0;
        for (int i = 0; i < _began.Count; i++)
        {
            var c = _began[i];
            if (c.A != native && c.B != native) _began[kept++] = c;
        }
        _began.RemoveRange(kept, _began.Count - kept);
    }

    private static (ulong, ulong) PairKey(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>Hands the contacts that began in the last step to <paramref name="deliver"/>, receiver first.</summary>
    internal void DrainBeganContacts(Action<SceneObject, Contact> deliver)
    {
        if (_began.Count == 0) return;
        // Swap first: delivering may destroy objects or start new contacts.
        (_began, _delivering) = (_delivering, _began);
        _began.Clear();
        // The engine raises contact events in an order that can differ between processes; deliver
        // them in the order of the bodies' and shapes' numbers, which is the same in every run.
        // The contacts themselves are large; what is sorted is a small key per contact.
        _order.Clear();
        for (int i = 0; i < _delivering.Count; i++) _order.Add(ContactKey.Of(_delivering[i], i));
        if (_order.Count > 1) _order.Sort();
        (ulong, ulong) previous = (0, 0);
        foreach (var key in _order)
        {
            var c = _delivering[key.Index];
            // One report per pair of bodies: the one of the lowest-numbered shapes.
            var pair = PairKey(c.A, c.B);
            if (pair == previous) continue;
            previous = pair;
            if (!_byNative.TryGetValue(c.A, out var a) || !_byNative.TryGetValue(c.B, out var b)) continue;
            _colliderOf.TryGetValue(c.ShapeA, out var colliderA);
            _colliderOf.TryGetValue(c.ShapeB, out var colliderB);
            var forA = c.PointsOnB;
            for (int i = 0; i < c.Count; i++) forA[i] = new ContactPoint(forA[i].Point, -forA[i].Normal);
            deliver(a.Owner, new Contact(b.Owner, colliderB, forA, c.Count));
            deliver(b.Owner, new Contact(a.Owner, colliderA, c.PointsOnB, c.Count));
        }
        _delivering.Clear();
    }

    internal int PendingContactCount => _began.Count;

    private readonly List<ContactKey> _order = [];

    /// <summary>Where a contact comes in the delivery order: by its bodies' numbers, then its shapes'.</summary>
    private readonly record struct ContactKey(ulong Body1, ulong Body2, ulong ShapeLow, ulong ShapeHigh, int Index) : IComparable<ContactKey>
    {
        public static ContactKey Of(in PendingContact c, int index)
        {
            var (b1, b2) = PairKey(c.A, c.B);
            ulong s1 = c.ShapeA.ShapeId, s2 = c.ShapeB.ShapeId;
            return new ContactKey(b1, b2, Math.Min(s1, s2), Math.Max(s1, s2), index);
        }

        public int CompareTo(ContactKey other)
        {
            int c = Body1.CompareTo(other.Body1);
            if (c != 0) return c;
            c = Body2.CompareTo(other.Body2);
            if (c != 0) return c;
            c = ShapeLow.CompareTo(other.ShapeLow);
            return c != 0 ? c : ShapeHigh.CompareTo(other.ShapeHigh);
        }
    }

    // Jitter refuses shapes of no size; an object scaled to nothing (a zero in a scene file, a
    // shrink to nothing) gets the smallest shape instead, as spheres and cylinders always did.
    private const float MinExtent = 1e-3f;

    private static IEnumerable<RigidBodyShape> BuildShapes(Collider collider, Vector3 scale)
    {
        var center = ToJ(collider.Center * scale);
        float uniform = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        switch (collider)
        {
            case SphereCollider s:
                yield return Offset(new SphereShape(MathF.Max(MinExtent, s.Radius * uniform)), center);
                break;
            case BoxCollider b:
                yield return Offset(new BoxShape(ToJ(Vector3.Max(Vector3.Abs(b.Size * scale), new Vector3(MinExtent)))), center);
                break;
            case CylinderCollider c:
                float radial = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                yield return Offset(new CylinderShape(MathF.Max(MinExtent, c.Height * MathF.Abs(scale.Y)), MathF.Max(MinExtent, c.Radius * radial)), center);
                break;
            case RingCollider r:
                foreach (var shape in RingShapes(r, scale)) yield return shape;
                break;
            default:
                throw new NotSupportedException($"collider type {collider.GetType().Name} is not supported");
        }
    }

    private static RigidBodyShape Offset(RigidBodyShape shape, JVector center) =>
        center == JVector.Zero ? shape : new TransformedShape(shape, center);

    private static IEnumerable<RigidBodyShape> RingShapes(RingCollider ring, Vector3 scale)
    {
        float arc = Math.Clamp(ring.ArcDegrees, 1f, 360f) * MathF.PI / 180f;
        int count = Math.Max(3, (int)MathF.Ceiling(Math.Max(3, ring.Segments) * arc / (2 * MathF.PI)));
        float step = arc / count;
        float uniform = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float radius = ring.Radius * uniform;
        float thickness = ring.Thickness * uniform;
        // Each box spans its chord, a little longer so neighbours overlap and leave no seams.
        float length = 2f * radius * MathF.Sin(step / 2f) + thickness * 0.5f;
        float depth = thickness * MathF.Abs(scale.Z == 0 ? 1 : scale.Z) / MathF.Max(1e-3f, uniform) * uniform;
        for (int i = 0; i < count; i++)
        {
            float angle = (i + 0.5f) * step;
            var c = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius, 0) + ring.Center * scale;
            var box = new BoxShape(MathF.Max(MinExtent, thickness), MathF.Max(MinExtent, length), MathF.Max(MinExtent, MathF.Max(depth, thickness)));
            // The box's long side (its y) runs along the tangent of the circle.
            var rotation = JMatrix.CreateRotationZ(angle);
            yield return new TransformedShape(box, ToJ(c), rotation);
        }
    }

    /// <summary>Filters out every contact that involves a trigger collider.</summary>
    private sealed class TriggerFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (owner._colliderOf.TryGetValue(shapeA, out var a) && a.IsTrigger) return false;
            if (owner._colliderOf.TryGetValue(shapeB, out var b) && b.IsTrigger) return false;
            return true;
        }
    }

    public void Dispose() => _world.Dispose();

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    internal static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);

    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>How a scene's physics behaves.</summary>
public sealed record PhysicsSettings
{
    /// <summary>No gravity by default: play happens on a horizontal plane.</summary>
    public Vector3 Gravity { get; init; } = Vector3.Zero;

    /// <summary>Moving bodies stay on the horizontal plane and turn only about the vertical axis.</summary>
    public bool Planar { get; init; } = true;

    public int Substeps { get; init; } = 1;

    public float StaticRestitution { get; init; } = 0.6f;

    public float StaticFriction { get; init; } = 0.1f;
}
