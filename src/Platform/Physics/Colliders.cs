using System.Numerics;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>
/// A collision shape on a scene object. Sizes are in the object's local units and grow with its
/// scale when the body is built. A trigger collider neither pushes nor reports.
/// </summary>
public abstract class Collider
{
    public SceneObject? Owner { get; private set; }

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center { get; set; }

    public bool IsTrigger { get; set; }

    internal void Attach(SceneObject owner)
    {
        if (Owner is not null) throw new InvalidOperationException("a collider belongs to one object");
        Owner = owner;
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>An upright cylinder along the object's local y axis.</summary>
public sealed class CylinderCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 1f;
}

/// <summary>
/// A ring (or an arc of one) lying in the object's local x-y plane around its origin, built from
/// boxes along the arc: the physics engine has no torus, and boxes give a ring a hole a ball can
/// go around and an open side a ball can go through.
/// </summary>
public sealed class RingCollider : Collider
{
    /// <summary>Radius of the tube's centre line.</summary>
    public float Radius { get; set; } = 1.5f;

    /// <summary>Thickness of the tube.</summary>
    public float Thickness { get; set; } = 0.3f;

    /// <summary>How much of the circle the ring covers, in degrees (360 for a closed ring).</summary>
    public float ArcDegrees { get; set; } = 360f;

    /// <summary>Boxes used for a full circle; an arc uses its share.</summary>
    public int Segments { get; set; } = 24;
}
