using System.Numerics;

namespace Platform.Core;

/// <summary>
/// Euler angles in degrees, applied about z first, then x, then y — the order scene files and
/// behaviours use. World axes: y up, z forward into the field, right-handed.
/// </summary>
public static class Euler
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation for angles (x, y, z) in degrees: z, then x, then y.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) =>
        // CreateFromYawPitchRoll applies roll (z), then pitch (x), then yaw (y).
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>
    /// Angles (x, y, z) in degrees, each in [0, 360), that give the rotation back through
    /// <see cref="ToQuaternion(Vector3)"/>. Near x = ±90 the split between y and z is not unique;
    /// then z is 0.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix of R = Ry * Rx * Rz; the element m21 (row 2, column 1 in the column-vector
        // convention) is -sin(x).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
    }

    private static float Wrap(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        // Round-off can give 360 - epsilon for an angle of zero.
        return d >= 359.9995f ? 0f : d;
    }
}
