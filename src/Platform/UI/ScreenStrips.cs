using Platform.FrameLoop;

namespace Platform.UI;

/// <summary>
/// What the overlays along the screen's top and bottom edges (banners) leave of the canvas, so
/// the game's own UI can keep clear of them.
/// </summary>
public static class ScreenStrips
{
    // A strip counts as along an edge when it reaches it to within this many reference units.
    private const float EdgeSlack = 0.5f;

    /// <summary>
    /// The canvas, less the strips the open overlays cover along its top and bottom edges; a strip
    /// that touches neither edge (a banner in the middle) takes nothing away.
    /// </summary>
    public static UiRect Uncovered(IReadOnlyList<IScreenOverlay> overlays, UiCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(overlays);
        var size = canvas.Size;
        float top = 0, bottom = size.Y;
        // By index: this runs every frame of play and must not allocate.
        for (int i = 0; i < overlays.Count; i++)
        {
            var overlay = overlays[i];
            if (overlay.IsClosed || overlay.EdgeStrip(canvas) is not { } strip) continue;
            if (strip.Y <= EdgeSlack) top = MathF.Max(top, strip.Bottom);
            else if (strip.Bottom >= size.Y - EdgeSlack) bottom = MathF.Min(bottom, strip.Y);
        }
        if (bottom < top) bottom = top;
        return new UiRect(0, top, size.X, bottom - top);
    }
}
