namespace Platform.Randomness;

/// <summary>Uniform random numbers for gameplay; seeded sources make runs reproducible.</summary>
public interface IRandomSource
{
    /// <summary>A uniform int in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float in [0, 1).</summary>
    float NextFloat();
}
