using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// One-off camera shakes. Each shake fades in, then fades out; its strength moves the camera a
/// little and tilts it along smooth noise, faster with more roughness. Overlapping shakes add up.
/// The offsets are for drawing only: the camera's own position, and so aiming, never shake.
/// </summary>
public sealed class CameraShake
{
    private readonly List<Shake> _active = [];

    /// <summary>World units of movement per unit of magnitude.</summary>
    public float PositionInfluence { get; set; } = 0.06f;

    /// <summary>Degrees of tilt per unit of magnitude.</summary>
    public float RotationInfluence { get; set; } = 0.6f;

    public Vector3 PositionOffset { get; private set; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 RotationOffset { get; private set; }

    public int ActiveCount => _active.Count;

    /// <summary>Everything started so far, for tests and tools.</summary>
    public int StartedCount { get; private set; }

    /// <summary>The last shake started: (magnitude, roughness, fade-in, fade-out).</summary>
    public (float Magnitude, float Roughness, float FadeIn, float FadeOut) LastStarted { get; private set; }

    private sealed class Shake(float magnitude, float roughness, float fadeIn, float fadeOut, float seed)
    {
        public readonly float Magnitude = magnitude;
        public readonly float Roughness = roughness;
        public readonly float FadeIn = fadeIn;
        public readonly float FadeOut = fadeOut;
        public readonly float Seed = seed;
        public float Age;
        public float NoiseTime;
    }

    /// <summary>Starts a one-off shake.</summary>
    public void ShakeOnce(float magnitude, float roughness, float fadeInSeconds, float fadeOutSeconds)
    {
        StartedCount++;
        LastStarted = (magnitude, roughness, fadeInSeconds, fadeOutSeconds);
        if (magnitude <= 0) return;
        _active.Add(new Shake(magnitude, Math.Max(0, roughness), Math.Max(0, fadeInSeconds), Math.Max(0, fadeOutSeconds), StartedCount * 17.31f));
    }

    /// <summary>Advances every shake by <paramref name="dt"/> seconds and sums their offsets.</summary>
    public void Update(float dt)
    {
        var position = Vector3.Zero;
        var rotation = Vector3.Zero;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            var s = _active[i];
            s.Age += dt;
            float strength = Strength(s);
            if (strength <= 0 && s.Age > s.FadeIn)
            {
                _active.RemoveAt(i);
                continue;
            }
            s.NoiseTime += dt * s.Roughness;
            float t = s.NoiseTime;
            var n = new Vector3(Noise.Smooth(t, s.Seed), Noise.Smooth(t, s.Seed + 31.7f), Noise.Smooth(t, s.Seed + 73.1f));
            position += n * (s.Magnitude * strength * PositionInfluence);
            rotation += n * (s.Magnitude * strength * RotationInfluence);
        }
        PositionOffset = position;
        RotationOffset = rotation;
    }

    private static float Strength(Shake s)
    {
        if (s.Age < s.FadeIn) return s.FadeIn <= 0 ? 1 : s.Age / s.FadeIn;
        if (s.FadeOut <= 0) return 0;
        float outT = (s.Age - s.FadeIn) / s.FadeOut;
        return outT >= 1 ? 0 : 1 - outT;
    }

    public void Clear()
    {
        _active.Clear();
        PositionOffset = Vector3.Zero;
        RotationOffset = Vector3.Zero;
    }
}

/// <summary>Smooth one-dimensional gradient noise in [-1, 1].</summary>
internal static class Noise
{
    public static float Smooth(float t, float seed)
    {
        float x = t + seed;
        float i = MathF.Floor(x);
        float f = x - i;
        float g0 = Gradient(i);
        float g1 = Gradient(i + 1);
        float u = f * f * f * (f * (f * 6 - 15) + 10);
        float v0 = g0 * f;
        float v1 = g1 * (f - 1);
        return Math.Clamp((v0 + (v1 - v0) * u) * 2f, -1f, 1f);
    }

    private static float Gradient(float lattice)
    {
        uint h = (uint)(int)lattice * 0x9E3779B1u;
        h ^= h >> 15;
        h *= 0x85EBCA77u;
        h ^= h >> 13;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}
