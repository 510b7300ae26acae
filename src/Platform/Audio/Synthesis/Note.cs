namespace Platform.Audio.Synthesis;

/// <summary>One sine partial of a note: its frequency as a multiple of the note's, its share, and how much faster it dies away.</summary>
public readonly record struct Partial(double Ratio, double Amplitude, double DecayScale = 1);

/// <summary>
/// A pitched sound drawn onto a <see cref="ClipCanvas"/>: sine partials over a fundamental that
/// may glide, under an envelope of attack, exponential decay and a smooth release at the end.
/// </summary>
public sealed record Note
{
    /// <summary>Where the note starts, in seconds from the canvas's start.</summary>
    public double Start { get; init; }

    /// <summary>How long the note is held before its release, in seconds.</summary>
    public double Length { get; init; } = 0.2;

    public double Frequency { get; init; } = 440;

    /// <summary>The frequency at the end of <see cref="Length"/> (an exponential glide); the start frequency when absent.</summary>
    public double? FrequencyEnd { get; init; }

    public double Amplitude { get; init; } = 1;

    /// <summary>Seconds to full level (a raised-cosine rise, so the start never clicks).</summary>
    public double Attack { get; init; } = 0.004;

    /// <summary>Time constant of the exponential decay after the attack, in seconds; infinity holds the level.</summary>
    public double Decay { get; init; } = double.PositiveInfinity;

    /// <summary>Seconds of the fade after <see cref="Length"/>.</summary>
    public double Release { get; init; } = 0.02;

    /// <summary>Vibrato depth in semitones, and its rate.</summary>
    public double VibratoSemitones { get; init; }

    public double VibratoHz { get; init; } = 5.5;

    /// <summary>The partials; a plain sine when absent.</summary>
    public IReadOnlyList<Partial> Partials { get; init; } = [new(1, 1)];

    public double End => Start + Length + Release;

    /// <summary>The note's frequency <paramref name="semitones"/> above (or below) <paramref name="hz"/>.</summary>
    public static double Transpose(double hz, double semitones) => hz * Math.Pow(2, semitones / 12);

    /// <summary>The frequency of MIDI note <paramref name="number"/> (69 is A at 440 Hz).</summary>
    public static double Midi(double number) => 440 * Math.Pow(2, (number - 69) / 12);
}
