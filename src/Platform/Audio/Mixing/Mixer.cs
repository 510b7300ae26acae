namespace Platform.Audio.Mixing;

/// <summary>
/// Mixes effects and music into one mono stream: a limited number of effect voices (the oldest
/// gives way, fading out quickly), one music loop at a time with fades between loops, bus levels
/// that glide rather than jump, and a limiter on the sum so a pile-up never clips.
/// </summary>
/// <remarks>
/// Everything happens on the thread that calls it (the frame thread): requests land between
/// two <see cref="Render"/> calls and start at the beginning of the next one. The same
/// requests and the same render sizes give the same samples, bit for bit.
/// </remarks>
public sealed class Mixer
{
    private const int Block = 512;

    private struct Voice
    {
        public SoundClip? Clip;
        public double Position;
        public float Step;
        public float Gain;
        public float Fade;
        public float FadeStep;
        public long Serial;
        public int Delay;
    }

    private sealed class MusicVoice(SoundClip clip)
    {
        public SoundClip Clip { get; } = clip;
        public int Position;
        public float Level;
        public float Target = 1f;
        public float Step;
    }

    private readonly SoundBank _bank;
    private readonly MixerOptions _options;
    private readonly Voice[] _voices;
    private readonly List<MusicVoice> _music = [];
    private readonly Limiter _limiter;
    private readonly float[] _effects = new float[Block];
    private readonly float[] _bed = new float[Block];
    private readonly float _glide;
    private readonly float _stealStep;
    private readonly float _holdStep;
    private readonly Dictionary<SoundClip, long> _lastStart = [];
    private readonly int _spacing;
    private readonly int _maxDelay;
    private long _serial;
    private long _rendered;
    private float _effectsGain;
    private float _musicGain;
    private float _hold = 1f;
    private bool _started;

    public Mixer(SoundBank bank, MixerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(bank);
        _bank = bank;
        _options = options ?? new MixerOptions();
        ArgumentOutOfRangeException.ThrowIfLessThan(_options.MaxVoices, 1, nameof(options));
        // Room for the voices that are fading out after giving up their place.
        _voices = new Voice[_options.MaxVoices * 2];
        _limiter = new Limiter(MathF.Pow(10, _options.CeilingDbfs / 20), _options.LookAheadSamples, _options.ReleaseSeconds);
        _glide = 1f - MathF.Exp(-1f / (_options.LevelGlideSeconds * SoundClip.SampleRate));
        _stealStep = 1f / (_options.StealFadeSeconds * SoundClip.SampleRate);
        _holdStep = 1f / (_options.HoldFadeSeconds * SoundClip.SampleRate);
        _spacing = (int)(_options.RepeatSpacingSeconds * SoundClip.SampleRate);
        _maxDelay = (int)(_options.MaxRepeatDelaySeconds * SoundClip.SampleRate);
    }

    public SoundBank Bank => _bank;

    public MixerOptions Options => _options;

    /// <summary>The level of the effects bus (0 to 1); a change glides in over a few milliseconds.</summary>
    public float EffectsLevel { get; set; } = 1f;

    /// <summary>The level of the music bus (0 to 1), before the music sits under the effects.</summary>
    public float MusicLevel { get; set; } = 1f;

    /// <summary>While true the music fades out and waits where it is; it comes back from there when released.</summary>
    public bool MusicHeld { get; set; }

