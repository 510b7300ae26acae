using BallGame.sounds;
using BenchmarkDotNet.Attributes;
using Platform.Audio;
using Platform.Audio.Mixing;

namespace Bench.Benchmarks;

/// <summary>
/// What the sound costs: making the game's sounds at start-up, and mixing a second of audio (the
/// window mixes on its frame thread) for the loudest moment of play, a 40-cube chain over the
/// music, against the music alone.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks
{
    private SoundBank _bank = SoundBank.Empty;
    private readonly float[] _second = new float[SoundClip.SampleRate];

    [GlobalSetup]
    public void Make() => _bank = GameSounds.Make();

    [Benchmark]
    public SoundBank MakeEverySound() => GameSounds.Make();

    /// <summary>One second of the play loop.</summary>
    [Benchmark(Baseline = true)]
    public float MixMusic()
    {
        var mixer = new Mixer(_bank);
        mixer.PlayMusic(GameSounds.PlayMusic, 0);
        mixer.Render(_second);
        return _second[^1];
    }

    /// <summary>One second of forty knock-outs asked for at once (as a frame of a big chain can), over the play loop.</summary>
    [Benchmark]
    public float MixFortyCubeChain()
    {
        var mixer = new Mixer(_bank);
        mixer.PlayMusic(GameSounds.PlayMusic, 0);
        for (int i = 0; i < 40; i++)
        {
            mixer.Play(GameSounds.Chain, 1 + i * 0.05f);
            mixer.Play(GameSounds.Hit, 1 + i * 0.01f);
        }
        mixer.Render(_second);
        return _second[^1];
    }
}
