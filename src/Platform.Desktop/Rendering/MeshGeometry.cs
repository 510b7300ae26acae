using System.Numerics;

namespace Platform.Desktop.Rendering;

/// <summary>A triangle mesh on the CPU: positions, unit normals, and triangles wound counter-clockwise seen from outside.</summary>
internal sealed class MeshGeometry(Vector3[] positions, Vector3[] normals, ushort[] indices)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    /// <summary>Three per triangle.</summary>
    public ushort[] Indices { get; } = indices;

    public int TriangleCount => Indices.Length / 3;
}

/// <summary>
/// Collects vertices and triangles for a <see cref="MeshGeometry"/>. Triangles are turned to face
/// the way their vertex normals point, so shape code never has to get the winding right by hand.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<ushort> _indices = [];

    public int VertexCount => _positions.Count;

    public int Vertex(Vector3 position, Vector3 normal)
    {
        if (_positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a mesh holds at most 65535 vertices (16-bit indices)");
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle facing along its vertices' normals; a triangle without area is left out.</summary>
    public void Triangle(int a, int b, int c)
    {
        var pa = _positions[a];
        var cross = Vector3.Cross(_positions[b] - pa, _positions[c] - pa);
        if (cross.LengthSquared() < 1e-14f) return;
        var facing = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(cross, facing) < 0) (b, c) = (c, b);
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    /// <summary>Two triangles over the corners a, b, c, d taken in order around the quad.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat polygon (convex, corners in order) with one normal for every corner.</summary>
    public void FlatPolygon(ReadOnlySpan<Vector3> corners, Vector3 normal)
    {
        int first = VertexCount;
        foreach (var p in corners) Vertex(p, normal);
        for (int i = 1; i + 1 < corners.Length; i++) Triangle(first, first + i, first + i + 1);
    }

    public MeshGeometry Build() => new([.. _positions], [.. _normals], [.. _indices]);
}
