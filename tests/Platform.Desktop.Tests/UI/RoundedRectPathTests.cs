/*
 * Checks the points RoundedRectPath writes for a rounded rectangle: their bounds, corner radius,
 * direction and count, and what happens to bad sizes and buffers. Most tests get their points from
 * Outline, which sizes the buffer with PointCount before calling Write.
 */
using System.Numerics;
using Platform.Desktop.UI;

namespace Platform.Desktop.Tests.UI;

public class RoundedRectPathTests
{
    private static Vector2[] Outline(float x, float y, float w, float h, float r, int segments = 6)
    {
        var points = new Vector2[RoundedRectPath.PointCount(segments)];
        RoundedRectPath.Write(x, y, w, h, r, segments, points);
        return points;
    }

    [Theory]
    [InlineData(10, 20, 200, 100, 0)]
    [InlineData(10, 20, 200, 100, 30)]
    [InlineData(10, 20, 200, 100, 500)]
    public void The_outline_stays_in_its_rectangle_and_touches_all_four_sides(float x, float y, float w, float h, float r)
    {
        var points = Outline(x, y, w, h, r);
        const float e = 1e-3f;
        Assert.All(points, p => Assert.True(p.X >= x - e && p.X <= x + w + e && p.Y >= y - e && p.Y <= y + h + e, $"{p} is outside"));
        Assert.Contains(points, p => MathF.Abs(p.X - x) < e);
        Assert.Contains(points, p => MathF.Abs(p.X - (x + w)) < e);
        Assert.Contains(points, p => MathF.Abs(p.Y - y) < e);
        Assert.Contains(points, p => MathF.Abs(p.Y - (y + h)) < e);
    }

    [Fact]
    public void Corner_points_lie_on_the_corner_circle_and_the_radius_is_held_to_half_the_short_side()
    {
        var rounded = Outline(0, 0, 200, 100, 30);
        var corner = new Vector2(30, 30);
        // Six segments give seven points a corner, and the first seven belong to the top-left one,
        // whose circle is centred one radius in from both sides.
        Assert.All(rounded.Take(7), p => Assert.Equal(30f, Vector2.Distance(p, corner), 3));

        // A radius larger than the shape makes the short sides half circles.
        var pill = Outline(0, 0, 200, 100, 500);
        Assert.All(pill.Take(7), p => Assert.Equal(50f, Vector2.Distance(p, new Vector2(50, 50)), 3));
    }

    [Fact]
    public void The_outline_goes_clockwise_on_screen()
    {
        var points = Outline(0, 0, 100, 60, 10);
        // Shoelace area with y down: positive for clockwise as seen on screen.
        float area = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            // The modulo joins the last point back to the first; the shoelace sum needs a closed
            // outline.
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        // The sum is twice the area. Here 6000 − 0.858·100 is about 5914.2, and six straight
        // segments a corner bring it down to about 5910.6.
        Assert.True(area > 0);
        // Close to the true area, w·h − (4 − π)·r², a little under it for the straight segments.
        Assert.InRange(area / 2, 5895f, 5914.2f);
    }

    [Fact]
    public void A_negative_size_collapses_instead_of_turning_inside_out()
    {
        var points = Outline(50, 50, -20, 10, 5);
        // The width of −20 becomes zero at the middle of the span: 50 − 20 / 2 = 40.
        Assert.All(points, p => Assert.Equal(40f, p.X, 3));
    }

    [Fact]
    public void Too_small_a_buffer_is_refused()
    {
        // Four segments need 4 · (4 + 1) = 20 points, and the message must name that count.
        var e = Assert.Throws<ArgumentException>(() => RoundedRectPath.Write(0, 0, 10, 10, 2, 4, new Vector2[3]));
        Assert.Contains("20 points", e.Message);
    }
}
