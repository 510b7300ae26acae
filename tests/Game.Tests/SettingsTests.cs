/*
 * Plays the settings panel by taps and keys in headless games, and for bad stored values loads
 * GameSettings straight from an in-memory preference store. Tests of what lasts launch two games
 * in turn on one data folder: the first is disposed before the second starts, so the second knows
 * only what was stored. OpenPanel and Ui find controls by object name, so renaming one in the test
 * scenes breaks these tests. Sounds are judged by the fixture's record of them, where a silenced
 * sound still appears but is not audible.
 */
using BallGame.game;
using BallGame.settings;
using BallGame.sounds;
using Game.Tests.Support;
using Nubo;
using Platform.Audio;
using Platform.Device;
using Platform.Input;
using Platform.Logging;
using Platform.Scenes;
using Platform.UI;

namespace Game.Tests;

/// <summary>
/// The settings panel, on the tests' own selection screen and levels: what it stores, that a
/// change is heard and read at once and again at the next launch, and that it keeps the level
/// from taking aims while it is open.
/// </summary>
public class SettingsTests
{
    /// <summary>
    /// Works in any scene with an object named SettingsButton. The check that the panel opened
    /// makes a failed opening show up here and not as a puzzling failure in the caller's later
    /// taps.
    /// </summary>
    private static SettingsPanel OpenPanel(GameFixture g)
    {
        g.TapOn(g.Scene.Find("SettingsButton")!.Ui!);
        var panel = SettingsPanel.In(g.Scene)!;
        Assert.True(panel.IsOpen);
        return panel;
    }

    /// <summary>
    /// Throws with the missing name, so a renamed control reads as such and not as a bare null
    /// reference.
    /// </summary>
    private static UiElement Ui(GameFixture g, string name) => g.Scene.Find(name)?.Ui ?? throw new InvalidOperationException($"no {name}");

    [Fact]
    public void TheSettings_AreStoredUnderTheGamesKeys_AndAppliedAtTheNextLaunch()
    {
        using var folder = new TempFolder("settings-");
        string data = folder.Folder("data");
        using (var g = new GameFixture("LevelSelection", data))
        {
            g.Step(2);
            OpenPanel(g);
            // Each tap takes 10 off the volume, so two bring the default 80 down to the 60
            // expected below.
            g.TapOn(Ui(g, "EffectsDown"));
            g.TapOn(Ui(g, "EffectsDown"));
            g.TapOn(Ui(g, "MusicToggle"));
            g.TapOn(Ui(g, "LanguageChinese"));
        }
        var stored = Platform.Storage.PreferenceStore.InMemory();
        using (var g = new GameFixture("1", data))
        {
            var prefs = g.Engine.Preferences;
            // The keys are written out and not taken from GameSettings, so renaming one, which
            // would orphan what players have stored, fails here. Switching the music off stores 0
            // under its own key and leaves its volume at 50, ready for when it is switched on
            // again.
            Assert.Equal((1, 60, 0, 50, "zh-CN"), (prefs.GetInt("SettingsSfxOn"), prefs.GetInt("SettingsSfxVolume"), prefs.GetInt("SettingsMusicOn"),
                prefs.GetInt("SettingsMusicVolume"), prefs.GetString("SettingsLanguage")));
            Assert.Equal(new AudioLevels { EffectsOn = true, EffectsVolume = 60, MusicOn = false, MusicVolume = 50 }, g.Engine.Audio.Levels);
            Assert.Equal(SystemLanguage.ChineseSimplified, g.Engine.Language.Current);
            g.StartLevel();
            Assert.Equal("关卡 1", g.Canvas.levelNo!.Text);
            Assert.Equal("点击开始", g.Canvas.m_tapPlay!.Text);
        }
    }

