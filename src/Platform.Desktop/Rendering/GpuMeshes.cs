/*
 * Uploads every mesh's geometry to the device in the constructor, with coarser versions of the
 * round ones, so later lookups only read dictionaries. The indexer gives full detail; Sized picks
 * a level by size on screen and falls back to the indexer for meshes without levels. The buffers
 * stay owned here, so a GpuMesh handed out must not be drawn after Dispose.
 */
using Microsoft.Xna.Framework.Graphics;
using Platform.Rendering;

namespace Platform.Desktop.Rendering;

/// <summary>Vertex and index buffers for every named mesh, built once when the device is ready.</summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];
    private readonly Dictionary<Mesh, GpuMesh[]> _levels = [];

    public GpuMeshes(GraphicsDevice device)
    {
        foreach (var mesh in Mesh.All)
        {
            _meshes[mesh] = Upload(device, MeshShapes.Build(mesh));
            if (!MeshDetail.HasLevels(mesh)) continue;
            var levels = new GpuMesh[MeshShapes.CoarserLevels + 1];
            // Level 0 is the same GpuMesh as in _meshes, not a second upload, so Dispose must
            // release it once.
            levels[0] = _meshes[mesh];
            for (int level = 1; level < levels.Length; level++) levels[level] = Upload(device, MeshShapes.Build(mesh, level));
            _levels[mesh] = levels;
        }
    }

    /// <summary>The mesh as finely as an object of this scale shows it <paramref name="pixelsPerUnit"/> pixels per world unit.</summary>
    public GpuMesh Sized(Mesh mesh, float scale, float pixelsPerUnit)
    {
        if (!_levels.TryGetValue(mesh, out var levels)) return this[mesh];
        // A sphere of scale 1 at 40 pixels per unit has radius 0.5 * 1 * 40 = 20 pixels: 12
        // segments would sag 0.68 pixels, over the 0.5 limit, but 24 sag 0.17, so level 1 is
        // taken.
        return levels[MeshDetail.LevelFor(mesh, MeshDetail.BoundingRadius(mesh) * scale * pixelsPerUnit)];
    }

    public GpuMesh this[Mesh mesh] => _meshes.TryGetValue(mesh, out var m)
        ? m
        : throw new ArgumentException($"{mesh} is not one of the built-in meshes", nameof(mesh));

    private static GpuMesh Upload(GraphicsDevice device, MeshGeometry geometry)
    {
        var vertices = new VertexPositionNormalTexture[geometry.Positions.Length];
        for (int i = 0; i < vertices.Length; i++)
            vertices[i] = new VertexPositionNormalTexture(geometry.Positions[i].ToXna(), geometry.Normals[i].ToXna(), default);
        var vb = new VertexBuffer(device, VertexPositionNormalTexture.VertexDeclaration, vertices.Length, BufferUsage.WriteOnly);
        vb.SetData(vertices);
        // Sixteen bits match the ushort indices of MeshGeometry; the two must change together.
        var ib = new IndexBuffer(device, IndexElementSize.SixteenBits, geometry.Indices.Length, BufferUsage.WriteOnly);
        ib.SetData(geometry.Indices);
        return new GpuMesh(vb, ib, geometry.TriangleCount, geometry);
    }

    public void Dispose()
    {
        // Skip(1) passes over the shared level 0, already covered by _meshes.
        foreach (var m in _meshes.Values.Concat(_levels.Values.SelectMany(l => l.Skip(1))))
        {
            m.Vertices.Dispose();
            m.Indices.Dispose();
        }
        _meshes.Clear();
        _levels.Clear();
    }
}

/// <summary>One mesh on the graphics device, with the geometry it was made from for batching.</summary>
internal sealed record GpuMesh(VertexBuffer Vertices, IndexBuffer Indices, int TriangleCount, MeshGeometry Geometry)
{
    public void Draw(GraphicsDevice device)
    {
        // The effect pass must already be applied; this binds only the buffers.
        device.SetVertexBuffer(Vertices);
        device.Indices = Indices;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, TriangleCount);
    }
}
