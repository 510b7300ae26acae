using System.Globalization;
using BallGame.settings;
using Nubo;
using Platform.Behaviours;
using Platform.Core;
using Platform.Scenes;
using Platform.UI;

namespace BallGame.game;

/// <summary>
/// The settings panel: sound effects and music, each on or off with a volume, and the language
/// (the system's, English, Chinese). Every change is stored under the game's own keys and
/// heard or read at once; the panel's own texts follow the language as it changes. It opens from
/// a button (<see cref="Open"/>) and closes with its ✕ or the back key; while it is open the
/// level takes no aims.
/// </summary>
public class SettingsPanel : Behaviour
{
    public const string TAG = "SettingsPanel";

    public TextLabel? title;
    public TextLabel? effectsLabel;
    public TextLabel? effectsValue;
    public UiButton? effectsToggle;
    public UiPanel? effectsFill;
    public TextLabel? musicLabel;
    public TextLabel? musicValue;
    public UiButton? musicToggle;
    public UiPanel? musicFill;
    public TextLabel? languageLabel;
    public UiButton? languageSystem;
    public UiButton? languageEnglish;
    public UiButton? languageChinese;

    /// <summary>How far one press of − or + moves a volume.</summary>
    public int volumeStep = 10;

    /// <summary>A switch that is on, and the language chosen.</summary>
    public Color selectedColor = new(0.3f, 0.78f, 0.5f);

    /// <summary>A switch that is off, and the languages not chosen.</summary>
    public Color idleColor = new(0.62f, 0.65f, 0.75f);

    /// <summary>The fill of a volume bar whose row is on.</summary>
    public Color fillColor = new(1f, 0.5f, 0.35f);

    /// <summary>
    /// The languages are named in their own language, whichever is in effect, so a player who
    /// cannot read the current one still finds theirs.
    /// </summary>
    public const string EnglishName = "English";

    public const string ChineseName = "中文";

    private LanguageFollow? _language;

    /// <summary>True while the panel shows.</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy;

    /// <summary>The settings as stored now.</summary>
    public GameSettings Current => GameSettings.Load(Engine.Preferences);

    /// <summary>The first settings panel of <paramref name="scene"/>; absent when it has none.</summary>
    public static SettingsPanel? In(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var o in scene.AllObjects)
            if (o.GetBehaviour<SettingsPanel>() is { } panel) return panel;
        return null;
    }

    protected override void OnStart()
    {
        _language = LanguageFollow.Start(Engine, Refresh);
        Refresh();
    }

    protected override void OnDestroyed() => _language?.Dispose();

    public void Open()
    {
        SceneObject.SetActive(true);
        Refresh();
    }

    public void Close() => SceneObject.SetActive(false);

    public void ToggleEffects() => Change(s => s with { EffectsOn = !s.EffectsOn });

    public void EffectsDown() => Change(s => s with { EffectsOn = true, EffectsVolume = Step(s.EffectsVolume, -volumeStep) });

    public void EffectsUp() => Change(s => s with { EffectsOn = true, EffectsVolume = Step(s.EffectsVolume, volumeStep) });

    public void ToggleMusic() => Change(s => s with { MusicOn = !s.MusicOn });

    public void MusicDown() => Change(s => s with { MusicOn = true, MusicVolume = Step(s.MusicVolume, -volumeStep) });

    public void MusicUp() => Change(s => s with { MusicOn = true, MusicVolume = Step(s.MusicVolume, volumeStep) });

    public void UseSystemLanguage() => Change(s => s with { Language = GameSettings.SystemLanguageCode });

    public void UseEnglish() => Change(s => s with { Language = GameSettings.EnglishCode });

    public void UseChinese() => Change(s => s with { Language = GameSettings.ChineseCode });

    private static int Step(int volume, int by) => Math.Clamp(volume + by, 0, Platform.Audio.AudioLevels.MaxVolume);

    private void Change(Func<GameSettings, GameSettings> change)
    {
        var settings = change(Current);
        settings.SaveAndApply(Engine);
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "effects " + Row(settings.EffectsOn, settings.EffectsVolume)
            + " music " + Row(settings.MusicOn, settings.MusicVolume) + " language '" + settings.Language + "'");
        Refresh();
    }

    private static string Row(bool on, int volume) => (on ? "on " : "off ") + volume.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shows the stored settings in the panel's texts, switches and bars, in the language in effect.</summary>
    public void Refresh()
    {
        var s = Current;
        SetText(title, NUBOLocalization.getString("settings"));
        SetText(effectsLabel, NUBOLocalization.getString("sfx"));
        SetText(musicLabel, NUBOLocalization.getString("music"));
        SetText(languageLabel, NUBOLocalization.getString("language"));
        ShowRow(s.EffectsOn, s.EffectsVolume, effectsToggle, effectsValue, effectsFill);
        ShowRow(s.MusicOn, s.MusicVolume, musicToggle, musicValue, musicFill);
        ShowChoice(languageSystem, NUBOLocalization.getString("langsystem"), s.Language == GameSettings.SystemLanguageCode);
        ShowChoice(languageEnglish, EnglishName, s.Language == GameSettings.EnglishCode);
        ShowChoice(languageChinese, ChineseName, s.Language == GameSettings.ChineseCode);
    }

    private void ShowRow(bool on, int volume, UiButton? toggle, TextLabel? value, UiPanel? fill)
    {
        if (toggle is not null)
        {
            toggle.Color = on ? selectedColor : idleColor;
            SetText(toggle.Label, NUBOLocalization.getString(on ? "on" : "off"));
        }
        SetText(value, volume.ToString(CultureInfo.InvariantCulture));
        if (fill is not null)
        {
            fill.Layout = fill.Layout with { AnchorMax = new System.Numerics.Vector2(volume / (float)Platform.Audio.AudioLevels.MaxVolume, fill.Layout.AnchorMax.Y) };
            fill.Color = on ? fillColor : idleColor;
        }
    }

    private void ShowChoice(UiButton? button, string text, bool chosen)
    {
        if (button is null) return;
        button.Color = chosen ? selectedColor : idleColor;
        SetText(button.Label, text);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
