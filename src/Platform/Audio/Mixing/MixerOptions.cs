namespace Platform.Audio.Mixing;

/// <summary>How the mixer keeps many sounds clean.</summary>
public sealed record MixerOptions
{
    /// <summary>Effects that sound at once; a new one past this takes the place of the oldest, which fades out quickly.</summary>
    public int MaxVoices { get; init; } = 16;

    /// <summary>The limiter holds the mix at or under this level, in dB below full scale.</summary>
    public float CeilingDbfs { get; init; } = -1f;

    /// <summary>How far ahead the limiter looks, so it turns the gain down before a peak instead of on it.</summary>
    public int LookAheadSamples { get; init; } = 64;

    /// <summary>How long the limiter takes to give the gain back after a peak.</summary>
    public float ReleaseSeconds { get; init; } = 0.12f;

    /// <summary>How long a change of level takes, so turning a volume down never clicks.</summary>
    public float LevelGlideSeconds { get; init; } = 0.015f;

    /// <summary>How long a voice that gives up its place takes to fall silent.</summary>
    public float StealFadeSeconds { get; init; } = 0.008f;

    /// <summary>How long the music takes to fall silent when held (a full-screen ad) and to come back.</summary>
    public float HoldFadeSeconds { get; init; } = 0.25f;

    /// <summary>The same effect started again at once waits this long after its last start.</summary>
    public float RepeatSpacingSeconds { get; init; } = 0.03f;

    /// <summary>An effect that would wait longer than this for its turn is dropped.</summary>
    public float MaxRepeatDelaySeconds { get; init; } = 0.6f;

    /// <summary>Music under the effects: the music bus is mixed at this share of its level.</summary>
    public float MusicBed { get; init; } = 0.7f;
}