    /// <summary>Effect voices sounding now, those fading out after giving up their place included.</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (ref readonly var v in _voices.AsSpan())
                if (v.Clip is not null) n++;
            return n;
        }
    }

    /// <summary>The loop the music is on (or fading in to); absent when none.</summary>
    public string? MusicTrack => _music.Count > 0 && _music[^1].Target > 0 ? _music[^1].Clip.Name : null;

    /// <summary>The limiter's gain on the latest sample: below 1 while it holds a pile-up down.</summary>
    public float LimiterGain => _limiter.Gain;

    /// <summary>Starts the effect <paramref name="cue"/>; false when the bank has no such sound.</summary>
    public bool Play(string cue, float pitch = 1f, float gain = 1f)
    {
        if (_bank.Find(cue) is not { } clip) return false;
        if (!(gain > 0)) return true;
        pitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.25f, 4f) : 1f;

        // The same sound asked for again at once (a chain knocks ten cubes out in one frame)
        // starts a moment after the last one: a quick cascade, not one loud blob. One that
        // would have to wait too long is dropped, as the ear would not tell it apart.
        long start = _rendered;
        if (_lastStart.TryGetValue(clip, out long last)) start = Math.Max(start, last + _spacing);
        if (start - _rendered > _maxDelay) return true;
        _lastStart[clip] = start;

        int free = -1, oldest = -1, sounding = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip is null)
            {
                if (free < 0) free = i;
                continue;
            }
            if (v.FadeStep > 0) continue;
            sounding++;
            if (oldest < 0 || v.Serial < _voices[oldest].Serial) oldest = i;
        }
        // Past the limit the oldest voice gives way, fading out rather than stopping dead.
        if (sounding >= _options.MaxVoices && oldest >= 0) _voices[oldest].FadeStep = _stealStep;
        if (free < 0) return true;
        _voices[free] = new Voice { Clip = clip, Step = pitch, Gain = Math.Min(gain, 4f), Fade = 1f, Serial = ++_serial, Delay = (int)(start - _rendered) };
        return true;
    }

    /// <summary>Fades over to the loop <paramref name="track"/>; false when the bank has no such sound.</summary>
    public bool PlayMusic(string track, float fadeSeconds)
    {
        if (_bank.Find(track) is not { } clip) return false;
        float step = FadeStep(fadeSeconds);
        if (_music.Count > 0 && _music[^1].Clip == clip)
        {
            // The same loop (perhaps fading out): it carries on from where it is.
            var current = _music[^1];
            current.Target = 1f;
            current.Step = step;
            return true;
        }
        foreach (var m in _music)
        {
            m.Target = 0f;
            m.Step = step;
        }
        _music.Add(new MusicVoice(clip) { Step = step });
        // An old loop still fading when a third starts is let go: two at once is plenty.
        while (_music.Count > 2) _music.RemoveAt(0);
        return true;
    }

    public void StopMusic(float fadeSeconds)
    {
        float step = FadeStep(fadeSeconds);
        foreach (var m in _music)
        {
            m.Target = 0f;
            m.Step = step;
        }
    }

    private static float FadeStep(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? 1f / (seconds * SoundClip.SampleRate) : 1f;

    /// <summary>Mixes the next <c>output.Length</c> samples into <paramref name="output"/> (overwriting it).</summary>
    public void Render(Span<float> output)
    {
        while (output.Length > 0)
        {
            int n = Math.Min(Block, output.Length);
            RenderBlock(output[..n]);
            output = output[n..];
        }
    }

    private void RenderBlock(Span<float> output)
    {
        int n = output.Length;
        var effects = _effects.AsSpan(0, n);
        var bed = _bed.AsSpan(0, n);
        effects.Clear();
        bed.Clear();
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].Clip is not null) MixVoice(ref _voices[i], effects);
        MixMusic(bed);

        float effectsTarget = Math.Clamp(EffectsLevel, 0, 1);
        float musicTarget = Math.Clamp(MusicLevel, 0, 1) * _options.MusicBed;
        if (!_started)
        {
            // The levels set before the first sound are where it starts, not where it glides from.
            _started = true;
            _effectsGain = effectsTarget;
            _musicGain = musicTarget;
        }
        for (int i = 0; i < n; i++)
        {
            _effectsGain = Glide(_effectsGain, effectsTarget);
            _musicGain = Glide(_musicGain, musicTarget);
            output[i] = effects[i] * _effectsGain + bed[i] * _musicGain;
        }
        _limiter.Process(output);
        _rendered += n;
    }

    // Most of the way each sample, then exactly there, so a bus turned off is silent, not nearly so.
    private float Glide(float level, float target)
    {
        float next = level + (target - level) * _glide;
        return MathF.Abs(target - next) < 1e-5f ? target : next;
    }

    private static void MixVoice(ref Voice v, Span<float> into)
    {
        var samples = v.Clip!.Samples;
        int length = samples.Length;
        int first = Math.Min(v.Delay, into.Length);
        v.Delay -= first;
        for (int i = first; i < into.Length; i++)
        {
            int index = (int)v.Position;
            if (index >= length)
            {
                v = default;
                return;
            }
            float frac = (float)(v.Position - index);
            float a = samples[index];
            float b = index + 1 < length ? samples[index + 1] : 0f;
            if (v.FadeStep > 0)
            {
                v.Fade -= v.FadeStep;
                if (v.Fade <= 0)
                {
                    v = default;
                    return;
                }
            }
            into[i] += (a + (b - a) * frac) * v.Gain * v.Fade;
            v.Position += v.Step;
        }
    }

    private void MixMusic(Span<float> into)
    {
        for (int i = 0; i < into.Length; i++)
        {
            float holdTarget = MusicHeld ? 0f : 1f;
            if (_hold != holdTarget) _hold = _hold < holdTarget ? MathF.Min(holdTarget, _hold + _holdStep) : MathF.Max(holdTarget, _hold - _holdStep);
            // Held all the way down, the loops wait where they are.
            if (_hold <= 0) return;
            float sum = 0;
            foreach (var m in _music)
            {
                if (m.Level != m.Target) m.Level = m.Level < m.Target ? MathF.Min(m.Target, m.Level + m.Step) : MathF.Max(m.Target, m.Level - m.Step);
                var s = m.Clip.Samples;
                sum += s[m.Position] * m.Level;
                if (++m.Position == s.Length) m.Position = 0;
            }
            into[i] = sum * _hold;
        }
        _music.RemoveAll(static m => m.Level <= 0 && m.Target <= 0);
    }
}
