using System.Globalization;
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.SceneFiles;

/// <summary>
/// Checks the bodies and colliders of a built object tree before the physics sees them: every
/// shape within <see cref="SceneLimits.MaxExtent"/> and <see cref="SceneLimits.MaxCoordinate"/>
/// once the objects' scales and places are multiplied out, and no crowd of moving bodies piled
/// on one another (<see cref="SceneLimits.MaxOverlapping"/>).
/// </summary>
internal static class PhysicsLayoutCheck
{
    // Boxes that merely touch (a grid of cubes side by side) do not count as overlapping.
    private const float Touching = 5e-4f;

    private readonly record struct Bounds(Vector3 Min, Vector3 Max, int Index);

    public static void Check(SceneJson json, IReadOnlyList<(SceneObject Obj, string Where)> physical)
    {
        var moving = new List<Bounds>();
        for (int i = 0; i < physical.Count; i++)
        {
            var (obj, where) = physical[i];
            var t = obj.Transform;
            var position = t.Position;
            CheckPlace(json, where, position);
            var scale = t.LossyScale;
            var rotation = t.Rotation;
            Vector3 min = position, max = position;
            for (int c = 0; c < obj.Colliders.Count; c++)
            {
                var collider = obj.Colliders[c];
                string at = $"{where}.colliders[{c}]";
                var half = HalfExtents(collider, scale);
                var size = 2 * half;
                if (!(size.X <= SceneLimits.MaxExtent && size.Y <= SceneLimits.MaxExtent && size.Z <= SceneLimits.MaxExtent))
                    throw json.Error(at, $"the collider is {Show(size, " x ")} units large with its object's scale; the physics takes at most {SceneLimits.Number(SceneLimits.MaxExtent)} along any side");
                var center = position + Vector3.Transform(collider.Center * scale, rotation);
                CheckPlace(json, at, center);
                var worldHalf = RotatedHalfExtents(half, rotation);
                min = Vector3.Min(min, center - worldHalf);
                max = Vector3.Max(max, center + worldHalf);
            }
            if (obj.Body is not null && obj.ActiveInHierarchy && obj.Colliders.Count > 0) moving.Add(new Bounds(min, max, i));
        }
        CheckCrowds(json, physical, moving);
    }

    private static void CheckPlace(SceneJson json, string where, Vector3 p)
    {
        const float limit = SceneLimits.MaxCoordinate;
        if (!(Math.Abs(p.X) <= limit && Math.Abs(p.Y) <= limit && Math.Abs(p.Z) <= limit))
            throw json.Error(where, $"sits at ({Show(p, ", ")}) in the world; bodies and colliders stay within {SceneLimits.Number(limit)} of the origin along each axis");
    }

    /// <summary>Half the size of the shape the physics builds for <paramref name="collider"/> (see PhysicsWorld), in its object's axes.</summary>
    private static Vector3 HalfExtents(Collider collider, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        switch (collider)
        {
            case SphereCollider sphere:
                return new Vector3(sphere.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
            case BoxCollider box:
                return Vector3.Abs(box.Size * s) / 2;
            case CylinderCollider cylinder:
                float radial = cylinder.Radius * MathF.Max(s.X, s.Z);
                return new Vector3(radial, cylinder.Height * s.Y / 2, radial);
            case RingCollider ring:
                float uniform = MathF.Max(s.X, s.Y);
                float outer = (ring.Radius + ring.Thickness) * uniform;
                return new Vector3(outer, outer, ring.Thickness * MathF.Max(uniform, s.Z));
            default:
                return Vector3.Zero;
        }
    }

    // The half extents along the world axes of a box of half extents `half` turned by `rotation`.
    private static Vector3 RotatedHalfExtents(Vector3 half, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>Sweeps the moving bodies along x; stops at the first that overlaps too many others.</summary>
    private static void CheckCrowds(SceneJson json, IReadOnlyList<(SceneObject Obj, string Where)> physical, List<Bounds> moving)
    {
        if (moving.Count <= SceneLimits.MaxOverlapping) return;
        moving.Sort(static (a, b) => a.Min.X.CompareTo(b.Min.X));
        var counts = new int[moving.Count];
        for (int i = 0; i < moving.Count; i++)
        {
            var a = moving[i];
            for (int j = i + 1; j < moving.Count && moving[j].Min.X < a.Max.X - Touching; j++)
            {
                var b = moving[j];
                if (!Overlap(a, b)) continue;
                if (++counts[i] > SceneLimits.MaxOverlapping) Crowded(json, physical[a.Index]);
                if (++counts[j] > SceneLimits.MaxOverlapping) Crowded(json, physical[b.Index]);
            }
        }
    }

    private static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X - Touching && b.Min.X < a.Max.X - Touching
        && a.Min.Y < b.Max.Y - Touching && b.Min.Y < a.Max.Y - Touching
        && a.Min.Z < b.Max.Z - Touching && b.Min.Z < a.Max.Z - Touching;

    private static void Crowded(SceneJson json, (SceneObject Obj, string Where) body) =>
        throw json.Error(body.Where, $"more than {SceneLimits.MaxOverlapping} other moving bodies start overlapping this one, at ({Show(body.Obj.Transform.Position, ", ")}); spread them out");

    private static string Show(Vector3 v, string separator) =>
        string.Join(separator, new[] { v.X, v.Y, v.Z }.Select(f => f.ToString("G4", CultureInfo.InvariantCulture)));
}
