namespace Platform.Audio;

/// <summary>
/// A sound as samples: mono, <see cref="SampleRate"/> a second, floats from −1 to 1. A clip that
/// loops (music) is played from its start again when it ends, so its last sample leads into its first.
/// </summary>
public sealed class SoundClip
{
    public const int SampleRate = 44100;

    private readonly float[] _samples;

    public SoundClip(string name, float[] samples, bool loops = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (samples.Length == 0) throw new ArgumentException($"sound '{name}' has no samples", nameof(samples));
        foreach (float s in samples)
            if (!float.IsFinite(s)) throw new ArgumentException($"sound '{name}' holds a sample that is not a number", nameof(samples));
        Name = name;
        _samples = samples;
        Loops = loops;
    }

    public string Name { get; }

    public bool Loops { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int Length => _samples.Length;

    public double Seconds => _samples.Length / (double)SampleRate;

    /// <summary>The largest sample, as a magnitude.</summary>
    public float Peak
    {
        get
        {
            float peak = 0;
            foreach (float s in _samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    /// <summary>The samples as 16-bit little-endian PCM, as a WAV file holds them.</summary>
    public byte[] ToPcm16() => Files.Pcm16.Encode(_samples);
}
