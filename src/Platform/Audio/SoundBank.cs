/*
 * Indexes clips by name once, at construction, into a frozen dictionary that the mixer queries
 * whenever it is asked to start a sound.
 */
using System.Collections.Frozen;

namespace Platform.Audio;

/// <summary>The sounds a game has, by name: its effects and its music loops.</summary>
public sealed class SoundBank
{
    private readonly FrozenDictionary<string, SoundClip> _clips;

    public SoundBank(IEnumerable<SoundClip> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        // Ordinal comparison is case-sensitive, so "Hit" and "hit" are two sounds, while a second
        // "Hit" throws below.
        var byName = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        foreach (var clip in clips)
            if (!byName.TryAdd(clip.Name, clip)) throw new ArgumentException($"two sounds are named '{clip.Name}'", nameof(clips));
        _clips = byName.ToFrozenDictionary(StringComparer.Ordinal);
    }

    public static SoundBank Empty { get; } = new([]);

    /// <summary>
    /// An unknown name gives null, which Mixer.Play and PlayMusic turn into false.
    /// </summary>
    public SoundClip? Find(string name) => _clips.GetValueOrDefault(name);

    public IEnumerable<string> Names => _clips.Keys;

    public IEnumerable<SoundClip> Clips => _clips.Values;

    public int Count => _clips.Count;
}
