using System.Numerics;

namespace Platform.Desktop.UI;

/// <summary>What an icon looks like at one point: covered or not, its shade there, and white light on top.</summary>
internal readonly record struct IconSample(bool Covered, float Shade, float Light)
{
    public static readonly IconSample Empty = new(false, 0, 0);
}

/// <summary>
/// The built-in icons, drawn from distance functions over a unit square (y down). Each icon is a
/// grey picture that the painter tints with the element's colour, plus a white highlight layer
/// drawn untinted on top, so a tinted ball still shines.
/// </summary>
internal static class IconShapes
{
    private static readonly Dictionary<string, Func<Vector2, IconSample>> Icons = new()
    {
        ["ball"] = Ball,
        ["padlock"] = Padlock,
        ["gem"] = Gem,
        ["star"] = Star,
        ["info"] = Info,
        ["share"] = Share,
        ["play"] = Play,
        ["lightbulb"] = LightBulb,
        ["close"] = Close,
        ["gear"] = Gear,
    };

    public static IReadOnlyCollection<string> Names => Icons.Keys;

    public static bool IsKnown(string name) => Icons.ContainsKey(name);

    /// <summary>The icon at a point of the unit square.</summary>
    public static IconSample Sample(string name, Vector2 p) => Find(name)(p);

