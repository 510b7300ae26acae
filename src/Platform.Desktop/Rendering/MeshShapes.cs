using System.Numerics;
using Platform.Rendering;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The geometry of every named <see cref="Mesh"/>, in the local frame its documentation gives:
/// unit-sized shapes centred on the origin unless the mesh says otherwise.
/// </summary>
internal static class MeshShapes
{
    /// <summary>Segments around a sphere: enough that its outline stays round on a large window.</summary>
    public const int SphereSegments = 48;

    public const int SphereRings = 32;

    /// <summary>Segments around a whole ring at full detail.</summary>
    public const int RingSegments = 96;

    public const float TorusRadius = 1f;

    public const float TorusTube = 0.16f;

    /// <summary>The arc leaves out the quarter of the ring centred on −x.</summary>
    public const float ArcGapDegrees = 90f;

    /// <summary>Coarser versions of the round meshes (<see cref="MeshDetail"/>) beyond the full one.</summary>
    public const int CoarserLevels = 2;

    /// <summary>Tube segments of a torus at each level of detail.</summary>
    private static readonly int[] TubeSegments = [16, 10, 6];

    public static int TubeSegmentsAt(int level) => TubeSegments[level];

    /// <summary>
    /// The mesh's geometry; <paramref name="level"/> above 0 halves the segments of a round
    /// mesh (sphere, ring, arc) once per level, for objects that cover few pixels.
    /// </summary>
    public static MeshGeometry Build(Mesh mesh, int level = 0)
    {
        if (level < 0 || level > CoarserLevels) throw new ArgumentOutOfRangeException(nameof(level), level, $"levels of detail go from 0 to {CoarserLevels}");
        var b = new MeshBuilder();
        if (mesh == Mesh.Cube) Cube(b);
        else if (mesh == Mesh.Sphere) Sphere(b, 0.5f, SphereSegments >> level, SphereRings >> level);
        else if (mesh == Mesh.Cylinder) Cylinder(b);
        else if (mesh == Mesh.Ring) Torus(b, 0f, 360f, capEnds: false, level);
        else if (mesh == Mesh.Arc) Torus(b, -180f + ArcGapDegrees / 2, 180f - ArcGapDegrees / 2, capEnds: true, level);
        else if (mesh == Mesh.Arrow) Arrow(b);
        else if (mesh == Mesh.Gem) Gem(b);
        else if (mesh == Mesh.SpikeBall) SpikeBall(b);
        else if (mesh == Mesh.Plane) Plane(b);
        else if (mesh == Mesh.Cone) Cone(b);
        else throw new ArgumentException($"no geometry for {mesh}; known meshes: {string.Join(", ", Mesh.All.Select(m => m.Name))}", nameof(mesh));
        return b.Build();
    }

    /// <summary>A grid over (u, v) in [0, 1]², each point giving a position and its normal.</summary>
    private static void Surface(MeshBuilder b, int uSegments, int vSegments, Func<float, float, (Vector3 Position, Vector3 Normal)> at)
    {
        int first = b.VertexCount;
        for (int j = 0; j <= vSegments; j++)
            for (int i = 0; i <= uSegments; i++)
            {
                var (p, n) = at((float)i / uSegments, (float)j / vSegments);
                b.Vertex(p, n);
            }
        int row = uSegments + 1;
        for (int j = 0; j < vSegments; j++)
            for (int i = 0; i < uSegments; i++)
            {
                int a = first + j * row + i;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
    }

    /// <summary>A flat disc facing along <paramref name="normal"/>.</summary>
    private static void Disc(MeshBuilder b, Vector3 centre, Vector3 axisU, Vector3 axisV, float radius, int segments, Vector3 normal)
    {
        Span<Vector3> corners = stackalloc Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            corners[i] = centre + (axisU * MathF.Cos(a) + axisV * MathF.Sin(a)) * radius;
        }
        b.FlatPolygon(corners, normal);
    }

