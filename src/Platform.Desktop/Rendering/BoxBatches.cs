using Microsoft.Xna.Framework;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Desktop.Rendering;

/// <summary>
/// The frame's opaque, lit boxes and planes (field, walls, cubes), gathered into one batch per
/// emission so they draw in a call or two instead of one each. Other shapes are curved, shiny,
/// unlit or see-through and keep their own draw.
/// </summary>
internal sealed class BoxBatches(GpuMeshes meshes)
{
    private readonly List<(float Emission, MeshBatch Batch)> _groups = [];
    private int _used;

    /// <summary>Objects gathered since <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public static bool Takes(MeshRenderer renderer) =>
        (renderer.Mesh == Mesh.Cube || renderer.Mesh == Mesh.Plane) && !renderer.SharedMaterial.Unlit && renderer.SharedMaterial.Color.A >= 0.999f;

    public void Clear()
    {
        for (int i = 0; i < _used; i++) _groups[i].Batch.Clear();
        _used = 0;
        Count = 0;
    }

    public void Add(SceneObject obj, MeshRenderer renderer)
    {
        var material = renderer.SharedMaterial;
        var c = material.Color;
        GroupOf(material.Emission).Add(meshes[renderer.Mesh].Geometry, obj.Transform.WorldMatrix.ToXna(), new Vector4(c.R, c.G, c.B, 1f));
        Count++;
    }

    public void Draw(SurfaceEffect surface)
    {
        for (int i = 0; i < _used; i++) surface.DrawBatch(_groups[i].Batch, _groups[i].Emission);
    }

    private MeshBatch GroupOf(float emission)
    {
        for (int i = 0; i < _used; i++)
            if (_groups[i].Emission == emission) return _groups[i].Batch;
        if (_used == _groups.Count) _groups.Add((emission, new MeshBatch()));
        else _groups[_used] = (emission, _groups[_used].Batch);
        return _groups[_used++].Batch;
    }
}
