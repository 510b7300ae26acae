using Xna = Microsoft.Xna.Framework;

namespace Platform.Desktop.Rendering;

/// <summary>
/// Platform maths and colours to MonoGame's. Both matrix types are row-vector and right-handed
/// with the same element layout, so a matrix converts element by element.
/// </summary>
internal static class XnaConvert
{
    public static Xna.Matrix ToXna(this System.Numerics.Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    public static Xna.Vector3 ToXna(this System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    public static Xna.Vector2 ToXna(this System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>The colour's red, green and blue, without alpha.</summary>
    public static Xna.Vector3 Rgb(this Core.Color c) => new(c.R, c.G, c.B);

    /// <summary>A premultiplied colour, the form every blend in this renderer expects.</summary>
    public static Xna.Color Premultiplied(this Core.Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Xna.Color(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);
    }

    /// <summary>An opaque colour (alpha ignored), for clearing.</summary>
    public static Xna.Color Opaque(this Core.Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), 1f);
}
