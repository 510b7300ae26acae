using System.Globalization;

namespace Platform.Core;

/// <summary>A colour as four floats from 0 to 1, the form scenes and materials use.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t) => new(
        a.R + (b.R - a.R) * t,
        a.G + (b.G - a.G) * t,
        a.B + (b.B - a.B) * t,
        a.A + (b.A - a.A) * t);

    /// <summary>Scales the colour part and keeps alpha, for lighter and darker shades.</summary>
    public Color Scaled(float factor) => new(
        Math.Clamp(R * factor, 0, 1), Math.Clamp(G * factor, 0, 1), Math.Clamp(B * factor, 0, 1), A);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