    [Fact]
    public void AChange_IsHeardAndReadAtOnce_InTheMiddleOfALevel()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        var panel = OpenPanel(g);
        // One step up from the default 50 gives 60, in the mixer's levels and on the panel's label
        // alike.
        g.TapOn(Ui(g, "MusicUp"));
        Assert.Equal(60, g.Engine.Audio.Levels.MusicVolume);
        Assert.Equal("60", panel.musicValue!.Text);

        g.TapOn(Ui(g, "EffectsToggle"));
        g.Engine.Audio.Play(GameSounds.Shot);
        // The shot is still recorded with the effects off; the last entry is the one just played,
        // and only its Audible flag tells that it was silenced.
        Assert.False(g.Sounds(GameSounds.Shot)[^1].Audible);
        Assert.Equal("Off", panel.effectsToggle!.Label!.Text);

        g.TapOn(Ui(g, "LanguageChinese"));
        Assert.Equal("设置", panel.title!.Text);
        Assert.Equal("关", panel.effectsToggle.Label!.Text);
        // The panel's own labels are checked straight after the tap, the level's only after a
        // further frame.
        g.Step();
        Assert.Equal("关卡 1", g.Canvas.levelNo!.Text);
        Assert.Equal("恭喜过关！", g.Canvas.m_youwin!.Text); // the win panel's texts, though it is not showing yet

