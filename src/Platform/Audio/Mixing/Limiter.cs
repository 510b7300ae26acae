namespace Platform.Audio.Mixing;

/// <summary>
/// A look-ahead peak limiter: no sample leaves it above the ceiling, and the gain moves
/// smoothly, so a pile-up of sounds gets quieter instead of clipping or crackling. It delays the
/// signal by its look-ahead.
/// </summary>
/// <remarks>
/// Each input sample needs a gain of at most ceiling / |x|. The gain applied to a sample is the
/// average, over the look-ahead window, of a running minimum of those needs (with a slow
/// release); every term of that average is at most the need of the sample it is applied to, so
/// the output never passes the ceiling, and averaging turns each step of the gain into a ramp.
/// </remarks>
public sealed class Limiter
{
    private readonly float _ceiling;
    private readonly float _releasePerSample;
    private readonly float[] _delay;
    private readonly float[] _needs;
    private readonly float[] _gains;
    private int _head;
    private float _release = 1f;

    /// <param name="ceiling">The largest magnitude that leaves the limiter (linear, up to 1).</param>
    /// <param name="lookAhead">Samples of look-ahead (and of delay).</param>
    /// <param name="releaseSeconds">Time for the gain to come most of the way back after a peak.</param>
    public Limiter(float ceiling, int lookAhead, float releaseSeconds, int sampleRate = SoundClip.SampleRate)
    {
        if (!(ceiling > 0 && ceiling <= 1)) throw new ArgumentOutOfRangeException(nameof(ceiling), ceiling, "the ceiling is a level above 0 and at most full scale");
        ArgumentOutOfRangeException.ThrowIfNegative(lookAhead);
        _ceiling = ceiling;
        int window = lookAhead + 1;
        _delay = new float[window];
        _needs = new float[window];
        _gains = new float[window];
        Array.Fill(_needs, 1f);
        Array.Fill(_gains, 1f);
        _releasePerSample = releaseSeconds > 0 ? 1f - MathF.Exp(-1f / (releaseSeconds * sampleRate)) : 1f;
    }

    public float Ceiling => _ceiling;

    /// <summary>The gain applied to the latest sample (1 when nothing is being held down).</summary>
    public float Gain { get; private set; } = 1f;

    /// <summary>Limits <paramref name="buffer"/> in place; what comes out is the input of <c>lookAhead</c> samples before.</summary>
    public void Process(Span<float> buffer)
    {
        int window = _delay.Length;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            float magnitude = MathF.Abs(x);
            _needs[_head] = magnitude > _ceiling ? _ceiling / magnitude : 1f;
            _delay[_head] = x;

            float min = 1f;
            for (int k = 0; k < window; k++) min = MathF.Min(min, _needs[k]);
            _release = MathF.Min(min, _release + (1f - _release) * _releasePerSample);
            _gains[_head] = _release;

            float sum = 0;
            for (int k = 0; k < window; k++) sum += _gains[k];
            float gain = sum / window;

            // The oldest sample in the window is the one that leaves now.
            int oldest = _head + 1 == window ? 0 : _head + 1;
            float y = _delay[oldest] * gain;
            // Rounding in the sum may land a hair above the ceiling; the guarantee is exact.
            buffer[i] = Math.Clamp(y, -_ceiling, _ceiling);
            Gain = gain;
            _head = oldest;
        }
    }
}