    /// <summary>
    /// Rasterizes an icon at <paramref name="size"/>×<paramref name="size"/> pixels with 4×4
    /// samples a pixel. Returns premultiplied RGBA bytes: the tintable picture and its highlight.
    /// </summary>
    public static (byte[] Picture, byte[] Highlight) Rasterize(string name, int size)
    {
        if (size < 1 || size > 2048) throw new ArgumentOutOfRangeException(nameof(size), size, "icon size must be 1 to 2048 pixels");
        var icon = Find(name);
        const int n = 4;
        var picture = new byte[size * size * 4];
        var highlight = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float covered = 0, shade = 0, light = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                        var s = icon(p);
                        if (!s.Covered) continue;
                        covered++;
                        shade += Math.Clamp(s.Shade, 0, 1);
                        light += Math.Clamp(s.Light, 0, 1);
                    }
                int o = (y * size + x) * 4;
                float alpha = covered / (n * n);
                byte grey = ToByte(shade / (n * n));
                picture[o] = picture[o + 1] = picture[o + 2] = grey;
                picture[o + 3] = ToByte(alpha);
                byte l = ToByte(light / (n * n));
                highlight[o] = highlight[o + 1] = highlight[o + 2] = highlight[o + 3] = l;
            }
        return (picture, highlight);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Func<Vector2, IconSample> Find(string name) => Icons.TryGetValue(name, out var icon)
        ? icon
        : throw new ArgumentException($"unknown icon '{name}' (built-in icons: {string.Join(", ", Icons.Keys)})", nameof(name));

    private static readonly Vector3 LightFrom = Vector3.Normalize(new Vector3(-0.45f, -0.6f, 0.65f));

    /// <summary>A shaded sphere lit from the upper left, with a soft rim and a highlight.</summary>
    private static IconSample Ball(Vector2 p)
    {
        var c = new Vector2(0.5f, 0.5f);
        const float r = 0.44f;
        var d = (p - c) / r;
        float len2 = d.LengthSquared();
        if (len2 >= 1) return IconSample.Empty;
        var n = new Vector3(d.X, d.Y, MathF.Sqrt(1 - len2));
        float diffuse = MathF.Max(0, Vector3.Dot(n, LightFrom));
        float shade = 0.42f + 0.58f * diffuse;
        float spot = Vector2.Distance(p, new Vector2(0.36f, 0.33f));
        float light = SmoothStep(0.12f, 0.02f, spot) * 0.85f;
        return new IconSample(true, shade, light);
    }

    private static IconSample Padlock(Vector2 p)
    {
        float body = Sdf.Box(p, new(0.5f, 0.67f), new(0.31f, 0.23f), 0.07f);
        if (body < 0)
        {
            float keyhole = MathF.Min(Sdf.Circle(p, new(0.5f, 0.62f), 0.065f), Sdf.Box(p, new(0.5f, 0.73f), new(0.028f, 0.07f), 0.02f));
            if (keyhole < 0) return new IconSample(true, 0.3f, 0);
            float shine = Sdf.Box(p, new(0.3f, 0.66f), new(0.025f, 0.13f), 0.025f) < 0 ? 0.35f : 0;
            return new IconSample(true, 1f - 0.25f * (p.Y - 0.44f) / 0.46f, shine);
        }
        var hub = new Vector2(0.5f, 0.42f);
        bool arch = p.Y <= hub.Y && MathF.Abs(Vector2.Distance(p, hub) - 0.19f) < 0.055f;
        bool legs = Sdf.Box(p, new(0.31f, 0.48f), new(0.055f, 0.06f)) < 0 || Sdf.Box(p, new(0.69f, 0.48f), new(0.055f, 0.06f)) < 0;
        return arch || legs ? new IconSample(true, 0.78f, 0) : IconSample.Empty;
    }

    private static readonly Vector2[] GemOutline = [new(0.3f, 0.18f), new(0.7f, 0.18f), new(0.92f, 0.4f), new(0.5f, 0.9f), new(0.08f, 0.4f)];

    /// <summary>A cut gem: a crown of three facets over a pavilion of three, each a different shade.</summary>
    private static IconSample Gem(Vector2 p)
    {
        if (Sdf.Polygon(p, GemOutline) >= 0) return IconSample.Empty;
        float shade;
        if (p.Y < 0.4f)
        {
            // Crown facets split by lines from the table's corners down to the girdle.
            if (Side(p, new(0.3f, 0.18f), new(0.38f, 0.4f)) > 0) shade = 0.85f;
            else if (Side(p, new(0.7f, 0.18f), new(0.62f, 0.4f)) < 0) shade = 0.7f;
            else shade = 1f;
        }
        else
        {
            if (Side(p, new(0.38f, 0.4f), new(0.5f, 0.9f)) > 0) shade = 0.8f;
            else if (Side(p, new(0.62f, 0.4f), new(0.5f, 0.9f)) < 0) shade = 0.58f;
            else shade = 0.92f;
        }
        // A four-pointed sparkle on the table.
        var s = Vector2.Abs(p - new Vector2(0.42f, 0.28f));
        float sparkle = s.X * s.Y < 0.0004f && s.X + s.Y < 0.09f ? 0.9f : 0f;
        return new IconSample(true, shade, sparkle);
    }

    private static readonly Vector2[] StarOutline = MakeStar(new(0.5f, 0.53f), 0.47f, 0.2f);

    /// <summary>A five-pointed star with bevelled arms: one half of each arm lighter than the other.</summary>
    private static IconSample Star(Vector2 p)
    {
        if (Sdf.Polygon(p, StarOutline) >= 0) return IconSample.Empty;
        var d = p - new Vector2(0.5f, 0.53f);
        float angle = MathF.Atan2(d.Y, d.X) + MathF.PI / 2;
        int half = (int)MathF.Floor((angle + MathF.Tau * 2) / (MathF.PI / 5)) % 2;
        return new IconSample(true, half == 0 ? 0.82f : 1f, 0);
    }

    private static Vector2[] MakeStar(Vector2 centre, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    /// <summary>A disc with the letter i cut out of it.</summary>
    private static IconSample Info(Vector2 p)
    {
        if (Sdf.Circle(p, new(0.5f, 0.5f), 0.45f) >= 0) return IconSample.Empty;
        float letter = MathF.Min(Sdf.Circle(p, new(0.5f, 0.29f), 0.07f), Sdf.Box(p, new(0.5f, 0.63f), new(0.06f, 0.18f), 0.03f));
        return letter < 0 ? IconSample.Empty : new IconSample(true, 1f - 0.15f * p.Y, 0);
    }

    /// <summary>Three linked dots: the usual sign for sharing.</summary>
    private static IconSample Share(Vector2 p)
    {
        Vector2 a = new(0.74f, 0.21f), b = new(0.26f, 0.5f), c = new(0.74f, 0.79f);
        float dots = MathF.Min(MathF.Min(Sdf.Circle(p, a, 0.13f), Sdf.Circle(p, b, 0.13f)), Sdf.Circle(p, c, 0.13f));
        float links = MathF.Min(Sdf.Segment(p, b, a, 0.045f), Sdf.Segment(p, b, c, 0.045f));
        return MathF.Min(dots, links) < 0 ? new IconSample(true, 1f, 0) : IconSample.Empty;
    }

    private static readonly Vector2[] PlayTriangle = [new(0.34f, 0.24f), new(0.8f, 0.5f), new(0.34f, 0.76f)];

    /// <summary>A triangle pointing right with rounded corners.</summary>
    private static IconSample Play(Vector2 p) =>
        Sdf.Polygon(p, PlayTriangle) - 0.06f < 0 ? new IconSample(true, 1f - 0.18f * p.Y, 0) : IconSample.Empty;

    private static readonly Vector2[] BulbNeck = [new(0.3f, 0.5f), new(0.7f, 0.5f), new(0.62f, 0.68f), new(0.38f, 0.68f)];

    /// <summary>A round glass bulb with a screw base and a curved glint.</summary>
    private static IconSample LightBulb(Vector2 p)
    {
        var centre = new Vector2(0.5f, 0.37f);
        float glass = MathF.Min(Sdf.Circle(p, centre, 0.28f), Sdf.Polygon(p, BulbNeck));
        if (glass < 0)
        {
            var d = p - centre;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            bool glint = MathF.Abs(d.Length() - 0.19f) < 0.03f && angle > -165f && angle < -105f;
            return new IconSample(true, 1f, glint ? 0.75f : 0f);
        }
        if (Sdf.Box(p, new(0.5f, 0.745f), new(0.13f, 0.03f), 0.025f) < 0 || Sdf.Box(p, new(0.5f, 0.825f), new(0.12f, 0.03f), 0.025f) < 0)
            return new IconSample(true, 0.72f, 0);
        if (Sdf.Box(p, new(0.5f, 0.895f), new(0.06f, 0.025f), 0.02f) < 0) return new IconSample(true, 0.6f, 0);
        return IconSample.Empty;
    }

    /// <summary>Two crossed rounded bars.</summary>
    private static IconSample Close(Vector2 p)
    {
        float d = MathF.Min(Sdf.Segment(p, new(0.24f, 0.24f), new(0.76f, 0.76f), 0.085f), Sdf.Segment(p, new(0.76f, 0.24f), new(0.24f, 0.76f), 0.085f));
        return d < 0 ? new IconSample(true, 1f, 0) : IconSample.Empty;
    }

    /// <summary>A cog with eight rounded teeth and a round hole: the usual sign for settings.</summary>
    private static IconSample Gear(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        float r = d.Length();
        if (r < 0.13f) return IconSample.Empty;
        // Eight teeth: the rim's radius follows a rounded square wave around the circle.
        float angle = MathF.Atan2(d.Y, d.X);
        float wave = MathF.Cos(angle * 8);
        float tooth = SmoothStep(-0.25f, 0.25f, wave);
        float rim = 0.33f + 0.13f * tooth;
        if (r > rim) return IconSample.Empty;
        return new IconSample(true, 1f - 0.18f * p.Y, 0);
    }

    /// <summary>Which side of the line a→b the point is on (screen axes: positive is to the line's left as drawn on screen).</summary>
    private static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
