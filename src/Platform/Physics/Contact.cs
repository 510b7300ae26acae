using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Scenes;

namespace Platform.Physics;

/// <summary>One point of a contact, in world space.</summary>
/// <param name="Point">Where the bodies touch.</param>
/// <param name="Normal">Unit normal pointing from the other body towards the receiver.</param>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);

/// <summary>Up to four contact points, stored inline so a report allocates nothing.</summary>
[InlineArray(4)]
internal struct ContactPointBuffer
{
    private ContactPoint _element;
}

/// <summary>
/// The report a behaviour gets when its body first touches another body: who the other is and
/// where they touch. Every report has at least one point.
/// </summary>
public readonly struct Contact
{
    private readonly ContactPointBuffer _points;

    internal Contact(SceneObject other, Collider? otherCollider, ContactPointBuffer points, int count)
    {
        Other = other;
        OtherCollider = otherCollider;
        _points = points;
        PointCount = count;
    }

    /// <summary>The object of the other body.</summary>
    public SceneObject Other { get; }

    /// <summary>The other body's collider that was touched (its tag is the other object's tag).</summary>
    public Collider? OtherCollider { get; }

    public string OtherTag => Other.Tag;

    public int PointCount { get; }

    public ContactPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)PointCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>The first contact point, the one game code usually steers by.</summary>
    public ContactPoint First => _points[0];
}
