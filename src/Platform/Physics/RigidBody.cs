using System.Numerics;
using Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// A body that moves under physics: velocity, linear drag, mass, a kinematic flag and impulses.
/// Values set before the body enters a world are kept and applied when it does.
/// </summary>
public sealed class RigidBody
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _mass = 1f;
    private bool _kinematic;
    private bool _ccd;
    private float _restitution;
    private float _friction = 0.2f;

    public SceneObject? Owner { get; private set; }

    internal JBody? Native { get; set; }

    internal int SyncedVersion { get; set; } = -1;

    /// <summary>Whether the engine body was asleep when its pose was last copied to the transform.</summary>
    internal bool AsleepAtPull { get; set; }

    internal void Attach(SceneObject owner)
    {
        if (Owner is not null) throw new InvalidOperationException("a rigid body belongs to one object");
        Owner = owner;
    }

    /// <summary>Linear drag: each step the velocity is scaled by 1 / (1 + drag × dt).</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag, applied the same way to the spin.</summary>
    public float AngularDrag { get; set; } = 0.5f;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
            _mass = value;
            if (Native is { } n && n.MotionType == Jitter2.Dynamics.MotionType.Dynamic) n.SetMassInertia(value);
        }
    }

    /// <summary>A kinematic body is moved only by code; forces and contacts do not push it.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            _kinematic = value;
            if (Native is { } n) PhysicsWorld.ApplyMotionType(this, n);
        }
    }

    /// <summary>
    /// Continuous collision detection, so a fast body does not pass through thin walls. The
    /// engine resolves such contacts without bounce, so keep it for bodies that would otherwise
    /// tunnel, not for ones that should bounce off walls.
    /// </summary>
    public bool UseContinuousCollision
    {
        get => _ccd;
        set { _ccd = value; if (Native is { } n) n.EnableCcd = value; }
    }

    /// <summary>Bounciness from 0 to 1.</summary>
    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0f, 1f); if (Native is { } n) n.Restitution = _restitution; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); if (Native is { } n) n.Friction = _friction; }
    }

    public Vector3 Velocity
    {
        get => Native is { } n ? PhysicsWorld.ToVector(n.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Native is { } n)
            {
                n.Velocity = PhysicsWorld.ToJ(value);
                if (!n.IsActive && value != Vector3.Zero) n.SetActivationState(true);
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Native is { } n ? PhysicsWorld.ToVector(n.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Native is { } n)
            {
                n.AngularVelocity = PhysicsWorld.ToJ(value);
                if (!n.IsActive && value != Vector3.Zero) n.SetActivationState(true);
            }
        }
    }

    /// <summary>Speed: the length of the velocity.</summary>
    public float Speed => Velocity.Length();

    /// <summary>
    /// An instant change of momentum: the velocity changes by impulse / mass. Kinematic bodies
    /// ignore impulses.
    /// </summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (_kinematic) return;
        Velocity += impulse / _mass;
    }

    /// <summary>Whether the physics engine counts this body as moving (not asleep).</summary>
    public bool IsAwake => Native?.IsActive ?? true;
}
