/*
 * Drives whole app sessions through GameFixture: it opens a scene, steps time, presses buttons or
 * keys, then checks the active scene and the stored preferences. Launches are imitated by opening
 * fixtures one after another on the same TempFolder, each disposed before the next, so only what
 * was stored carries over. WinCurrentLevel and ButtonState are the shared shortcuts for winning a
 * level and reading a selection button. DebugConfig prepares a folder in which debug mode is on.
 */
using BallGame.game;
using Game.Tests.Support;
using Platform.Input;
using Platform.UI;

namespace Game.Tests;

/// <summary>The app from launch on the tests' own scenes: boot screen, levels, selection screen, progress across launches.</summary>
public class JourneyTests
{
    /// <summary>
    /// Destroys the enemies directly, so the ball and its collisions play no part. The level must
    /// still notice that none are left and show the win panel within 5 seconds.
    /// </summary>
    private static void WinCurrentLevel(GameFixture g)
    {
        // Knock every cube out the quick way, then let the level decide.
        g.Step(1);
        if (!g.Canvas.start) g.Canvas.TapToStart();
        foreach (var e in g.Scene.FindAllWithTag("Enemy")) g.Scene.Destroy(e);
        Assert.True(g.StepUntil(() => g.Canvas.winPanel!.ActiveSelf, 5));
    }

