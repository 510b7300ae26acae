/*
 * Builds one SoundClip per effect, on demand: Makers hands out delegates, so nothing is
 * synthesized until GameSounds.Make calls them. That call runs them in parallel, so each maker
 * draws on a canvas and noise sources it creates itself, and the partial tables that makers share
 * are immutable. A maker layers notes and noise bursts on its canvas, then ToEffect turns the
 * canvas into a clip under a GameSounds name, the name behaviours play it by. The makers are
 * listed in the same order as GameSounds.Effects, so a new effect belongs at the same place in
 * both.
 */
using System.Collections.Immutable;
using Platform.Audio;
using Platform.Audio.Synthesis;

namespace BallGame.sounds;

/// <summary>
/// The game's effects, each drawn from sine partials and filtered noise: short, bright for good
/// news and falling for bad, faded at both ends, with peaks well under full scale so a pile of
/// them leaves the limiter little to do.
/// </summary>
internal static class EffectSynth
{
    /// <summary>The makers of every effect.</summary>
    public static IEnumerable<Func<SoundClip>> Makers() =>
        [PullTick, Shot, Hit, ChainPop, Pickup, PowerUp, RingPing, Win, Lose, Button, Unlock];

    // Each effect's noise has a seed of its own, so changing one never changes another.
    private static SynthNoise Noise(int effect) => new((uint)(0x5EED0000 + effect));

    /// <summary>
    /// PullTicks plays this clip at 1 + 0.06 × step, so the 2300 Hz written here is heard from 2438
    /// Hz at step 1 up to 3404 Hz at step 8.
    /// </summary>
    private static SoundClip PullTick()
    {
        var c = new ClipCanvas(0.04);
        c.Draw(new Note { Frequency = 2300, Length = 0.003, Decay = 0.006, Release = 0.025, Partials = [new(1, 1), new(2, 0.3, 0.5)] });
        c.DrawNoise(Noise(1), 0, 0.008, 0.5, 5000, 4000, decay: 0.002);
        return c.ToEffect(GameSounds.Pull, 0.3f);
    }

    private static SoundClip Shot()
    {
        var c = new ClipCanvas(0.3);
        // The noise is the rush of air and the sine falling from 150 to 52 Hz is the thump beneath
        // it; both start at 0 so they are heard as one sound.
        c.DrawNoise(Noise(2), 0, 0.26, 1.4, 2600, 380, attack: 0.012, decay: 0.07);
        c.Draw(new Note { Frequency = 150, FrequencyEnd = 52, Length = 0.12, Decay = 0.06, Release = 0.06, Partials = [new(1, 1), new(2, 0.25)] });
        return c.ToEffect(GameSounds.Shot, 0.62f);
    }

    private static SoundClip Hit()
    {
        var c = new ClipCanvas(0.2);
        // Partials at 2.3 and 3.9 times the base are not whole multiples, which makes this a knock
        // and not a clear note.
        c.Draw(new Note { Frequency = 520, FrequencyEnd = 380, Length = 0.02, Decay = 0.035, Release = 0.12, Partials = [new(1, 1), new(2.3, 0.5, 0.6), new(3.9, 0.25, 0.4)] });
        c.DrawNoise(Noise(3), 0, 0.014, 0.9, 3200, 2400, decay: 0.004);
        return c.ToEffect(GameSounds.Hit, 0.6f);
    }

    private static SoundClip ChainPop()
    {
        var c = new ClipCanvas(0.24);
        // Whole-number partials keep a clear pitch, so the rise from link to link of a chain can
        // be heard.
        c.Draw(new Note { Frequency = 660, Length = 0.01, Decay = 0.07, Release = 0.17, Partials = [new(1, 1), new(2, 0.35, 0.7), new(3, 0.15, 0.5)] });
        c.DrawNoise(Noise(4), 0, 0.01, 0.5, 4000, 3000, decay: 0.003);
        return c.ToEffect(GameSounds.Chain, 0.5f);
    }

    private static SoundClip Pickup()
    {
        var c = new ClipCanvas(0.32);
        // The second note enters at 0.07 s while the first still rings, and its Length and Release
        // end at 0.28 s, inside the 0.32 s canvas.
        foreach (var (at, hz) in new[] { (0.0, 987.77), (0.07, 1318.51) })
            c.Draw(new Note { Start = at, Frequency = hz, Length = 0.06, Decay = 0.12, Release = 0.15, Partials = [new(1, 1), new(2, 0.2, 0.6)] });
        return c.ToEffect(GameSounds.Pickup, 0.55f);
    }

