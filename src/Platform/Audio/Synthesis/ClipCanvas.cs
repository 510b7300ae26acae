namespace Platform.Audio.Synthesis;

/// <summary>
/// A buffer a sound is drawn on, note by note and noise by noise, then finished into a
/// <see cref="SoundClip"/>: an effect gets faded ends (it starts and stops at zero, so it never
/// clicks) and a peak under full scale; a loop wraps what rings past its end round to its start,
/// so it plays on without a seam.
/// </summary>
public sealed class ClipCanvas
{
    private readonly float[] _samples;

    /// <param name="wraps">A loop: sound drawn past the end continues at the start.</param>
    public ClipCanvas(double seconds, bool wraps = false)
    {
        if (!(seconds > 0 && seconds < 600)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a sound lasts more than nothing and less than ten minutes");
        _samples = new float[(int)Math.Round(seconds * SoundClip.SampleRate)];
        Wraps = wraps;
    }

    public bool Wraps { get; }

    public int Length => _samples.Length;

    public double Seconds => _samples.Length / (double)SoundClip.SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * SoundClip.SampleRate);

    /// <summary>Adds <paramref name="value"/> at sample <paramref name="index"/>; past the end it wraps (a loop) or is dropped.</summary>
    public void Add(int index, float value)
    {
        if (index < 0) return;
        if (index >= _samples.Length)
        {
            if (!Wraps) return;
            index %= _samples.Length;
        }
        _samples[index] += value;
    }

    public void Draw(Note note)
    {
        ArgumentNullException.ThrowIfNull(note);
        int start = ToSamples(note.Start);
        int held = Math.Max(1, ToSamples(note.Length));
        int release = Math.Max(1, ToSamples(note.Release));
        int attack = Math.Max(1, ToSamples(note.Attack));
        double f0 = note.Frequency, f1 = note.FrequencyEnd ?? note.Frequency;
        if (!(f0 > 0 && f1 > 0)) throw new ArgumentOutOfRangeException(nameof(note), "a note's frequencies are above 0");
        var partials = note.Partials;
        // Decays and the glide as factors per sample: one multiplication a sample, not a library call.
        Span<double> phases = stackalloc double[partials.Count];
        Span<double> levels = stackalloc double[partials.Count];
        Span<double> fall = stackalloc double[partials.Count];
        for (int k = 0; k < partials.Count; k++)
        {
            levels[k] = partials[k].Amplitude;
            fall[k] = double.IsPositiveInfinity(note.Decay) ? 1 : Math.Exp(-1 / (note.Decay * partials[k].DecayScale * SoundClip.SampleRate));
        }
        double glide = Math.Exp(Math.Log(f1 / f0) / held);
        double rate = SoundClip.SampleRate;
        if (glide == 1 && note.VibratoSemitones == 0)
        {
            DrawSteady(note, start, held, release, attack, levels, fall);
            return;
        }
        double freq = f0;
        double vibratoStep = note.VibratoHz / SoundClip.SampleRate;
        for (int i = 0; i < held + release; i++)
        {
            double env = Envelope(i, attack, held, release);
            double f = note.VibratoSemitones == 0 ? freq : freq * (1 + note.VibratoSemitones * 0.0578 * SineTable.Turns(i * vibratoStep));
            double sum = 0;
            for (int k = 0; k < partials.Count; k++)
            {
                double partialFreq = f * partials[k].Ratio;
                if (partialFreq < rate / 2) sum += levels[k] * SineTable.Turns(phases[k]);
                phases[k] += partialFreq / rate;
                levels[k] *= fall[k];
            }
            if (i < held) freq *= glide;
            Add(start + i, (float)(sum * env * note.Amplitude));
        }
    }

