using Platform.Device;
using Platform.FrameLoop;

namespace BallGame.game;

/// <summary>
/// Fills a behaviour's texts again whenever the player switches languages, until it is
/// disposed (when the behaviour ends), so a text on screen never stays in the old language.
/// </summary>
public sealed class LanguageFollow : IDisposable
{
    private readonly LanguageSetting _language;
    private readonly Action<SystemLanguage> _handler;

    private LanguageFollow(LanguageSetting language, Action fill)
    {
        _language = language;
        _handler = _ => fill();
        _language.Changed += _handler;
    }

    /// <summary>Calls <paramref name="fill"/> at every change of the language in effect.</summary>
    public static LanguageFollow Start(Engine engine, Action fill)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(fill);
        return new LanguageFollow(engine.Language, fill);
    }

    public void Dispose() => _language.Changed -= _handler;
}
