using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>One directional light plus ambient light, and the scene's fog.</summary>
public sealed class SceneLighting
{
    /// <summary>Direction the light travels (from the light towards the scene).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);

    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    public bool FogEnabled { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart { get; set; } = 20f;

    /// <summary>Distance where fog hides everything.</summary>
    public float FogEnd { get; set; } = 60f;
}