    private static SoundClip PowerUp()
    {
        var c = new ClipCanvas(0.62);
        // 330 to 1320 Hz is a glide of two octaves.
        c.Draw(new Note { Frequency = 330, FrequencyEnd = 1320, Length = 0.45, Attack = 0.02, Release = 0.14, VibratoSemitones = 0.3, VibratoHz = 9, Amplitude = 0.8, Partials = [new(1, 1), new(2, 0.4), new(3, 0.2)] });
        c.DrawNoise(Noise(6), 0.05, 0.5, 0.35, 6000, 9000, attack: 0.1, decay: 0.25);
        return c.ToEffect(GameSounds.PowerUp, 0.5f);
    }

    private static SoundClip RingPing()
    {
        var c = new ClipCanvas(0.56);
        // The uneven ratios give a metallic ring; the long Release, not the Length, carries the
        // sound.
        c.Draw(new Note { Frequency = 880, Length = 0.005, Decay = 0.18, Release = 0.5, Partials = [new(1, 1), new(2.76, 0.5, 0.6), new(5.4, 0.25, 0.4), new(8.93, 0.1, 0.3)] });
        return c.ToEffect(GameSounds.Ring, 0.5f);
    }

    private static readonly ImmutableArray<Partial> Brass = [new(1, 1), new(2, 0.3, 0.8), new(3, 0.12, 0.6)];

    private static SoundClip Win()
    {
        var c = new ClipCanvas(1.25);
        double[] notes = [523.25, 659.25, 783.99];
        for (int i = 0; i < notes.Length; i++)
            c.Draw(new Note { Start = i * 0.11, Frequency = notes[i], Length = 0.09, Decay = 0.2, Release = 0.08, Partials = Brass });
        // Starts at 3 × 0.11 s, the next slot after the three-note run, an octave above its first
        // note; a change of spacing must move this start and the chord's below.
        c.Draw(new Note { Start = 0.33, Frequency = 1046.5, Length = 0.5, Decay = 0.6, Release = 0.35, VibratoSemitones = 0.15, Partials = Brass });
        foreach (double hz in new[] { 261.63, 329.63, 392.0 })
            c.Draw(new Note { Start = 0.33, Frequency = hz, Length = 0.45, Attack = 0.03, Decay = 0.7, Release = 0.4, Amplitude = 0.3, Partials = Brass });
        return c.ToEffect(GameSounds.Win, 0.7f);
    }

    /// <summary>
    /// Odd partials only, for a hollower tone than Brass.
    /// </summary>
    private static readonly ImmutableArray<Partial> Soft = [new(1, 1), new(3, 0.11), new(5, 0.04)];

    private static SoundClip Lose()
    {
        var c = new ClipCanvas(1.15);
        double[] notes = [392.0, 329.63, 261.63];
        for (int i = 0; i < notes.Length; i++)
            c.Draw(new Note { Start = i * 0.18, Frequency = notes[i], Length = 0.15, Decay = 0.3, Release = 0.1, Partials = Soft });
        // Takes the fourth slot, 3 × 0.18 s, and sags about a semitone. Length and Release end at
        // 1.14 s of a 1.15 s canvas, so a longer note needs a longer canvas.
        c.Draw(new Note { Start = 0.54, Frequency = 196.0, FrequencyEnd = 185.0, Length = 0.4, Decay = 0.5, Release = 0.2, VibratoSemitones = 0.2, VibratoHz = 4.5, Partials = Soft });
        return c.ToEffect(GameSounds.Lose, 0.6f);
    }

    private static SoundClip Button()
    {
        var c = new ClipCanvas(0.06);
        c.Draw(new Note { Frequency = 1200, FrequencyEnd = 900, Length = 0.005, Decay = 0.012, Release = 0.035 });
        c.Draw(new Note { Frequency = 220, Length = 0.01, Decay = 0.015, Release = 0.03, Amplitude = 0.5 });
        return c.ToEffect(GameSounds.Button, 0.4f);
    }

    private static SoundClip Unlock()
    {
        var c = new ClipCanvas(0.8);
        // Noise numbers must stay distinct across the makers: this one uses 11 for the opening
        // click and 12 for the shimmer.
        c.DrawNoise(Noise(11), 0, 0.035, 0.8, 900, 700, decay: 0.01);
        double[] notes = [1318.51, 1567.98, 1975.53, 2637.02];
        for (int i = 0; i < notes.Length; i++)
            c.Draw(new Note { Start = 0.04 + i * 0.06, Frequency = notes[i], Length = 0.04, Decay = 0.15, Release = 0.3, Amplitude = 0.7, Partials = [new(1, 1), new(2, 0.2, 0.5)] });
        c.DrawNoise(Noise(12), 0.06, 0.6, 0.25, 8000, 6000, attack: 0.05, decay: 0.2);
        return c.ToEffect(GameSounds.Unlock, 0.55f);
    }
}
