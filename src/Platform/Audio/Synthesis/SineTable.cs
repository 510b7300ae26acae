using System.Collections.Immutable;

namespace Platform.Audio.Synthesis;

/// <summary>
/// A sine read from a table with linear interpolation: a few nanoseconds a sample instead of a
/// library call, so a game's sounds are made in a blink at start-up, the same bytes every time.
/// </summary>
public static class SineTable
{
    private const int Size = 8192;
    private static readonly ImmutableArray<float> Table = Make();

    private static ImmutableArray<float> Make()
    {
        var t = new float[Size + 1];
        for (int i = 0; i <= Size; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / Size);
        return [.. t];
    }

    /// <summary>The sine of a phase given in turns (1 = a whole period); any value, negative ones included.</summary>
    public static float Turns(double phase)
    {
        double p = phase - Math.Floor(phase);
        double x = p * Size;
        int i = (int)x;
        if (i >= Size) i = Size - 1;
        float f = (float)(x - i);
        return Table[i] + (Table[i + 1] - Table[i]) * f;
    }
}
