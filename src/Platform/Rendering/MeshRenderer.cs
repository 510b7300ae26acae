namespace Platform.Rendering;

/// <summary>Draws a mesh with a material on its object.</summary>
public sealed class MeshRenderer
{
    private Material _shared;
    private Material? _own;

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        _shared = material;
    }

    public Mesh Mesh { get; set; }

    /// <summary>The material as the scene gave it, possibly shared with other objects.</summary>
    public Material SharedMaterial
    {
        get => _own ?? _shared;
        set { _shared = value; _own = null; }
    }

    /// <summary>
    /// The object's own material: the first read makes a private copy, so changing it recolours
    /// only this object.
    /// </summary>
    public Material Material => _own ??= _shared.Clone();

    public bool HasOwnMaterial => _own is not null;

    public bool Visible { get; set; } = true;
}
