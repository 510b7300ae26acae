using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>Which screen edge a banner sits at.</summary>
internal enum BannerEdge
{
    Top,
    Middle,
    Bottom,
}

/// <summary>Where a banner sits along its edge.</summary>
internal enum BannerAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A banner's place on screen.</summary>
internal readonly record struct BannerSlot(BannerEdge Edge, BannerAlign Align = BannerAlign.Center);

/// <summary>
/// A banner's size in screen pixels or in density-independent points. A point is a 360th of
/// the screen's short side, the size of a point on a typical phone.
/// </summary>
internal readonly record struct BannerDimensions(float Width, float Height, bool InPixels)
{
    /// <summary>The usual phone banner, 320×50 points.</summary>
    public static BannerDimensions Standard => new(320, 50, InPixels: false);

    /// <summary>The banner's rectangle in reference units on <paramref name="canvas"/>.</summary>
    public UiRect Place(BannerSlot slot, UiCanvas canvas)
    {
        float perUnit = InPixels
            ? 1f / canvas.Scale
            : Math.Min(canvas.ScreenWidth, canvas.ScreenHeight) / 360f / canvas.Scale;
        var size = canvas.Size;
        float w = MathF.Min(Width * perUnit, size.X);
        float h = MathF.Min(Height * perUnit, size.Y);
        float x = slot.Align switch
        {
            BannerAlign.Left => 0,
            BannerAlign.Right => size.X - w,
            _ => (size.X - w) / 2,
        };
        float y = slot.Edge switch
        {
            BannerEdge.Top => 0,
            BannerEdge.Bottom => size.Y - h,
            _ => (size.Y - h) / 2,
        };
        return new UiRect(x, y, w, h);
    }
}
