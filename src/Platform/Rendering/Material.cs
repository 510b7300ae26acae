using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// What a surface looks like. Scenes share materials by reference: changing a shared material's
/// colour recolours every object that uses it. <see cref="MeshRenderer.Material"/> gives an object
/// its own copy instead.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Light the surface gives off by itself, added to the lit colour (0 = none).</summary>
    public float Emission { get; set; }

    /// <summary>Drawn in its flat colour, without lighting or fog (glows, effects).</summary>
    public bool Unlit { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name + " (own)", Color) { Emission = Emission, Unlit = Unlit };

    public override string ToString() => $"Material '{Name}' {Color}";
}
