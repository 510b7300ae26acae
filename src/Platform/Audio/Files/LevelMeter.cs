namespace Platform.Audio.Files;

/// <summary>The peak and the loudness (RMS) of a stretch of samples, in dB below full scale.</summary>
public readonly record struct AudioStats(long Samples, float Peak, double Rms)
{
    public double Seconds => Samples / (double)SoundClip.SampleRate;

    /// <summary>The peak in dBFS: 0 at full scale, −∞ for silence.</summary>
    public double PeakDbfs => Dbfs(Peak);

    /// <summary>The loudness in dBFS: the RMS of every sample against a full-scale square wave.</summary>
    public double RmsDbfs => Dbfs(Rms);

    public static double Dbfs(double level) => level > 0 ? 20 * Math.Log10(level) : double.NegativeInfinity;

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Seconds:0.00} s, peak {Format(PeakDbfs)} dBFS, loudness {Format(RmsDbfs)} dBFS RMS");

    private static string Format(double db) => double.IsNegativeInfinity(db) ? "-inf" : db.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Follows the peak and the RMS of everything it is shown.</summary>
public sealed class LevelMeter
{
    private long _count;
    private float _peak;
    private double _sumSquares;

    public void Add(ReadOnlySpan<float> samples)
    {
        foreach (float s in samples)
        {
            float a = MathF.Abs(s);
            if (a > _peak) _peak = a;
            _sumSquares += (double)s * s;
        }
        _count += samples.Length;
    }

    public AudioStats Stats => new(_count, _peak, _count == 0 ? 0 : Math.Sqrt(_sumSquares / _count));

    public static AudioStats Measure(ReadOnlySpan<float> samples)
    {
        var meter = new LevelMeter();
        meter.Add(samples);
        return meter.Stats;
    }
}
