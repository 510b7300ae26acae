namespace Platform.Audio;

/// <summary>What a request asked for.</summary>
public enum SoundKind
{
    /// <summary>An effect played once.</summary>
    Effect,

    /// <summary>A music loop faded in.</summary>
    Music,

    /// <summary>The music faded out.</summary>
    MusicStop,
}

/// <summary>
/// One sound the game asked for, as the engine heard it: in which frame, what, at what pitch,
/// and the gain it was mixed at (0 when muted or switched off; the request is recorded all the same).
/// </summary>
public readonly record struct SoundRequest(long Frame, SoundKind Kind, string Name, float Pitch, float Gain)
{
    public bool Audible => Gain > 0;

    public override string ToString() => Kind switch
    {
        SoundKind.Effect => $"{Frame}: {Name} ×{Pitch:0.###} at {Gain:0.###}",
        SoundKind.Music => $"{Frame}: music {Name} at {Gain:0.###}",
        _ => $"{Frame}: music off",
    };
}
