namespace Platform.Audio;

/// <summary>
/// How loud the player wants effects and music: each on or off, with a volume from 0 to 100.
/// Volumes outside that range count as its nearest end.
/// </summary>
public sealed record AudioLevels
{
    public const int MaxVolume = 100;

    public bool EffectsOn { get; init; } = true;

    public int EffectsVolume { get; init; } = 80;

    public bool MusicOn { get; init; } = true;

    public int MusicVolume { get; init; } = 50;

    /// <summary>The gain effects are mixed at: 0 when off.</summary>
    public float EffectsGain => EffectsOn ? Gain(EffectsVolume) : 0f;

    /// <summary>The gain music is mixed at: 0 when off.</summary>
    public float MusicGain => MusicOn ? Gain(MusicVolume) : 0f;

    /// <summary>
    /// A volume step sounds about as large at the bottom of the range as at the top: loudness
    /// follows roughly the square of the slider, as the usual volume controls do.
    /// </summary>
    public static float Gain(int volume)
    {
        float v = Math.Clamp(volume, 0, MaxVolume) / (float)MaxVolume;
        return v * v;
    }
}