        // Going back to the system's language gives English, which is what this fixture's system
        // reports.
        g.TapOn(Ui(g, "LanguageSystem"));
        Assert.Equal("Settings", panel.title.Text);
        Assert.Equal(SystemLanguage.English, g.Engine.Language.Current);
    }

    /// <summary>
    /// Clamping happens on reading only: 250 loads as 100 and -5 as 0, while the store keeps the
    /// number it had. 101 guards the upper edge, one past the last valid value.
    /// </summary>
    [Theory]
    [InlineData(GameSettings.SfxVolumeKey, 250, "EffectsVolume", 100)]
    [InlineData(GameSettings.SfxVolumeKey, -5, "EffectsVolume", 0)]
    [InlineData(GameSettings.MusicVolumeKey, 101, "MusicVolume", 100)]
    public void AStoredVolumeOutOfRange_ReadsAsTheNearestEnd_WithAWarning_AndIsLeftAsItIs(string key, int stored, string field, int reads)
    {
        var log = new Platform.Testing.GameLog();
        var prefs = Platform.Storage.PreferenceStore.InMemory();
        prefs.SetInt(key, stored);
        var settings = GameSettings.Load(prefs, log);
        Assert.Equal(reads, field == "EffectsVolume" ? settings.EffectsVolume : settings.MusicVolume);
        // Exactly one warning may name the key, so a repeated warning fails as well as a missing
        // one.
        Assert.Single(log.Lines, l => l.Severity == LogSeverity.Warning && l.Line.Contains(key, StringComparison.Ordinal));
        Assert.Equal(stored, prefs.GetInt(key));
    }

    /// <summary>
    /// An unsupported code such as fr, or zh-TW although zh-CN is offered, loads as no choice and
    /// warns; en loads as it stands without a warning. Either way the stored text is not rewritten.
    /// </summary>
    [Theory]
    [InlineData("fr", true)]
    [InlineData("zh-TW", true)]
    [InlineData("", false)]
    [InlineData("en", false)]
    public void AStoredLanguageTheGameDoesNotHave_FollowsTheSystem_WithAWarning(string stored, bool warns)
    {
        var log = new Platform.Testing.GameLog();
        var prefs = Platform.Storage.PreferenceStore.InMemory();
        prefs.SetString(GameSettings.LanguageKey, stored);
        var settings = GameSettings.Load(prefs, log);
        Assert.Equal(warns ? "" : stored, settings.Language);
        Assert.Equal(warns, log.Lines.Any(l => l.Severity == LogSeverity.Warning));
        Assert.Equal(stored, prefs.GetString(GameSettings.LanguageKey));
    }

    [Fact]
    public void WithNothingStored_TheDefaultsApply_AndNothingIsWritten()
    {
        using var g = new GameFixture("1");
        Assert.Equal(new AudioLevels { EffectsOn = true, EffectsVolume = 80, MusicOn = true, MusicVolume = 50 }, g.Engine.Audio.Levels);
        Assert.Null(g.Engine.Language.Chosen);
        // Loading must not write the defaults back. The prefix covers the settings' keys together,
        // as each of them starts with Settings.
        Assert.DoesNotContain(g.Engine.Preferences.Keys, k => k.StartsWith("Settings", StringComparison.Ordinal));
    }

    [Fact]
    public void WhileThePanelIsOpen_TheLevelTakesNoAims_AndItsCloseButtonFiresNoShot()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        int balls = g.Manager.noOfBalls;
        OpenPanel(g);
        // The same drag fires a shot at the end of this test, so its having no effect here is the
        // panel's doing and not a drag that missed.
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        g.Step(5);
        Assert.False(g.Ball.arrow!.ActiveSelf);
        Assert.True(g.Ball.canShoot);

        g.TapOn(Ui(g, "SettingsClose"));
        Assert.False(SettingsPanel.In(g.Scene)!.IsOpen);
        // The frames after the closing tap give a shot wrongly started by its press or release
        // time to show in the ball count and the sounds.
        g.Step(5);
        Assert.Equal(balls, g.Manager.noOfBalls);
        Assert.Empty(g.Sounds(GameSounds.Shot));
        Assert.True(g.Ball.canShoot);

        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        g.Step(3);
        Assert.Equal(balls - 1, g.Manager.noOfBalls);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("LevelSelection")]
    public void TheBackKey_ClosesThePanelFirst(string scene)
    {
        using var g = new GameFixture(scene);
        g.Step(2);
        if (scene == "1") g.StartLevel();
        OpenPanel(g);
        g.PressKey(Key.Escape);
        Assert.False(SettingsPanel.In(g.Scene)!.IsOpen);
        Assert.Equal(scene, g.Engine.Scenes.ActiveSceneName);
        Assert.False(g.Engine.QuitRequested);

        // With the panel gone, the key does what the scene itself gives it, which is either to
        // quit or to load another scene; the test accepts both because it runs on a level and on
        // the selection screen.
        g.PressKey(Key.Escape);
        g.Step();
        Assert.True(g.Engine.QuitRequested || g.Engine.Scenes.ActiveSceneName != scene);
    }

    [Fact]
    public void Mute_OnTheCommandLine_SilencesThisLaunchOnly_AndMUnmutes()
    {
        using var folder = new TempFolder("mute-");
        string data = folder.Folder("data");
        using (var g = new GameFixture("1", data, mute: true))
        {
            Assert.True(g.Engine.Audio.Muted);
            g.StartLevel();
            g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
            g.Step(3);
            // Single also proves that the one drag made one shot sound, recorded though muted.
            Assert.False(Assert.Single(g.Sounds(GameSounds.Shot)).Audible);
            g.PressKey(Key.M);
            Assert.False(g.Engine.Audio.Muted);
            g.PressKey(Key.M);
            Assert.True(g.Engine.Audio.Muted);
            // Muting, by option or by the M key, leaves no settings key behind, which is why the
            // second launch on the same folder starts unmuted.
            Assert.DoesNotContain(g.Engine.Preferences.Keys, k => k.StartsWith("Settings", StringComparison.Ordinal));
        }
        using (var g = new GameFixture("1", data))
            Assert.False(g.Engine.Audio.Muted);
    }

    [Fact]
    public void AHeadlessRun_SaysOnceThatItPlaysSilently_AndPlaysOn()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        Assert.True(g.StepUntil(() => g.Enemies == 0, 8));
        Assert.Single(g.Log.Lines, l => l.Line.StartsWith("No sound: a headless run", StringComparison.Ordinal));
        // Sounds are still recorded in a silent run, so other tests can check them without an
        // audio device.
        Assert.NotEmpty(g.Sounds(GameSounds.Chain));
    }
}
