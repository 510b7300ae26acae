using Platform.Rendering;

namespace Platform.Desktop.Rendering;

/// <summary>
/// How finely a round mesh is drawn for its size on screen. The full meshes stay round on a large
/// window; a ball or ring a few dozen pixels across looks the same with far fewer triangles, and
/// the software renderer pays for every triangle. A level is taken only while each straight
/// segment of the outline stays within <see cref="MaxSagPixels"/> of the true curve.
/// </summary>
internal static class MeshDetail
{
    public const float MaxSagPixels = 0.5f;

    /// <summary>True for the meshes that come in coarser levels.</summary>
    public static bool HasLevels(Mesh mesh) => mesh == Mesh.Sphere || mesh == Mesh.Ring || mesh == Mesh.Arc;

    /// <summary>Half the mesh's largest extent in its own frame.</summary>
    public static float BoundingRadius(Mesh mesh) =>
        mesh == Mesh.Sphere ? 0.5f : MeshShapes.TorusRadius + MeshShapes.TorusTube;

    /// <summary>The coarsest level (0 = full) that keeps the outline of a mesh <paramref name="pixelRadius"/> pixels in radius smooth.</summary>
    public static int LevelFor(Mesh mesh, float pixelRadius)
    {
        if (!HasLevels(mesh) || !(pixelRadius >= 0)) return 0;
        for (int level = MeshShapes.CoarserLevels; level > 0; level--)
            if (Smooth(mesh, level, pixelRadius)) return level;
        return 0;
    }

    private static bool Smooth(Mesh mesh, int level, float pixelRadius)
    {
        if (mesh == Mesh.Sphere) return Sag(pixelRadius, MeshShapes.SphereSegments >> level) <= MaxSagPixels;
        float tube = pixelRadius * MeshShapes.TorusTube / BoundingRadius(mesh);
        return Sag(pixelRadius, MeshShapes.RingSegments >> level) <= MaxSagPixels
            && Sag(tube, MeshShapes.TubeSegmentsAt(level)) <= MaxSagPixels;
    }

    /// <summary>How far a chord of a circle of this radius cut into this many segments falls inside the circle.</summary>
    private static float Sag(float radius, int segments) => radius * (1f - MathF.Cos(MathF.PI / segments));
}
