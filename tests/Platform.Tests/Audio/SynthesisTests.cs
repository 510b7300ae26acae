/*
 * Checks the code that synthesises clips: notes are drawn onto a ClipCanvas, which is then turned
 * into a one-shot effect or a loop. An effect is scaled to the peak asked for and starts and ends
 * at zero, while a loop needs a canvas created with wrapping. The noise source and the sine table
 * are tested by themselves, as are the rules for which clips and banks are accepted.
 */
using Platform.Audio;
using Platform.Audio.Synthesis;

namespace Platform.Tests.Audio;

public class SynthesisTests
{
    [Fact]
    public void AnEffect_StartsAndEndsAtZero_WithThePeakAskedFor()
    {
        var canvas = new ClipCanvas(0.1);
        // A note cut off by the canvas's end: loud right up to the last sample before finishing.
        canvas.Draw(new Note { Frequency = 500, Length = 1, Attack = 0.0001 });
        var clip = canvas.ToEffect("beep", 0.6f);
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1]);
        Assert.Equal(0.6f, clip.Peak, 4);
    }

    [Fact]
    public void ALoop_WrapsWhatRingsPastItsEnd_RoundToItsStart()
    {
        // The note runs from 0.95 to 1.15 seconds on a one-second canvas, so about 0.15 seconds of
        // it land at the start when wrapping and are dropped otherwise.
        var note = new Note { Start = 0.95, Frequency = 300, Length = 0.2, Release = 0.01 };
        var loop = new ClipCanvas(1, wraps: true);
        var once = new ClipCanvas(1);
        loop.Draw(note);
        once.Draw(note);
        Assert.True(TestClips.Peak(loop.Samples[..TestClips.Samples(0.1)]) > 0.5f, "the note's end is heard at the loop's start");
        Assert.Equal(0f, TestClips.Peak(once.Samples[..TestClips.Samples(0.5)]));
        Assert.True(loop.ToLoop("loop").Loops);
        // A canvas that doesn't wrap has lost the tail a seamless loop needs, so ToLoop throws.
        Assert.Throws<InvalidOperationException>(() => once.ToLoop("not a loop"));
    }

    [Fact]
    public void APartialAboveHalfTheSampleRate_IsLeftOut_InsteadOfFoldingBackAsANoise()
    {
        var plain = new ClipCanvas(0.05);
        var withHigh = new ClipCanvas(0.05);
        plain.Draw(new Note { Frequency = 9000, Partials = [new(1, 1)] });
        // The third partial lies at 27000 Hz, above half of 44100, and would fold back to 17100
        // Hz. Exact equality also means that leaving it out doesn't alter the level of the first
        // partial.
        withHigh.Draw(new Note { Frequency = 9000, Partials = [new(1, 1), new(3, 0.5)] });
        Assert.Equal(plain.Samples.ToArray(), withHigh.Samples.ToArray());
    }

    [Fact]
    public void Noise_FromOneSeed_IsTheSameEveryTime_AndAnotherSeedGivesAnother()
    {
        // Each call starts a new generator, so equal results depend on the seed alone.
        float[] Draw(uint seed)
        {
            var noise = new SynthNoise(seed);
            return [.. Enumerable.Range(0, 1000).Select(_ => noise.Next())];
        }
        Assert.Equal(Draw(7), Draw(7));
        Assert.NotEqual(Draw(7), Draw(8));
        Assert.All(Draw(7), s => Assert.InRange(s, -1f, 1f));
    }

    /// <summary>
    /// The argument counts whole turns, not radians, and wraps both ways: 10.125 is an eighth of a
    /// turn, or 45 degrees, and -0.25 is three quarters.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.25, 1f)]
    [InlineData(0.5, 0f)]
    [InlineData(-0.25, -1f)]
    [InlineData(10.125, 0.70710677f)]
    public void TheSineTable_ReadsTurns(double turns, float expected) =>
        Assert.Equal(expected, SineTable.Turns(turns), 5);

    [Fact]
    public void AClipThatIsNoSound_IsRefused()
    {
        Assert.Throws<ArgumentException>(() => new SoundClip("empty", []));
        Assert.Throws<ArgumentException>(() => new SoundClip("broken", [0.1f, float.NaN]));
        // Sounds are looked up by name, so a bank refuses two clips with the same one.
        Assert.Throws<ArgumentException>(() => new SoundBank([TestClips.Click("pop"), TestClips.Click("pop")]));
    }
}
