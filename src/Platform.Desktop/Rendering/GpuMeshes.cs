using Microsoft.Xna.Framework.Graphics;
using Platform.Rendering;

namespace Platform.Desktop.Rendering;

/// <summary>Vertex and index buffers for every named mesh, built once when the device is ready.</summary>
internal sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> _meshes = [];

    public GpuMeshes(GraphicsDevice device)
    {
        foreach (var mesh in Mesh.All) _meshes[mesh] = Upload(device, MeshShapes.Build(mesh));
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
        var ib = new IndexBuffer(device, IndexElementSize.SixteenBits, geometry.Indices.Length, BufferUsage.WriteOnly);
        ib.SetData(geometry.Indices);
        return new GpuMesh(vb, ib, geometry.TriangleCount);
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
        {
            m.Vertices.Dispose();
            m.Indices.Dispose();
        }
        _meshes.Clear();
    }
}

/// <summary>One mesh on the graphics device.</summary>
internal sealed record GpuMesh(VertexBuffer Vertices, IndexBuffer Indices, int TriangleCount)
{
    public void Draw(GraphicsDevice device)
    {
        device.SetVertexBuffer(Vertices);
        device.Indices = Indices;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, TriangleCount);
    }
}
