namespace Platform.Audio.Synthesis;

/// <summary>
/// A state-variable filter (Chamberlin's): low-pass, band-pass and high-pass of one input at
/// once, with a cutoff that may move every sample, as a sweep needs.
/// </summary>
public sealed class StateVariableFilter(double resonance = 0.7)
{
    private double _low, _band;
    private readonly double _damping = Math.Clamp(1 / Math.Max(resonance, 0.5), 0.05, 2);

    public double Low => _low;

    public double Band => _band;

    public double High { get; private set; }

    /// <summary>Filters one sample at <paramref name="cutoffHz"/> (kept below a sixth of the rate, where the filter stays stable).</summary>
    public void Step(double input, double cutoffHz)
    {
        double hz = Math.Clamp(cutoffHz, 10, SoundClip.SampleRate / 6.0);
        double f = 2 * SineTable.Turns(hz / SoundClip.SampleRate / 2);
        _low += f * _band;
        High = input - _low - _damping * _band;
        _band += f * High;
    }
}
