using System.Globalization;

namespace Platform.SceneFiles;

/// <summary>
/// The largest values a scene file may hold. Far beyond anything a level needs, they keep a typo
/// or a generated file from reaching the physics with numbers it cannot take, or from making a
/// load (or its first frames) take minutes.
/// </summary>
public static class SceneLimits
{
    /// <summary>Any number in a scene: positions, sizes, speeds, the camera, behaviour settings.</summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>How far from the world origin a body or collider may sit.</summary>
    public const float MaxCoordinate = 1e5f;

    /// <summary>The largest a collider may be along any axis, in world units (its size times the object's scale).</summary>
    public const float MaxExtent = 1e4f;

    /// <summary>The lightest body: a lighter one gets speeds the solver cannot hold.</summary>
    public const float MinMass = 1e-4f;

    public const float MaxMass = 1e6f;

    /// <summary>Boxes a ring collider is built of for a full circle.</summary>
    public const int MaxRingSegments = 360;

    public const int MaxSubsteps = 16;

    /// <summary>Objects one scene file builds, prefabs and children included.</summary>
    public const int MaxObjects = 20_000;

    /// <summary>Objects with a body or colliders in one scene file.</summary>
    public const int MaxPhysicalObjects = 5_000;

    /// <summary>How deep objects may sit inside one another, prefabs included.</summary>
    public const int MaxNesting = 32;

    /// <summary>
    /// Moving bodies that may start overlapping one body: every overlapping pair is a contact the
    /// solver works on every step, so a crowd piled at one point stalls the game.
    /// </summary>
    public const int MaxOverlapping = 32;

    internal static string Number(double value) => value.ToString("0.######", CultureInfo.InvariantCulture);
}
