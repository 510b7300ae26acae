using System.Buffers;
using System.Numerics;
using Platform.Core;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>How a burst of particles looks and moves.</summary>
public sealed record ParticleSettings
{
    public int Count { get; init; } = 20;
    public float SpeedMin { get; init; } = 2f;
    public float SpeedMax { get; init; } = 5f;
    public float LifetimeMin { get; init; } = 0.4f;
    public float LifetimeMax { get; init; } = 0.8f;
    public float SizeMin { get; init; } = 0.1f;
    public float SizeMax { get; init; } = 0.25f;
    public Color Color { get; init; } = Color.White;
    /// <summary>Colour at the end of a particle's life; the start colour when not set.</summary>
    public Color? EndColor { get; init; }
    /// <summary>Fade to transparent over the particle's life.</summary>
    public bool Fade { get; init; } = true;
    /// <summary>Shrink to nothing over the particle's life.</summary>
    public bool Shrink { get; init; } = true;
    public Mesh Mesh { get; init; } = Mesh.Cube;
    /// <summary>Vertical acceleration (negative falls).</summary>
    public float Gravity { get; init; } = -6f;
    /// <summary>Velocity lost per second, as a drag factor.</summary>
    public float Drag { get; init; } = 1.5f;
    /// <summary>0 sends particles in every direction; 1 keeps them to the upper half.</summary>
    public float Upward { get; init; } = 0.5f;
    /// <summary>Drawn unlit, glowing.</summary>
    public bool Glow { get; init; }
}

/// <summary>One live particle.</summary>
/// <remarks>Plain fields: bursts update thousands of these in place every frame.</remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "updated in place in the hot loop")]
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public Vector3 Spin;
    public Vector3 Angles;

    public readonly float Progress => Life <= 0 ? 1 : Math.Clamp(Age / Life, 0, 1);
}

/// <summary>
/// A burst emitter: it plays once where its object is spawned, and when the last particle has
/// died it destroys its object. Simulated in the frame loop so that it runs (and ends) headless
/// exactly as in the window.
/// </summary>
public sealed class ParticleEmitter
{
    private Particle[] _particles = [];
    private int _alive;
    private uint _rng;

    public ParticleEmitter(ParticleSettings settings) => Settings = settings;

    public ParticleSettings Settings { get; }

    public SceneObject? Owner { get; private set; }

    public bool HasPlayed { get; private set; }

    public bool IsFinished => HasPlayed && _alive == 0;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _alive);

    internal void Attach(SceneObject owner) => Owner = owner;

    /// <summary>Emits the burst at the object's position.</summary>
    public void Play(uint seed)
    {
        HasPlayed = true;
        _rng = seed == 0 ? 0x9E3779B9u : seed;
        var s = Settings;
        int count = Math.Max(0, s.Count);
        GiveBack();
        // A burst per knocked-out cube all through a chain: the buffers are rented, not made.
        _particles = count == 0 ? [] : ArrayPool<Particle>.Shared.Rent(count);
        _alive = count;
        var origin = Owner?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var dir = RandomDirection();
            if (s.Upward > 0) dir.Y = MathF.Abs(dir.Y) * s.Upward + dir.Y * (1 - s.Upward);
            if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = dir * Lerp(s.SpeedMin, s.SpeedMax, Next()),
                Life = Lerp(s.LifetimeMin, s.LifetimeMax, Next()),
                Size = Lerp(s.SizeMin, s.SizeMax, Next()),
                Spin = new Vector3(Next() - 0.5f, Next() - 0.5f, Next() - 0.5f) * 720f,
                Angles = new Vector3(Next(), Next(), Next()) * 360f,
            };
        }
    }

    // The last particle is dead: its buffer serves the next burst.
    private void GiveBack()
    {
        if (_particles.Length > 0) ArrayPool<Particle>.Shared.Return(_particles);
        _particles = [];
    }

    /// <summary>Moves the particles on; returns true while any is alive.</summary>
    public bool Update(float dt)
    {
        var s = Settings;
        float drag = 1f / (1f + s.Drag * dt);
        float fall = s.Gravity * dt;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity.Y += fall;
            p.Velocity *= drag;
            p.Position += p.Velocity * dt;
            p.Angles += p.Spin * dt;
        }
        if (_alive > 0) return true;
        GiveBack();
        return false;
    }

    /// <summary>The colour of a particle at its stage of life.</summary>
    public Color ColorOf(in Particle p)
    {
        var s = Settings;
        var c = s.EndColor is { } end ? Color.Lerp(s.Color, end, p.Progress) : s.Color;
        return s.Fade ? c.WithAlpha(c.A * (1 - p.Progress)) : c;
    }

    public float SizeOf(in Particle p) => Settings.Shrink ? p.Size * (1 - p.Progress * 0.8f) : p.Size;

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere.
        float z = Next() * 2 - 1;
        float a = Next() * MathF.PI * 2;
        float r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private float Next()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) / 16777216f;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