    private static void Cube(MeshBuilder b)
    {
        Span<Vector3> face = stackalloc Vector3[4];
        foreach (var n in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
        {
            // Two axes across the face; the corners go round it.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            face[0] = (n - u - v) * 0.5f;
            face[1] = (n + u - v) * 0.5f;
            face[2] = (n + u + v) * 0.5f;
            face[3] = (n - u + v) * 0.5f;
            b.FlatPolygon(face, n);
        }
    }

    private static void Sphere(MeshBuilder b, float radius, int segments, int rings, Vector3 centre = default) =>
        Surface(b, segments, rings, (u, v) =>
        {
            float theta = MathF.PI * v, phi = MathF.Tau * u;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            return (centre + n * radius, n);
        });

    /// <summary>Upright along y, radius 0.5, height 1, centred on the origin.</summary>
    private static void Cylinder(MeshBuilder b)
    {
        const int segments = 48;
        Surface(b, segments, 1, (u, v) =>
        {
            float a = MathF.Tau * u;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            return (radial * 0.5f + new Vector3(0, v - 0.5f, 0), radial);
        });
        Disc(b, new Vector3(0, 0.5f, 0), Vector3.UnitX, Vector3.UnitZ, 0.5f, segments, Vector3.UnitY);
        Disc(b, new Vector3(0, -0.5f, 0), Vector3.UnitX, Vector3.UnitZ, 0.5f, segments, -Vector3.UnitY);
    }

    /// <summary>A torus (or part of one) in the local x-y plane, from angle <paramref name="fromDegrees"/> to <paramref name="toDegrees"/> measured from +x towards +y.</summary>
    private static void Torus(MeshBuilder b, float fromDegrees, float toDegrees, bool capEnds, int level = 0)
    {
        int tubeSegments = TubeSegments[level];
        float from = fromDegrees * MathF.PI / 180f, to = toDegrees * MathF.PI / 180f;
        int segments = Math.Max(8, (int)MathF.Ceiling((RingSegments >> level) * (to - from) / MathF.Tau));
        Surface(b, segments, tubeSegments, (u, v) =>
        {
            float a = from + (to - from) * u, t = MathF.Tau * v;
            var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var n = radial * MathF.Cos(t) + Vector3.UnitZ * MathF.Sin(t);
            return (radial * TorusRadius + n * TorusTube, n);
        });
        if (!capEnds) return;
        foreach (var (angle, sign) in (ReadOnlySpan<(float, float)>)[(from, -1f), (to, 1f)])
        {
            var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
            var tangent = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
            Disc(b, radial * TorusRadius, radial, Vector3.UnitZ, TorusTube, tubeSegments, tangent * sign);
        }
    }

    /// <summary>A flat arrow in the x-y plane pointing +y, base at the origin, tip at y = 1.</summary>
    private static void Arrow(MeshBuilder b)
    {
        const float halfThickness = 0.04f;
        // The outline, counter-clockwise seen from +z.
        Vector2[] outline =
        [
            new(-0.1f, 0f), new(0.1f, 0f), new(0.1f, 0.6f), new(0.25f, 0.6f),
            new(0f, 1f), new(-0.25f, 0.6f), new(-0.1f, 0.6f),
        ];
        foreach (float side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var n = Vector3.UnitZ * side;
            Vector3 At(int i) => new(outline[i].X, outline[i].Y, halfThickness * side);
            b.FlatPolygon([At(0), At(1), At(2), At(6)], n);
            b.FlatPolygon([At(3), At(4), At(5)], n);
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var edge = q - p;
            var n = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0));
            b.FlatPolygon(
            [
                new(p.X, p.Y, -halfThickness), new(q.X, q.Y, -halfThickness),
                new(q.X, q.Y, halfThickness), new(p.X, p.Y, halfThickness),
            ], n);
        }
    }

    /// <summary>An octahedron stretched along y, with flat facets so it sparkles.</summary>
    private static void Gem(MeshBuilder b)
    {
        const float radius = 0.35f, half = 0.55f;
        ReadOnlySpan<Vector3> ring = [new(radius, 0, 0), new(0, 0, radius), new(-radius, 0, 0), new(0, 0, -radius)];
        foreach (var tip in (ReadOnlySpan<Vector3>)[new(0, half, 0), new(0, -half, 0)])
            for (int i = 0; i < 4; i++)
            {
                var p = ring[i];
                var q = ring[(i + 1) % 4];
                var n = Vector3.Normalize(Vector3.Cross(q - p, tip - p));
                if (Vector3.Dot(n, p + q + tip) < 0) n = -n;
                b.FlatPolygon([p, q, tip], n);
            }
    }

    /// <summary>A ball of radius 0.36 with 32 evenly spread spikes reaching 0.56.</summary>
    private static void SpikeBall(MeshBuilder b)
    {
        Sphere(b, 0.36f, 32, 20);
        foreach (var d in SpikeDirections())
        {
            var side = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            var t1 = Vector3.Normalize(Vector3.Cross(d, side));
            var t2 = Vector3.Cross(d, t1);
            ConeSurface(b, d * 0.3f, d, t1, t2, baseRadius: 0.1f, height: 0.26f, segments: 10);
        }
    }

    private static readonly float[] Signs = [1f, -1f];

    /// <summary>The vertices of an icosahedron and of a dodecahedron: 32 directions spread evenly.</summary>
    internal static IEnumerable<Vector3> SpikeDirections()
    {
        float phi = (1 + MathF.Sqrt(5)) / 2, inv = 1 / phi;
        foreach (float s in Signs)
            foreach (float t in Signs)
            {
                yield return Vector3.Normalize(new(0, s, t * phi));
                yield return Vector3.Normalize(new(s, t * phi, 0));
                yield return Vector3.Normalize(new(t * phi, 0, s));
                // The dodecahedron dual to the icosahedron above: its vertices sit over the faces.
                yield return Vector3.Normalize(new(0, s * phi, t * inv));
                yield return Vector3.Normalize(new(s * inv, 0, t * phi));
                yield return Vector3.Normalize(new(t * phi, s * inv, 0));
                yield return Vector3.Normalize(new(s, t, 1));
                yield return Vector3.Normalize(new(s, t, -1));
            }
    }

    /// <summary>The slanted side of a cone standing on <paramref name="basePoint"/> along <paramref name="axis"/>.</summary>
    private static void ConeSurface(MeshBuilder b, Vector3 basePoint, Vector3 axis, Vector3 u, Vector3 v, float baseRadius, float height, int segments)
    {
        Surface(b, segments, 1, (s, h) =>
        {
            float a = MathF.Tau * s;
            var radial = u * MathF.Cos(a) + v * MathF.Sin(a);
            var n = radial * height + axis * baseRadius;
            return (basePoint + radial * (baseRadius * (1 - h)) + axis * (height * h), n);
        });
    }

    /// <summary>A unit square in the x-z plane facing +y.</summary>
    private static void Plane(MeshBuilder b) =>
        b.FlatPolygon([new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)], Vector3.UnitY);

    /// <summary>Along +y, base of radius 0.5 at the origin, tip at y = 1.</summary>
    private static void Cone(MeshBuilder b)
    {
        const int segments = 48;
        ConeSurface(b, Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, baseRadius: 0.5f, height: 1f, segments);
        Disc(b, Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, 0.5f, segments, -Vector3.UnitY);
    }
}
