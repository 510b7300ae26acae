using Microsoft.Xna.Framework;

namespace Platform.Desktop.Rendering;

/// <summary>How many pixels a world unit covers at a point of the frame's view, for picking a mesh's detail.</summary>
internal struct ScreenScale
{
    private Matrix _viewProjection;
    private float _halfHeight;

    public void Set(in Matrix view, in Matrix projection, int viewportHeight)
    {
        _viewProjection = view * projection;
        // Vertical pixels per unit of clip space, spread by the projection's vertical scale.
        _halfHeight = MathF.Abs(projection.M22) * viewportHeight / 2f;
    }

    /// <summary>Pixels per world unit at <paramref name="point"/>; infinite at or behind the eye, so such objects keep full detail.</summary>
    public readonly float At(Vector3 point)
    {
        var m = _viewProjection;
        float w = point.X * m.M14 + point.Y * m.M24 + point.Z * m.M34 + m.M44;
        return w > 1e-4f ? _halfHeight / w : float.PositiveInfinity;
    }
}
