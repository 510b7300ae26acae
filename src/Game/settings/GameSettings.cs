using Platform.Audio;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Storage;

namespace BallGame.settings;

/// <summary>
/// The player's settings, kept in the preference store under the game's own keys: effects and
/// music each on or off with a volume from 0 to 100, and the language ("" follows the system
/// or <c>--lang</c>, "en", "zh-CN"). A stored value out of range reads as its nearest valid one,
/// an unknown language as the system's; neither is written back until the player changes it.
/// </summary>
public sealed record GameSettings
{
    public const string SfxOnKey = "SettingsSfxOn";
    public const string MusicOnKey = "SettingsMusicOn";
    public const string SfxVolumeKey = "SettingsSfxVolume";
    public const string MusicVolumeKey = "SettingsMusicVolume";
    public const string LanguageKey = "SettingsLanguage";

    /// <summary>The language choice that follows the system (or <c>--lang</c>).</summary>
    public const string SystemLanguageCode = "";
    public const string EnglishCode = "en";
    public const string ChineseCode = "zh-CN";

    public static IReadOnlyList<string> LanguageCodes { get; } = [SystemLanguageCode, EnglishCode, ChineseCode];

    public bool EffectsOn { get; init; } = true;

    public int EffectsVolume { get; init; } = 80;

    public bool MusicOn { get; init; } = true;

    public int MusicVolume { get; init; } = 50;

    /// <summary>One of <see cref="LanguageCodes"/>.</summary>
    public string Language { get; init; } = SystemLanguageCode;

    /// <summary>The settings stored in <paramref name="prefs"/>, with the defaults for keys never written.</summary>
    public static GameSettings Load(PreferenceStore prefs, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var defaults = new GameSettings();
        string language = prefs.GetString(LanguageKey, SystemLanguageCode);
        if (!LanguageCodes.Contains(language))
        {
            log?.Write(LogSeverity.Warning, $"Setting {LanguageKey} holds '{language}', which is not a language the game has (\"\", \"{EnglishCode}\", \"{ChineseCode}\"); following the system language");
            language = SystemLanguageCode;
        }
        return new GameSettings
        {
            EffectsOn = prefs.GetInt(SfxOnKey, 1) != 0,
            EffectsVolume = Volume(prefs, SfxVolumeKey, defaults.EffectsVolume, log),
            MusicOn = prefs.GetInt(MusicOnKey, 1) != 0,
            MusicVolume = Volume(prefs, MusicVolumeKey, defaults.MusicVolume, log),
            Language = language,
        };
    }

    private static int Volume(PreferenceStore prefs, string key, int fallback, ILog? log)
    {
        int stored = prefs.GetInt(key, fallback);
        if (stored is >= 0 and <= AudioLevels.MaxVolume) return stored;
        int clamped = Math.Clamp(stored, 0, AudioLevels.MaxVolume);
        log?.Write(LogSeverity.Warning, $"Setting {key} holds {stored}, outside 0 to {AudioLevels.MaxVolume}; using {clamped}");
        return clamped;
    }

    /// <summary>Writes every setting (the store writes its file only for a value that changed).</summary>
    public void Save(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetInt(SfxOnKey, EffectsOn ? 1 : 0);
        prefs.SetInt(SfxVolumeKey, Math.Clamp(EffectsVolume, 0, AudioLevels.MaxVolume));
        prefs.SetInt(MusicOnKey, MusicOn ? 1 : 0);
        prefs.SetInt(MusicVolumeKey, Math.Clamp(MusicVolume, 0, AudioLevels.MaxVolume));
        prefs.SetString(LanguageKey, LanguageCodes.Contains(Language) ? Language : SystemLanguageCode);
    }

    public AudioLevels Levels => new() { EffectsOn = EffectsOn, EffectsVolume = EffectsVolume, MusicOn = MusicOn, MusicVolume = MusicVolume };

    /// <summary>The language chosen; absent follows the system (or <c>--lang</c>).</summary>
    public SystemLanguage? ChosenLanguage => Language switch
    {
        EnglishCode => SystemLanguage.English,
        ChineseCode => SystemLanguage.ChineseSimplified,
        _ => null,
    };

    /// <summary>Makes the engine sound and read as these settings say, at once.</summary>
    public void ApplyTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Audio.Levels = Levels;
        engine.Language.Chosen = ChosenLanguage;
    }

    /// <summary>Stores these settings and applies them.</summary>
    public void SaveAndApply(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Save(engine.Preferences);
        ApplyTo(engine);
    }
}