    [Fact]
    public void FirstLaunch_OpensLevelOneAfterTheBootDelay_AndCountsTheLaunch()
    {
        using var g = new GameFixture("Boot");
        Assert.Equal("Boot", g.Engine.Scenes.ActiveSceneName);
        var loading = (TextLabel)g.Scene.Find("Loading")!.Ui!;
        g.Step(1);
        Assert.Equal("Loading...", loading.Text);
        // One frame plus 1.9 s is about 1.92 s, still on the boot screen; 0.2 s more must open the
        // level. Other tests step 2.2 s to be past the delay.
        g.StepSeconds(1.9);
        Assert.Equal("Boot", g.Engine.Scenes.ActiveSceneName);
        g.StepSeconds(0.2);
        Assert.Equal("1", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal("1", g.Engine.Preferences.GetString("Level"));
        Assert.Equal(1, g.Pref("appruncount"));
    }

    [Fact]
    public void BootText_IsLocalized()
    {
        using var g = new GameFixture("Boot", lang: "zh-CN");
        g.Step(1);
        Assert.Equal("加载中...", ((TextLabel)g.Scene.Find("Loading")!.Ui!).Text);
    }

    [Fact]
    public void WinningAndPressingNext_StoresProgress_AndARelaunchOpensTheLevelAfterTheOneWon()
    {
        // The folder outlives both fixtures, which makes the second one a relaunch of the same
        // installation.
        using var dir = new TempFolder("game-test-");
        using (var g = new GameFixture("Boot", dir.Path))
        {
            g.StepSeconds(2.2);
            WinCurrentLevel(g);
            g.Canvas.NextLevel();
            g.Step(1);
            Assert.Equal("2", g.Engine.Scenes.ActiveSceneName);
            Assert.Equal("2", g.Engine.Preferences.GetString("Level"));
            // The keys '1' and '2' hold 1 for an open level: winning level 1 and pressing next
            // leaves both open.
            Assert.Equal((1, 1), (g.Pref("1"), g.Pref("2")));
        }
        using (var again = new GameFixture("Boot", dir.Path))
        {
            again.StepSeconds(2.2);
            Assert.Equal("2", again.Engine.Scenes.ActiveSceneName);
            Assert.Equal(2, again.Pref("appruncount"));
        }
    }

    [Fact]
    public void AStoredLevel_IsOpenedAtLaunch_WithoutCheckingItIsUnlocked()
    {
        using var dir = new TempFolder("game-test-");
        // Only 'Level' is written; key '4', which would mark the level as open, is not set.
        using (var first = new GameFixture("Boot", dir.Path)) first.Engine.Preferences.SetString("Level", "4");
        using var g = new GameFixture("Boot", dir.Path);
        g.StepSeconds(2.2);
        Assert.Equal("4", g.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Levels count from 1 and the list from 0. Child 0 of a button holds the number and child 1
    /// the lock. Open means the button can be pressed and its number is shown.
    /// </summary>
    private static (bool Open, bool LockShown, string Label) ButtonState(GameFixture g, int level)
    {
        var sel = g.Behaviour<LevelSelection>();
        var button = sel.allLevels[level - 1];
        var label = button.Owner!.GetChild(0).FindUiInChildren<TextLabel>()!.Text;
        return (button.Interactable && button.Owner.GetChild(0).ActiveSelf, button.Owner.GetChild(1).ActiveSelf, label);
    }

    [Fact]
    public void TheSelectionScreen_ShowsLevelOneOpen_AndEachWonLevelOpensTheNext()
    {
        using var dir = new TempFolder("game-test-");
        using (var s0 = new GameFixture("LevelSelection", dir.Path))
        {
            s0.Step(2);
            Assert.Equal((true, false, "1"), ButtonState(s0, 1));
            Assert.Equal((false, true, "2"), ButtonState(s0, 2));
        }
        using (var g = new GameFixture("1", dir.Path))
        {
            WinCurrentLevel(g);
            g.Canvas.NextLevel();
            g.Step(1);
        }
        // Opened only after the played level's fixture is disposed, so it reads the progress that
        // one stored.
        using var s = new GameFixture("LevelSelection", dir.Path);
        s.Step(2);
        Assert.Equal((true, false, "1"), ButtonState(s, 1));
        Assert.Equal((true, false, "2"), ButtonState(s, 2));
        Assert.Equal((false, true, "3"), ButtonState(s, 3));
        Assert.Equal((false, true, "5"), ButtonState(s, 5));

        s.Engine.Preferences.SetInt("3", 2); // anything but 1 is locked
        s.Engine.Preferences.SetInt("4", 1);
        // One frame is enough for values changed under an open screen. Level 4 opens while 3 stays
        // locked, so each button goes by its own key and not by the level before it.
        s.Step(1);
        Assert.False(ButtonState(s, 3).Open);
        Assert.True(ButtonState(s, 4).Open);
    }

    [Fact]
    public void PressingAnOpenLevelButton_LoadsThatLevel_AfterItHasBoundItself()
    {
        using var g = new GameFixture("LevelSelection");
        // Gives the button time to take its level number into childText, which is checked before
        // the click.
        g.StepSeconds(0.3);
        var one = g.Behaviour<LevelSelection>().allLevels[0];
        var lb = one.Owner!.GetBehaviour<LevelButton>()!;
        Assert.Equal("1", lb.childText);
        one.Click();
        g.Step(1);
        Assert.Equal("1", g.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void UnlockAll_IsShownOnlyInDebugMode_AndOpensEveryLevelAtTheNextFrame()
    {
        using (var plain = new GameFixture("LevelSelection"))
        {
            plain.Step(2);
            Assert.False(plain.Scene.Find("UnlockAll")!.ActiveSelf);
        }
        using var dir = new TempFolder("game-test-");
        // Has to come before the fixture below, since Store opens and closes a fixture of its own
        // on the same folder.
        DebugConfig.Store(dir.Path);
        using var g = new GameFixture("LevelSelection", dir.Path);
        g.Step(1);
        Nubo.NUBOManager.init();
        Assert.True(Nubo.NUBOManager.ifDebug);
        // The screen is loaded again after init has read the debug flag, so that it comes up with
        // debug mode on.
        g.Engine.Scenes.LoadScene("LevelSelection");
        g.Step(2);
        var unlock = g.Scene.Find("UnlockAll")!;
        Assert.True(unlock.ActiveSelf);
        ((UiButton)unlock.Ui!).Click();
        g.Step(1);
        for (int level = 1; level <= 5; level++) Assert.True(ButtonState(g, level).Open, $"level {level}");
        g.StepSeconds(0.3);
        var last = g.Behaviour<LevelSelection>().allLevels[4];
        last.Click();
        g.Step(1);
        Assert.Equal("5", g.Engine.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData(false, "LevelSelection")]
    [InlineData(true, "LevelSelection")]
    [InlineData(false, "3")]
    [InlineData(true, "3")]
    public void TheDebugKey_WipesEveryStoredKey_OnlyInDebugMode(bool debug, string scene)
    {
        using var dir = new TempFolder("game-test-");
        if (debug) DebugConfig.Store(dir.Path);
        using var g = new GameFixture(scene, dir.Path);
        // Reads the stored configuration, if there is one, so the debug flag is settled before the
        // key is pressed.
        Nubo.NUBOManager.init();
        g.Engine.Preferences.SetString("Level", "3");
        g.Engine.Preferences.SetInt("Score", 50);
        g.Step(1);
        g.PressKey(Key.D);
        g.Step(1);
        if (debug)
        {
            Assert.False(g.Engine.Preferences.HasKey("Level"));
            Assert.False(g.Engine.Preferences.HasKey("Score"));
            // This is the configuration that switched debug mode on: the wipe does not spare it.
            Assert.False(g.Engine.Preferences.HasKey("gbconfig"));
        }
        else
        {
            Assert.Equal("3", g.Engine.Preferences.GetString("Level"));
            Assert.Equal(50, g.Pref("Score"));
        }
    }

    [Fact]
    public void TheBackKey_OnTheSelectionScreen_QuitsTheApp()
    {
        using var g = new GameFixture("LevelSelection");
        g.Step(2);
        g.PressKey(Key.Escape);
        // Read straight after the key press, without another step.
        Assert.True(g.Engine.QuitRequested);
    }

    [Fact]
    public void TheAdHost_ExistsOnce_AfterFiveSceneLoads()
    {
        using var g = new GameFixture("1");
        g.Step(2);
        // Includes a level visited twice and the selection screen, so returning to a scene is
        // covered as well.
        foreach (var next in new[] { "2", "3", "LevelSelection", "4", "2" })
        {
            g.Engine.Scenes.LoadScene(next);
            g.Step(2);
        }
        // Both the persistent scene and the active one are searched, because a surplus host could
        // sit in either.
        var hosts = g.Engine.Scenes.PersistentScene.AllObjects.Concat(g.Scene.AllObjects)
            .Where(o => o.GetBehaviour<AdMobManager>() is not null).ToList();
        Assert.Single(hosts);
        Assert.Same(AdMobManager._AdMobInstance, hosts[0].GetBehaviour<AdMobManager>());
        // A second host starting up would be expected to log this line again. The init line below,
        // in contrast, is expected to repeat.
        Assert.Equal(1, g.Log.Lines.Count(l => l.Line == "NUBOMSG AdManager showBannerAd False"));
        Assert.True(g.Log.Lines.Count(l => l.Line == "NUBOMSG NUBOManager adver NUBOManager init") >= 5);
    }
}

/// <summary>A stored global configuration with the debug flag on and the shipped channel.</summary>
internal static class DebugConfig
{
    /// <summary>
    /// Changes only 'debug' in the shipped configuration and keeps its other values. The fixture is
    /// disposed on return, so callers can then open the folder themselves.
    /// </summary>
    public static void Store(string dataDir)
    {
        using var g = new GameFixture("LevelSelection", dataDir);
        var shipped = g.Engine.StreamingAssets.ReadText("gbcfg.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(shipped)!.AsObject();
        json["debug"] = true;
        g.Engine.Preferences.SetString("gbconfig", json.ToJsonString());
    }
}
