using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>Small sounds whose every sample is known, so a mix of them can be checked sample by sample.</summary>
internal static class TestClips
{
    public static int Samples(double seconds) => (int)Math.Round(seconds * SoundClip.SampleRate);

    /// <summary>The same value throughout: a mix of these is a sum of levels.</summary>
    public static SoundClip Constant(string name, float value, double seconds = 1, bool loops = false)
    {
        var s = new float[Samples(seconds)];
        Array.Fill(s, value);
        return new SoundClip(name, s, loops);
    }

    /// <summary>One sample of <paramref name="value"/>, then silence: its onset is easy to find.</summary>
    public static SoundClip Click(string name, float value = 0.5f) => new(name, [value, 0, 0, 0]);

    public static SoundClip Sine(string name, double hz, float amplitude, double seconds = 1)
    {
        var s = new float[Samples(seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / SoundClip.SampleRate);
        return new SoundClip(name, s);
    }

    /// <summary>A loop rising evenly from 0 to <paramref name="top"/>: where it is tells how far it has played.</summary>
    public static SoundClip Ramp(string name, int length, float top = 0.5f)
    {
        var s = new float[length];
        for (int i = 0; i < length; i++) s[i] = top * i / length;
        return new SoundClip(name, s, loops: true);
    }

    public static float[] Render(Platform.Audio.Mixing.Mixer mixer, int samples)
    {
        var buffer = new float[samples];
        mixer.Render(buffer);
        return buffer;
    }

    public static float MaxStep(ReadOnlySpan<float> samples)
    {
        float max = 0;
        for (int i = 1; i < samples.Length; i++) max = MathF.Max(max, MathF.Abs(samples[i] - samples[i - 1]));
        return max;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float max = 0;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        return max;
    }
}
