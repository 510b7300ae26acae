namespace Platform.Rendering;

/// <summary>
/// A named shape. The renderer builds the geometry; game code only compares meshes, and two
/// meshes are the same shape exactly when they are the same object.
/// </summary>
public sealed class Mesh
{
    private Mesh(string name) => Name = name;

    public string Name { get; }

    public static readonly Mesh Cube = new("cube");
    public static readonly Mesh Sphere = new("sphere");
    public static readonly Mesh Cylinder = new("cylinder");
    /// <summary>A torus lying in the local x-y plane: a ring of radius 1 with a tube of radius 0.16.</summary>
    public static readonly Mesh Ring = new("ring");
    /// <summary>Three quarters of <see cref="Ring"/>: a ring with a gap on its −x side.</summary>
    public static readonly Mesh Arc = new("arc");
    /// <summary>A flat arrow in the local x-y plane pointing along +y, its base at the origin.</summary>
    public static readonly Mesh Arrow = new("arrow");
    /// <summary>A cut gem: an octahedron stretched along y.</summary>
    public static readonly Mesh Gem = new("gem");
    /// <summary>A ball with spikes: the powered-up look.</summary>
    public static readonly Mesh SpikeBall = new("spikeball");
    /// <summary>A unit square in the local x-z plane, facing +y.</summary>
    public static readonly Mesh Plane = new("plane");
    /// <summary>A cone along +y, its base at the origin.</summary>
    public static readonly Mesh Cone = new("cone");

    public static IReadOnlyList<Mesh> All { get; } = [Cube, Sphere, Cylinder, Ring, Arc, Arrow, Gem, SpikeBall, Plane, Cone];

    /// <summary>The mesh of that name, or null.</summary>
    public static Mesh? Find(string name)
    {
        foreach (var m in All)
            if (m.Name == name) return m;
        return null;
    }

    public override string ToString() => $"Mesh '{Name}'";
}
