namespace Platform.Device;

/// <summary>
/// The language the player reads: the one chosen in the game's settings, else the one the
/// device reports (the command line's <c>--lang</c>, else the system's). Everything that shows
/// text asks here, and hears of a change at once through <see cref="Changed"/>.
/// </summary>
public sealed class LanguageSetting(SystemLanguage reported)
{
    private SystemLanguage? _chosen;

    /// <summary>What the device reports: <c>--lang</c>, else the system language.</summary>
    public SystemLanguage Reported { get; } = reported;

    /// <summary>The player's choice; absent follows <see cref="Reported"/>.</summary>
    public SystemLanguage? Chosen
    {
        get => _chosen;
        set
        {
            if (_chosen == value) return;
            var before = Current;
            _chosen = value;
            if (Current == before) return;
            Version++;
            Changed?.Invoke(Current);
        }
    }

    /// <summary>The language in effect.</summary>
    public SystemLanguage Current => _chosen ?? Reported;

    /// <summary>True when the language in effect is Chinese of any script or region.</summary>
    public bool IsChinese => Current is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    /// <summary>Goes up by one at every change of the language in effect, so a reader can tell cheaply that it changed.</summary>
    public int Version { get; private set; }

    /// <summary>Raised on the frame thread with the new language in effect.</summary>
    public event Action<SystemLanguage>? Changed;
}
