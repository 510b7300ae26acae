using Microsoft.Xna.Framework.Graphics;

namespace Platform.Desktop.Rendering;

/// <summary>
/// States the renderer switches between. Every colour it draws is premultiplied. MonoGame's
/// built-in states serve every device; a state made here belongs to the first device that uses
/// it, so <see cref="NewAdditive"/> makes one per renderer.
/// </summary>
internal static class RenderStates
{
    /// <summary>
    /// Meshes are wound counter-clockwise seen from outside; MonoGame names culling by screen
    /// winding, where such faces come out clockwise from behind.
    /// </summary>
    public static readonly RasterizerState OutsideFaces = RasterizerState.CullClockwise;

    /// <summary>Premultiplied colours added on top: glows.</summary>
    public static BlendState NewAdditive() => new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        AlphaSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };
}
