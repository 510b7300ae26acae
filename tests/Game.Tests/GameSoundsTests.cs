/*
 * Makes the sound bank once and measures its clips as sample arrays, without playing anything. The
 * theories take their names from GameSounds.Effects and GameSounds.Music, so a sound added there
 * is tested at once. LevelMeter gives peak and loudness, and MaxStep finds jumps that would click.
 * The last test renders through a Mixer, because the balance of music and effects depends on the
 * default gains too.
 */
using BallGame.sounds;
using Platform.Audio;
using Platform.Audio.Files;
using Platform.Audio.Mixing;

namespace Game.Tests;

/// <summary>The game's synthesized sounds themselves: every effect and both music loops, as the bank makes them.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// Shared by all tests here, which only read it; synthesis runs at the first use.
    /// </summary>
    private static readonly Lazy<SoundBank> Bank = new(GameSounds.Make);

    public static TheoryData<string> Effects => [.. GameSounds.Effects];

    public static TheoryData<string> Loops => [.. GameSounds.Music];

    [Fact]
    public void TheBank_HoldsEverySoundTheGameAsksFor_AndNothingElse() =>
        Assert.Equal(GameSounds.Effects.Concat(GameSounds.Music).Order(), Bank.Value.Names.Order());

    [Theory]
    [MemberData(nameof(Effects))]
    public void AnEffect_IsShortAndAudible_PeaksBelowFullScale_AndStartsAndEndsAtZero(string name)
    {
        var clip = Bank.Value.Find(name)!;
        Assert.False(clip.Loops);
        Assert.InRange(clip.Seconds, 0.02, 1.5);
        var stats = LevelMeter.Measure(clip.Samples);
        // In amplitude, about 0.25 to 0.89 of full scale.
        Assert.InRange(stats.PeakDbfs, -12, -1);
        Assert.True(stats.RmsDbfs > -40, $"{name}: loudness {stats.RmsDbfs:0.0} dBFS");
        Assert.True(MathF.Abs(clip.Samples[0]) < 1e-3f && MathF.Abs(clip.Samples[^1]) < 1e-3f, $"{name}: ends at {clip.Samples[0]} and {clip.Samples[^1]}");
        // Nor does it jump anywhere inside: a step this big would be heard as a click.
        Assert.True(MaxStep(clip.Samples) < 0.5f, $"{name}: a step of {MaxStep(clip.Samples)}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void ALoop_IsEightWholeBars_Audible_BelowFullScale_AndPlaysOnOverItsSeam(string name)
    {
        var clip = Bank.Value.Find(name)!;
        Assert.True(clip.Loops);
        double bpm = name == GameSounds.MenuMusic ? 90 : 112;
        // Eight bars of four beats make 32 beats: about 21.33 s at 90 bpm and 17.14 s at 112,
        // turned into samples and rounded.
        Assert.Equal(Math.Round(32 * 60 / bpm * SoundClip.SampleRate), clip.Length);
        var stats = LevelMeter.Measure(clip.Samples);
        Assert.InRange(stats.PeakDbfs, -6, -1);
        Assert.True(stats.RmsDbfs > -30, $"{name}: loudness {stats.RmsDbfs:0.0} dBFS");
        // The step from the last sample back to the first may be no larger than the largest step
        // inside the clip.
        float seam = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
        Assert.True(seam <= MaxStep(clip.Samples), $"{name}: the loop jumps by {seam} where it starts over");
    }

    [Fact]
    public void TheSoundsAreTheSameBytes_EveryTimeTheyAreMade()
    {
        var again = GameSounds.Make();
        foreach (var clip in Bank.Value.Clips) Assert.Equal(clip.ToPcm16(), again.Find(clip.Name)!.ToPcm16());
    }

    [Fact]
    public void AtTheDefaultLevels_TheMusicSitsWellUnderTheEffects()
    {
        // A new mixer for each call keeps the music out of the hit's measurement.
        float[] Mix(Action<Mixer> start, double seconds)
        {
            var mixer = new Mixer(Bank.Value) { EffectsLevel = new AudioLevels().EffectsGain, MusicLevel = new AudioLevels().MusicGain };
            start(mixer);
            var output = new float[(int)(seconds * SoundClip.SampleRate)];
            mixer.Render(output);
            return output;
        }
        var music = LevelMeter.Measure(Mix(m => m.PlayMusic(GameSounds.PlayMusic, 0), 8));
        // Only 0.1 s is rendered, so that silence after the hit does not pull its RMS down.
        var hit = LevelMeter.Measure(Mix(m => m.Play(GameSounds.Hit), 0.1));
        // 6 dB is about twice the amplitude.
        Assert.True(hit.PeakDbfs - music.PeakDbfs > 6, $"music peaks at {music.PeakDbfs:0.0} dBFS, a hit at {hit.PeakDbfs:0.0}");
        Assert.True(hit.RmsDbfs - music.RmsDbfs > 6, $"music at {music.RmsDbfs:0.0} dBFS RMS, a hit at {hit.RmsDbfs:0.0}");
    }

    /// <summary>
    /// Largest change between neighbouring samples: 0, 0.3, -0.1 gives 0.4. Fewer than two samples
    /// give 0.
    /// </summary>
    private static float MaxStep(ReadOnlySpan<float> s)
    {
        float max = 0;
        for (int i = 1; i < s.Length; i++) max = MathF.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }
}
