using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Collects many placed meshes of one look into world-space vertices and draws them in one call:
/// the software renderer pays dearly for every draw, and a level holds dozens of plain boxes.
/// Arrays grow to the largest frame seen and are then reused, so a steady frame allocates nothing.
/// </summary>
internal sealed class MeshBatch
{
    private BatchVertex[] _vertices = new BatchVertex[1024];
    private int[] _indices = new int[2048];
    private int _vertexCount;
    private int _indexCount;

    public bool IsEmpty => _indexCount == 0;

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
    }

    /// <summary>Adds <paramref name="geometry"/> placed by <paramref name="world"/>, in <paramref name="color"/>.</summary>
    public void Add(MeshGeometry geometry, in Matrix world, Vector4 color)
    {
        var positions = geometry.Positions;
        var normals = geometry.Normals;
        var indices = geometry.Indices;
        Reserve(positions.Length, indices.Length);
        // Normals go through the inverse transpose, as the effect would do, so stretched boxes light alike.
        var normalMatrix = Matrix.Transpose(Matrix.Invert(world));
        int first = _vertexCount;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Transform(new Vector3(positions[i].X, positions[i].Y, positions[i].Z), world);
            var n = Vector3.TransformNormal(new Vector3(normals[i].X, normals[i].Y, normals[i].Z), normalMatrix);
            _vertices[first + i] = new BatchVertex(p, n, color);
        }
        for (int i = 0; i < indices.Length; i++) _indices[_indexCount + i] = first + indices[i];
        _vertexCount += positions.Length;
        _indexCount += indices.Length;
    }

    /// <summary>Draws what was collected with the effect pass already applied.</summary>
    public void Draw(GraphicsDevice device)
    {
        if (_indexCount == 0) return;
        device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _vertexCount, _indices, 0, _indexCount / 3, BatchVertex.Declaration);
    }

    private void Reserve(int vertices, int indices)
    {
        if (_vertexCount + vertices > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        if (_indexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + indices));
    }
}