    /// <summary>A raised-cosine rise over the attack, full level while held, a raised-cosine fall over the release.</summary>
    private static double Envelope(int i, int attack, int held, int release)
    {
        double env = i < attack ? 0.5 - 0.5 * Math.Cos(Math.PI * i / attack) : 1;
        if (i >= held) env *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - held) / release);
        return env;
    }

    /// <summary>
    /// A note of one pitch throughout (most notes of the music): each partial turns a phasor by a
    /// fixed angle a sample, a few multiplications instead of a table look-up.
    /// </summary>
    private void DrawSteady(Note note, int start, int held, int release, int attack, Span<double> levels, Span<double> fall)
    {
        var partials = note.Partials;
        int n = partials.Count;
        Span<double> re = stackalloc double[n];
        Span<double> im = stackalloc double[n];
        Span<double> cos = stackalloc double[n];
        Span<double> sin = stackalloc double[n];
        for (int k = 0; k < n; k++)
        {
            double hz = note.Frequency * partials[k].Ratio;
            // A partial above half the sample rate would fold back as a noise: it is left out.
            if (hz >= SoundClip.SampleRate / 2.0) levels[k] = 0;
            double angle = 2 * Math.PI * hz / SoundClip.SampleRate;
            cos[k] = Math.Cos(angle);
            sin[k] = Math.Sin(angle);
            re[k] = 1;
        }
        int total = held + release;
        for (int i = 0; i < total; i++)
        {
            double sum = 0;
            for (int k = 0; k < n; k++)
            {
                sum += levels[k] * im[k];
                double r = re[k] * cos[k] - im[k] * sin[k];
                im[k] = re[k] * sin[k] + im[k] * cos[k];
                re[k] = r;
                levels[k] *= fall[k];
            }
            bool shaped = i < attack || i >= held;
            Add(start + i, (float)(sum * (shaped ? Envelope(i, attack, held, release) : 1) * note.Amplitude));
        }
    }

    /// <summary>
    /// Draws filtered noise: a burst from <paramref name="start"/> for <paramref name="seconds"/>,
    /// rising over <paramref name="attack"/>, dying away with time constant <paramref name="decay"/>,
    /// band-passed (or low-passed) at a cutoff that sweeps from <paramref name="fromHz"/> to <paramref name="toHz"/>.
    /// </summary>
    public void DrawNoise(SynthNoise noise, double start, double seconds, double amplitude, double fromHz, double toHz,
        double attack = 0.002, double decay = double.PositiveInfinity, bool bandPass = true, double resonance = 1.2)
    {
        ArgumentNullException.ThrowIfNull(noise);
        int first = ToSamples(start);
        int count = Math.Max(1, ToSamples(seconds));
        int rise = Math.Max(1, ToSamples(attack));
        int tail = Math.Max(1, Math.Min(count / 4, ToSamples(0.01)));
        var filter = new StateVariableFilter(resonance);
        double sweep = Math.Log(toHz / fromHz) / count;
        double decayPerSample = double.IsPositiveInfinity(decay) ? 0 : 1 / (decay * SoundClip.SampleRate);
        for (int i = 0; i < count; i++)
        {
            filter.Step(noise.Next(), fromHz * Math.Exp(sweep * i));
            double env = i < rise ? 0.5 - 0.5 * Math.Cos(Math.PI * i / rise) : 1;
            if (i >= count - tail) env *= 0.5 + 0.5 * Math.Cos(Math.PI * (i - (count - tail)) / tail);
            env *= Math.Exp(-decayPerSample * i);
            Add(first + i, (float)((bandPass ? filter.Band : filter.Low) * env * amplitude));
        }
    }

    /// <summary>
    /// The finished effect: scaled so its peak is <paramref name="peak"/>, its first and last
    /// milliseconds faded, so it starts and ends at zero.
    /// </summary>
    public SoundClip ToEffect(string name, float peak = 0.7f)
    {
        var samples = (float[])_samples.Clone();
        RemoveDc(samples);
        FadeEdges(samples, ToSamples(0.002), ToSamples(0.006));
        Scale(samples, peak);
        return new SoundClip(name, samples);
    }

    /// <summary>The finished loop, scaled so its peak is <paramref name="peak"/>; its end leads into its start.</summary>
    public SoundClip ToLoop(string name, float peak = 0.7f)
    {
        if (!Wraps) throw new InvalidOperationException("only a canvas that wraps makes a seamless loop");
        var samples = (float[])_samples.Clone();
        RemoveDc(samples);
        Scale(samples, peak);
        return new SoundClip(name, samples, loops: true);
    }

    private static void RemoveDc(float[] samples)
    {
        double mean = 0;
        foreach (float s in samples) mean += s;
        mean /= samples.Length;
        for (int i = 0; i < samples.Length; i++) samples[i] -= (float)mean;
    }

    private static void FadeEdges(float[] samples, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, samples.Length / 2);
        fadeOut = Math.Min(fadeOut, samples.Length / 2);
        for (int i = 0; i < fadeIn; i++) samples[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeIn));
        for (int i = 0; i < fadeOut; i++) samples[^(i + 1)] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / fadeOut));
    }

    private static void Scale(float[] samples, float peak)
    {
        float max = 0;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return;
        float k = Math.Clamp(peak, 0f, 1f) / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }
}
