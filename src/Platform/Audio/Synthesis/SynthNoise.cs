namespace Platform.Audio.Synthesis;

/// <summary>White noise from a fixed seed (xorshift): the same seed gives the same hiss every time.</summary>
public sealed class SynthNoise(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, evenly spread from −1 to 1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / (1 << 24)) - 1f;
    }
}
