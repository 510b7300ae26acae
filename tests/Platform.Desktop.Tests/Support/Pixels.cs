using Platform.Desktop.Capture;
using Xunit.Sdk;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Platform.Desktop.Tests.Support;

/// <summary>Colour maths and region comparisons for checking drawn frames.</summary>
internal static class Pixels
{
    public static (float R, float G, float B) ToFloats(XnaColor c) => (c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>Hue in degrees, or NaN for a grey.</summary>
    public static float Hue(XnaColor c) => Hue(c.R / 255f, c.G / 255f, c.B / 255f);

    public static float Hue(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        if (d < 1e-4f) return float.NaN;
        float h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        h *= 60;
        return h < 0 ? h + 360 : h;
    }

    public static float HueDistance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360;
        return d > 180 ? 360 - d : d;
    }

    /// <summary>The largest channel, 0 to 1.</summary>
    public static float Brightness(XnaColor c) => Math.Max(c.R, Math.Max(c.G, c.B)) / 255f;

    /// <summary>Euclidean distance of two colours in 0–1 units.</summary>
    public static float Distance(XnaColor a, float r, float g, float b)
    {
        var (ar, ag, ab) = ToFloats(a);
        return MathF.Sqrt((ar - r) * (ar - r) + (ag - g) * (ag - g) + (ab - b) * (ab - b));
    }

    public static bool Near(XnaColor a, XnaColor b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>How many pixels of the region differ by more than <paramref name="tolerance"/> in some channel.</summary>
    public static int CountDifferent(FramePixels a, FramePixels b, int x0, int y0, int x1, int y1, int tolerance = 8)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException("frames of different sizes");
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(a.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(a.Width, x1); x++)
                if (!Near(a[x, y], b[x, y], tolerance)) n++;
        return n;
    }

    public static int CountDifferent(FramePixels a, FramePixels b, int tolerance = 8) => CountDifferent(a, b, 0, 0, a.Width, a.Height, tolerance);

    /// <summary>Runs the checks; when one fails, writes the frames next to the test output and names them in the failure.</summary>
    public static void Check(string name, Action checks, params (string Label, FramePixels Frame)[] frames)
    {
        try
        {
            checks();
        }
        catch (XunitException e)
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "captures");
            var saved = new List<string>();
            foreach (var (label, frame) in frames)
            {
                var path = Path.Combine(folder, $"{name}-{label}.png");
                frame.SavePng(path);
                saved.Add(path);
            }
            throw new XunitException($"{e.Message}\nCaptures: {string.Join(", ", saved)}");
        }
    }
}
