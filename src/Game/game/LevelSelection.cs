using System.Globalization;
using BallGame.sounds;
using Nubo;
using Platform.Behaviours;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;

namespace BallGame.game;

/// <summary>
/// The selection screen: one button per level, open when the level's own key holds 1; a debug
/// button that opens them all; the debug wipe key and the back key, which quits.
/// </summary>
public class LevelSelection : Behaviour
{
    public const string TAG = "LevelSelection";

    /// <summary>The level buttons in level order: entry i is level i + 1.</summary>
    public UiButton[] allLevels = [];
    public SceneObject? unLockAll;
    public TextLabel? m_title;

    private string[] _names = [];
    private SettingsPanel? _settings;
    private LanguageFollow? _language;

    protected override void OnStart()
    {
        _names = new string[allLevels.Length];
        for (int i = 0; i < _names.Length; i++) _names[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
        Engine.Preferences.SetInt("1", 1);
        FillTitle();
        _language = LanguageFollow.Start(Engine, FillTitle);
        if (NUBOManager.ifDebug) unLockAll?.SetActive(true);
        _settings = SettingsPanel.In(Scene);
    }

    protected override void OnDestroyed() => _language?.Dispose();

    private void FillTitle()
    {
        if (m_title is not null) m_title.Text = NUBOLocalization.getString("levels");
    }

    protected override void OnFrame()
    {
        LevelsInitialize();
        if (Input.KeyDown(Key.D))
        {
            if (DebugWipe.Allowed) Engine.Preferences.DeleteAll();
            return;
        }
        // The back key closes the settings panel before it quits.
        if (Input.KeyDown(Key.Escape) && _settings is { IsOpen: true }) _settings.Close();
        else if (Input.KeyDown(Key.Escape)) Engine.Quit();
    }

    /// <summary>Labels each button and shows it open or locked from the stored keys.</summary>
    public void LevelsInitialize()
    {
        var prefs = Engine.Preferences;
        for (int i = 0; i < allLevels.Length; i++)
        {
            var button = allLevels[i];
            var owner = button.Owner;
            if (owner is null || owner.ChildCount < 2) continue;
            string name = i < _names.Length ? _names[i] : (i + 1).ToString(CultureInfo.InvariantCulture);
            var label = owner.GetChild(0).FindUiInChildren<TextLabel>();
            if (label is not null) label.Text = name;
            bool open = prefs.GetInt(name, 0) == 1;
            button.Interactable = open;
            owner.GetChild(0).SetActive(open);
            owner.GetChild(1).SetActive(!open);
        }
    }

    /// <summary>Opens every level (the debug button).</summary>
    public void UnlockAll()
    {
        bool opened = false;
        for (int i = 0; i < allLevels.Length; i++)
        {
            opened |= LevelUnlock.Open(Engine, (i + 1).ToString(CultureInfo.InvariantCulture), sound: false);
            allLevels[i].Owner?.GetBehaviour<LevelButton>()?.ScheduleInitialize();
        }
        if (opened) Audio.Play(GameSounds.Unlock);
    }

    /// <summary>Back into play: the furthest level reached (the highest one open), else the level stored last, else the first.</summary>
    public void Play() => Engine.Scenes.LoadScene(FurthestLevel());

    /// <summary>The highest level of the build order whose key opens it; the stored "Level" or "1" when none is open.</summary>
    public string FurthestLevel()
    {
        var prefs = Engine.Preferences;
        string? furthest = null;
        int best = 0;
        foreach (var name in Engine.Scenes.BuildOrder)
        {
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= best) continue;
            if (prefs.GetInt(name, 0) != 1) continue;
            best = n;
            furthest = name;
        }
        if (furthest is not null) return furthest;
        var level = prefs.GetString("Level", "");
        return level.Length > 0 && Engine.Scenes.BuildOrder.Contains(level) ? level : "1";
    }
}
