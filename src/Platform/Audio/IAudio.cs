namespace Platform.Audio;

/// <summary>
/// The sound a game asks for: short effects (cues) by name at a pitch, and one music loop at a
/// time that fades rather than cuts. Calls are cheap and never fail: an engine with no audio
/// device records what was asked for and plays nothing.
/// </summary>
public interface IAudio
{
    /// <summary>How long music takes to fade in, out or over to another loop unless told otherwise.</summary>
    const float DefaultFadeSeconds = 1.2f;

    /// <summary>Plays the effect <paramref name="cue"/> once. Pitch 1 plays it as made, 2 an octave up (and twice as short).</summary>
    void Play(string cue, float pitch = 1f, float volume = 1f);

    /// <summary>Fades over to the music loop <paramref name="track"/>; the loop already playing goes on undisturbed.</summary>
    void PlayMusic(string track, float fadeSeconds = DefaultFadeSeconds);

    /// <summary>Fades the music out.</summary>
    void StopMusic(float fadeSeconds = DefaultFadeSeconds);

    /// <summary>The player's effect and music levels; a change is heard at once.</summary>
    AudioLevels Levels { get; set; }

    /// <summary>Silences everything while true (a key, the command line); the levels are kept.</summary>
    bool Muted { get; set; }
}
