using Microsoft.Xna.Framework.Graphics;

namespace Platform.Desktop.Rendering;

/// <summary>The fixed states the renderer switches between. Every colour it draws is premultiplied.</summary>
internal static class RenderStates
{
    /// <summary>
    /// Meshes are wound counter-clockwise seen from outside; MonoGame names culling by screen
    /// winding, where such faces come out clockwise from behind.
    /// </summary>
    public static readonly RasterizerState OutsideFaces = RasterizerState.CullClockwise;

    /// <summary>Premultiplied colours added on top: glows.</summary>
    public static readonly BlendState Additive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };
}
