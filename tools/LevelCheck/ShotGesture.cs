using System.Globalization;

namespace LevelCheck;

/// <summary>
/// One shot as a player makes it: press at a point, pull by (dx, dy) fractions of the screen,
/// release. Pulling down (dy &gt; 0) gives power; pulling sideways turns the aim the other way.
/// </summary>
public readonly record struct ShotGesture(float Dx, float Dy)
{
    public const float PressY = 0.55f;

    /// <summary>The press point is placed so the whole pull stays on the screen.</summary>
    public float PressX => 0.5f - Dx / 2;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"pull ({Dx:+0.00;-0.00}, {Dy:+0.00;-0.00})");
}
