using System.Numerics;
using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// The scene's perspective camera and its maths. The camera looks along its own +z axis with +y
/// up; screen points are pixels from the top-left corner of the viewport, y down.
/// </summary>
public sealed class Camera
{
    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// The narrowest width-to-height ratio the scene was framed for, or null. In a window narrower
    /// than that the vertical field of view opens up so the view keeps its full width (a field
    /// framed for a portrait phone keeps its walls on screen in a thinner window).
    /// </summary>
    public float? FitAspect { get; set; }

    /// <summary>The vertical field of view in effect for the viewport, in degrees.</summary>
    public float EffectiveFieldOfView
    {
        get
        {
            if (FitAspect is not { } fit || !(fit > 0) || Aspect >= fit) return FieldOfView;
            float half = MathF.Atan(MathF.Tan(FieldOfView * MathF.PI / 360f) * fit / Aspect);
            return MathF.Min(170f, half * 360f / MathF.PI);
        }
    }

    public float NearPlane { get; set; } = 0.1f;

    public float FarPlane { get; set; } = 500f;

    public Color Background { get; set; } = new(0.1f, 0.12f, 0.2f);

    /// <summary>The viewport in pixels: the window's size, or the headless screen size.</summary>
    public int ViewportWidth { get; set; } = 540;

    public int ViewportHeight { get; set; } = 960;

    /// <summary>The shake effect; the renderer adds its offset, the maths here ignores it.</summary>
    public CameraShake Shake { get; } = new();

    public float Aspect => ViewportHeight == 0 ? 1f : (float)ViewportWidth / ViewportHeight;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(forward), up ?? Vector3.UnitY);
    }

    /// <summary>The rotation that turns +z to <paramref name="forward"/> and +y towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.Cross(Vector3.UnitZ, z);
        if (x.LengthSquared() < 1e-12f) x = Vector3.UnitX;
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // Rows of a row-vector matrix are the images of the unit axes.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public Matrix4x4 ViewMatrix => ViewFrom(Position, Rotation);

    /// <summary>The view with the shake's current offset, for drawing.</summary>
    public Matrix4x4 ShakenViewMatrix
    {
        get
        {
            var rotation = Rotation * Euler.ToQuaternion(Shake.RotationOffset);
            var position = Position + Vector3.Transform(Shake.PositionOffset, Rotation);
            return ViewFrom(position, rotation);
        }
    }

    private static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return Matrix4x4.CreateLookAt(position, position + forward, up);
    }

    public Matrix4x4 ProjectionMatrix => Matrix4x4.CreatePerspectiveFieldOfView(
        EffectiveFieldOfView * MathF.PI / 180f, Aspect, NearPlane, FarPlane);

    /// <summary>
    /// The world point at <paramref name="depth"/> units in front of the camera (along its forward
    /// axis) under a screen point in pixels.
    /// </summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth)
    {
        float ndcX = 2f * screen.X / ViewportWidth - 1f;
        float ndcY = 1f - 2f * screen.Y / ViewportHeight;
        float halfHeight = MathF.Tan(EffectiveFieldOfView * MathF.PI / 360f) * depth;
        float halfWidth = halfHeight * Aspect;
        var forward = Forward;
        var up = Up;
        // The view's +x: what appears on the right of the screen.
        var right = Vector3.Cross(forward, up);
        return Position + forward * depth + right * (ndcX * halfWidth) + up * (ndcY * halfHeight);
    }

    /// <summary>
    /// Pixels of a world point on the screen (x, y) and its depth in front of the camera (z);
    /// a point behind the camera has a negative depth.
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        float depth = Vector3.Dot(world - Position, Forward);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, depth);
        float ndcX = clip.X / clip.W;
        float ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * ViewportWidth, (1f - ndcY) * 0.5f * ViewportHeight, depth);
    }
}
