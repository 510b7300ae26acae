using System.Collections.Immutable;
using Platform.Audio;
using Platform.Audio.Synthesis;

namespace BallGame.sounds;

/// <summary>
/// The two music loops: eight bars each, drawn on a canvas that wraps, so the notes that ring past
/// the last bar fall over the first and the loop has no seam. The menu's is slow and soft (pads,
/// a plucked arpeggio, a round bass); the play loop is quicker, with a pulsing bass and light drums.
/// </summary>
internal static class MusicSynth
{
    /// <summary>The makers of both loops, by name.</summary>
    public static IEnumerable<Func<SoundClip>> Makers() => [Menu, Play];

    private const int Bars = 8;
    private const int BeatsPerBar = 4;

    private static readonly ImmutableArray<Partial> Pad = [new(1, 1), new(2, 0.25), new(3, 0.08)];
    private static readonly ImmutableArray<Partial> Pluck = [new(1, 1), new(2, 0.35, 0.6), new(3, 0.15, 0.4)];
    private static readonly ImmutableArray<Partial> Bass = [new(1, 1), new(2, 0.35), new(3, 0.1)];

    /// <summary>C major seventh, A minor seventh, F major seventh, G sixth: two bars each (MIDI notes, root first).</summary>
    private static readonly ImmutableArray<ImmutableArray<int>> MenuChords = [[48, 64, 67, 71], [45, 64, 67, 69], [41, 64, 69, 72], [43, 62, 67, 71]];

    private static SoundClip Menu()
    {
        const double bpm = 90;
        double beat = 60 / bpm;
        var c = new ClipCanvas(Bars * BeatsPerBar * beat, wraps: true);
        for (int chord = 0; chord < MenuChords.Length; chord++)
        {
            var notes = MenuChords[chord];
            double start = chord * 2 * BeatsPerBar * beat;
            double span = 2 * BeatsPerBar * beat;
            foreach (int n in notes.Skip(1))
                c.Draw(new Note { Start = start, Length = span - 0.1, Frequency = Note.Midi(n), Attack = 0.6, Release = 0.9, Amplitude = 0.1, Partials = Pad });
            for (int half = 0; half < 4; half++)
                c.Draw(new Note { Start = start + half * 2 * beat, Length = 1.8 * beat, Frequency = Note.Midi(notes[0]), Attack = 0.02, Decay = 1.5, Release = 0.3, Amplitude = 0.3, Partials = Bass });
            int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int eighth = 0; eighth < 4 * BeatsPerBar; eighth++)
            {
                int tone = notes[1 + pattern[eighth % pattern.Length] % 3] + 12;
                c.Draw(new Note { Start = start + eighth * beat / 2, Length = 0.08, Frequency = Note.Midi(tone), Decay = 0.25, Release = 0.25, Amplitude = 0.09, Partials = Pluck });
            }
        }
        return c.ToLoop(GameSounds.MenuMusic, 0.8f);
    }

    /// <summary>A minor, F major, C major, G major: two bars each.</summary>
    private static readonly ImmutableArray<ImmutableArray<int>> PlayChords = [[45, 60, 64, 69], [41, 60, 65, 69], [48, 60, 64, 67], [43, 59, 62, 67]];

    private static SoundClip Play()
    {
        const double bpm = 112;
        double beat = 60 / bpm;
        var c = new ClipCanvas(Bars * BeatsPerBar * beat, wraps: true);
        var hats = new SynthNoise(0x5EED1001);
        var snares = new SynthNoise(0x5EED1002);
        for (int chord = 0; chord < PlayChords.Length; chord++)
        {
            var notes = PlayChords[chord];
            double start = chord * 2 * BeatsPerBar * beat;
            foreach (int n in notes.Skip(1))
                c.Draw(new Note { Start = start, Length = 2 * BeatsPerBar * beat - 0.1, Frequency = Note.Midi(n), Attack = 0.3, Release = 0.5, Amplitude = 0.05, Partials = Pad });
            for (int eighth = 0; eighth < 4 * BeatsPerBar; eighth++)
            {
                double at = start + eighth * beat / 2;
                c.Draw(new Note { Start = at, Length = 0.16, Frequency = Note.Midi(notes[0] - 12 + (eighth % 4 == 3 ? 12 : 0)), Attack = 0.005, Decay = 0.25, Release = 0.06, Amplitude = eighth % 2 == 0 ? 0.34 : 0.24, Partials = Bass });
                if (eighth % 2 == 1) c.DrawNoise(hats, at, 0.04, 0.22, 8000, 7000, decay: 0.015);
            }
            int[] pattern = [0, 1, 2, 1, 2, 0, 1, 2];
            for (int sixteenth = 0; sixteenth < 8 * BeatsPerBar; sixteenth++)
            {
                int tone = notes[1 + pattern[sixteenth % pattern.Length]] + 12;
                c.Draw(new Note { Start = start + sixteenth * beat / 4, Length = 0.05, Frequency = Note.Midi(tone), Decay = 0.12, Release = 0.12, Amplitude = 0.07, Partials = Pluck });
            }
            for (int b = 0; b < 2 * BeatsPerBar; b++)
            {
                double at = start + b * beat;
                if (b % 2 == 0)
                    c.Draw(new Note { Start = at, Length = 0.12, Frequency = 110, FrequencyEnd = 45, Decay = 0.09, Release = 0.05, Amplitude = 0.55 });
                else
                {
                    c.DrawNoise(snares, at, 0.12, 0.3, 1800, 1200, decay: 0.05);
                    c.Draw(new Note { Start = at, Length = 0.03, Frequency = 190, Decay = 0.04, Release = 0.04, Amplitude = 0.15 });
                }
            }
        }
        return c.ToLoop(GameSounds.PlayMusic, 0.8f);
    }
}
