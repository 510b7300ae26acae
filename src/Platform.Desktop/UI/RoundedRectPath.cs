using System.Numerics;

namespace Platform.Desktop.UI;

/// <summary>
/// The outline of a rounded rectangle as points, clockwise on screen (y down) from the top-left
/// corner's arc. Every outline with the same corner segment count has the same number of points,
/// point i of one lying across from point i of another, so outlines of growing size join into
/// strips (edges that fade, strokes, shadows).
/// </summary>
internal static class RoundedRectPath
{
    public static int PointCount(int segmentsPerCorner) => 4 * (segmentsPerCorner + 1);

    /// <summary>Corner segments that keep an arc of <paramref name="radiusPixels"/> smooth without waste.</summary>
    public static int SegmentsFor(float radiusPixels) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(0, radiusPixels)) * 2f), 1, 24);

    /// <summary>
    /// Writes the outline of the rectangle (<paramref name="x"/>, <paramref name="y"/>,
    /// <paramref name="width"/>, <paramref name="height"/>) with corner <paramref name="radius"/> into
    /// <paramref name="into"/>. A negative size collapses to a line or point at the centre; the
    /// radius is held between 0 and half the shorter side.
    /// </summary>
    public static void Write(float x, float y, float width, float height, float radius, int segmentsPerCorner, Span<Vector2> into)
    {
        int count = PointCount(segmentsPerCorner);
        if (into.Length < count) throw new ArgumentException($"room for {count} points is needed, not {into.Length}", nameof(into));
        if (width < 0) { x += width / 2; width = 0; }
        if (height < 0) { y += height / 2; height = 0; }
        float r = Math.Clamp(radius, 0, MathF.Min(width, height) / 2);
        // Corner centres, clockwise from the top-left, with the angle each arc starts at.
        Span<Vector2> centres = [new(x + r, y + r), new(x + width - r, y + r), new(x + width - r, y + height - r), new(x + r, y + height - r)];
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = MathF.PI + corner * MathF.PI / 2;
            for (int s = 0; s <= segmentsPerCorner; s++)
            {
                float a = start + (MathF.PI / 2) * s / segmentsPerCorner;
                into[k++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
    }
}
