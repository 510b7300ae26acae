/*
 * Checks the mixer alone, without an engine: each test builds a bank of clips with known samples,
 * asks for sounds, renders blocks and examines the output. Rendering is what moves time on, so the
 * order of Play, Render and level changes decides what each block holds. Smooth changes are
 * checked through the largest step between neighbouring samples, since a cut shows up as one large
 * jump. Output lags requests by the limiter's look-ahead.
 */
using Platform.Audio;
using Platform.Audio.Mixing;
using static Platform.Tests.Audio.TestClips;

namespace Platform.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// With MusicBed at 1 a loop comes out at its clip's own level, which the checks for 0.5 and
    /// -0.5 rely on.
    /// </summary>
    private static readonly MixerOptions Plain = new() { MusicBed = 1f };

    /// <summary>
    /// Turns decibels into a linear level: 0 gives 1, and -20 gives 0.1.
    /// </summary>
    private static float Ceiling(MixerOptions o) => MathF.Pow(10, o.CeilingDbfs / 20);

    [Fact]
    public void FortyLoudSoundsAtOnce_NeverPassTheCeiling_AndTheVoicesStayWithinTheirLimit()
    {
        // Each clip has its own name, so the spacing applied to repeats of one sound doesn't
        // spread them out, and all forty start together. At 0.9 each they could add up to 36.
        var clips = Enumerable.Range(0, 40).Select(i => Sine($"cube{i}", 300 + 37 * i, 0.9f)).ToList();
        var mixer = new Mixer(new SoundBank(clips), Plain);
        // Play returns true even past the voice limit, because an older voice gives way instead of
        // the new sound being refused.
        foreach (var clip in clips) Assert.True(mixer.Play(clip.Name));

        var first = Render(mixer, Samples(0.02));
        Assert.InRange(mixer.ActiveVoices, 1, Plain.MaxVoices);
        var rest = Render(mixer, Samples(0.5));

        float ceiling = Ceiling(Plain);
        Assert.True(Peak(first) <= ceiling && Peak(rest) <= ceiling, $"peaks {Peak(first)} and {Peak(rest)} against a ceiling of {ceiling}");
        Assert.True(Peak(rest) > 0.5f, "the pile-up is held down, not silenced");
    }

    [Fact]
    public void TheOldestVoiceGivesWay_FadingOutRatherThanStoppingDead()
    {
        var options = Plain with { MaxVoices = 2 };
        // "new" is silent, so the only change in the output is "old" fading away: the level goes
        // from 0.6 to 0.3.
        var mixer = new Mixer(new SoundBank([Constant("old", 0.3f), Constant("young", 0.3f), Constant("new", 0)]), options);
        mixer.Play("old");
        mixer.Play("young");
        // Moves past the start of both sounds, so that their onset isn't counted as a step in the
        // block measured below.
        Render(mixer, 1000);
        mixer.Play("new");
        var after = Render(mixer, Samples(0.05));

        int fade = Samples(options.StealFadeSeconds);
        // An even fade moves 0.3 / fade per sample, and twice that is allowed. A cut would show as
        // a single step of 0.3.
        Assert.True(MaxStep(after) < 2 * 0.3f / fade, $"a step of {MaxStep(after)}: the old voice was cut, not faded");
        Assert.Equal(0.3f, after[^1], 3);
    }

    [Fact]
    public void ALevelChange_GlidesIn_SoTurningTheEffectsDownNeverClicks()
    {
        var mixer = new Mixer(new SoundBank([Constant("hum", 0.5f)]), Plain);
        mixer.Play("hum");
        Render(mixer, 500);
        mixer.EffectsLevel = 0;
        var after = Render(mixer, Samples(0.2));

        Assert.True(MaxStep(after) < 0.01f, $"a step of {MaxStep(after)}");
        // The hum runs for a full second and only about 0.2 have been rendered, so this silence
        // comes from the level and not from the clip's end.
        Assert.Equal(0, after[^1], 4);
    }

    [Fact]
    public void ANewLoop_FadesOverFromTheOldOne_WithoutACut()
    {
        var mixer = new Mixer(new SoundBank([Constant("up", 0.5f, loops: true), Constant("down", -0.5f, loops: true)]), Plain);
        mixer.PlayMusic("up", 0.1f);
        var before = Render(mixer, Samples(0.2));
        Assert.Equal(0.5f, before[^1], 3);

        mixer.PlayMusic("down", 0.1f);
        var over = Render(mixer, Samples(0.2));
        // The loops sit at +0.5 and -0.5, so a proper crossfade can only fall; the 1e-6 allows for
        // float rounding.
        for (int i = 1; i < over.Length; i++) Assert.True(over[i] <= over[i - 1] + 1e-6f, $"the fade turned back at sample {i}");
        // Falling by 1 over 0.1 seconds, or 4410 samples, averages about 0.00023 a sample, well
        // inside the limit.
        Assert.True(MaxStep(over) < 0.001f, $"a step of {MaxStep(over)}");
        Assert.Equal(-0.5f, over[^1], 3);
        Assert.Equal("down", mixer.MusicTrack);
    }

    [Fact]
    public void TheLoopAlreadyPlaying_PlaysOn_WhenAskedForAgain()
    {
        // The ramp rises by 0.5 / 20000 = 0.000025 a sample and isn't played to its end here, so
        // the next sample must lie just above the last.
        var mixer = new Mixer(new SoundBank([Ramp("ramp", 20000)]), Plain);
        mixer.PlayMusic("ramp", 0);
        var a = Render(mixer, 5000);
        mixer.PlayMusic("ramp", 0);
        var b = Render(mixer, 10);
        Assert.True(b[0] > a[^1] && b[0] - a[^1] < 0.001f, $"{a[^1]} then {b[0]}: the loop started over");
    }

    [Fact]
    public void HeldMusic_FadesOut_Waits_AndComesBackFromWhereItWas()
    {
        var mixer = new Mixer(new SoundBank([Ramp("ramp", 200000)]), Plain);
        mixer.PlayMusic("ramp", 0);
        var before = Render(mixer, 20000);
        mixer.MusicHeld = true;
        var held = Render(mixer, Samples(1));
        Assert.Equal(0f, held[^1]);
        Assert.True(MaxStep(held) < 0.001f, "the hold fades, it does not cut");

        mixer.MusicHeld = false;
        int back = Samples(Plain.HoldFadeSeconds);
        // The extra 100 samples take the block past the fade-in, so its last sample is at full
        // level and shows the loop's position.
        var after = Render(mixer, back + 100);
        Assert.True(MaxStep(after) < 0.001f, "the music comes back gradually");
        // It went on only while fading out and back in: far from where a second more of play would have put it.
        float step = 0.5f / 200000;
        // The loop advances during the fade-out, during the fade-in and for the 100 samples after
        // it, hence 2 * back + 100.
        float expected = before[^1] + step * (2 * back + 100);
        // The margin of 200 samples is 0.0005 on this ramp, while a whole second of play would be
        // about 0.11.
        Assert.InRange(after[^1], expected - 200 * step, expected + 200 * step);
    }

    [Fact]
    public void TheSameRequests_GiveTheSameSamples()
    {
        // Each run builds its own mixer and mixes pitches, a level change and blocks of 97 to 221
        // samples. The results must match exactly, so the mixer may not depend on time, unseeded
        // randomness or state shared between instances.
        float[] Run()
        {
            var mixer = new Mixer(new SoundBank([Sine("a", 440, 0.8f, 0.3), Sine("b", 660, 0.8f, 0.2), Ramp("loop", 30000)]));
            var output = new List<float>();
            mixer.PlayMusic("loop", 0.3f);
            for (int i = 0; i < 40; i++)
            {
                mixer.Play(i % 3 == 0 ? "a" : "b", 1 + i * 0.05f, 0.7f);
                if (i == 20) mixer.EffectsLevel = 0.4f;
                output.AddRange(Render(mixer, 97 + 31 * (i % 5)));
            }
            return [.. output];
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void TheSameEffectAskedForManyTimesAtOnce_Cascades_AndOneThatWouldWaitTooLongIsDropped()
    {
        var mixer = new Mixer(new SoundBank([Click("pop")]), Plain);
        for (int i = 0; i < 30; i++) mixer.Play("pop");
        var output = Render(mixer, Samples(1));

        var onsets = Enumerable.Range(0, output.Length).Where(i => output[i] > 0.1f).ToList();
        int spacing = (int)(Plain.RepeatSpacingSeconds * SoundClip.SampleRate);
        // The first sound isn't delayed, hence the + 1: a limit of four spacings would keep five
        // sounds. The 1e-3 stops a ratio a hair under a whole number from being truncated one too
        // low.
        int kept = (int)(Plain.MaxRepeatDelaySeconds / Plain.RepeatSpacingSeconds + 1e-3) + 1;
        Assert.Equal(Enumerable.Range(0, kept).Select(k => Plain.LookAheadSamples + k * spacing), onsets);
    }

    /// <summary>
    /// A 1000-sample tone lasts 1000 / pitch samples, so 0.5 gives 2000 and 2 gives 500. NaN plays
    /// at normal pitch.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2000)]
    [InlineData(1f, 1000)]
    [InlineData(2f, 500)]
    [InlineData(float.NaN, 1000)]
    public void APitch_PlaysTheSoundFasterOrSlower(float pitch, int samplesHeard)
    {
        var mixer = new Mixer(new SoundBank([Constant("tone", 0.3f, 1000.0 / SoundClip.SampleRate)]), Plain);
        mixer.Play("tone", pitch);
        var output = Render(mixer, 3000);
        // Two samples of slack cover the tone's edges; the 3000 rendered leave room for the
        // longest case.
        Assert.InRange(output.Count(s => s > 0.05f), samplesHeard - 2, samplesHeard + 2);
    }

    [Fact]
    public void ASoundTheBankDoesNotHave_IsRefused()
    {
        var mixer = new Mixer(new SoundBank([Click("pop")]));
        Assert.False(mixer.Play("bang"));
        Assert.False(mixer.PlayMusic("anthem", 1));
        Assert.Equal(0, mixer.ActiveVoices);
    }
}
