using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The surfaces blob shadows fall on: the tops of the still scenery drawn as boxes or planes
/// (floors, tower tops, walls), found under a point by their bounds in world space.
/// </summary>
internal sealed class ShadowGround
{
    private readonly List<(float MinX, float MaxX, float MinZ, float MaxZ, float Top)> _tops = [];

    /// <summary>Still, solid scenery that can carry a shadow.</summary>
    public static bool Carries(SceneObject obj, MeshRenderer renderer) =>
        obj.Body is null && (renderer.Mesh == Mesh.Cube || renderer.Mesh == Mesh.Plane) && renderer.SharedMaterial.Color.A >= 0.999f;

    public void Clear() => _tops.Clear();

    public void Add(SceneObject obj, Mesh mesh)
    {
        var world = obj.Transform.WorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float halfHeight = mesh == Mesh.Plane ? 0f : 0.5f;
        foreach (float x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            foreach (float y in (ReadOnlySpan<float>)[-halfHeight, halfHeight])
                foreach (float z in (ReadOnlySpan<float>)[-0.5f, 0.5f])
                {
                    var p = Vector3.Transform(new Vector3(x, y, z), world);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
        _tops.Add((min.X, max.X, min.Z, max.Z, max.Y));
    }

    /// <summary>The highest surface under <paramref name="point"/> that is not above it; false over nothing.</summary>
    public bool TryFind(Vector3 point, out float top)
    {
        top = float.MinValue;
        foreach (var t in _tops)
            if (point.X >= t.MinX && point.X <= t.MaxX && point.Z >= t.MinZ && point.Z <= t.MaxZ && t.Top <= point.Y && t.Top > top)
                top = t.Top;
        return top > float.MinValue;
    }
}
