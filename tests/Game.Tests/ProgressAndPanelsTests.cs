/*
 * Checks stored progress and scores from the player's side, across levels, panels, the selection
 * screen, the finale and a second launch. WinCurrentLevel and LoseCurrentLevel bring the open
 * level to its end, after which a test leaves by a button method or the back key and steps frames
 * so that the next scene opens. Tests about the next launch dispose the first fixture, then start
 * another at "Boot" on the same data folder. The current run's score, the "BestScore" key and the
 * key named by ButtonCanvas.HighScoreKey are separate values and are checked as such.
 */
using BallGame.game;
using Game.Tests.Support;
using Platform.Input;
using Platform.UI;

namespace Game.Tests;

/// <summary>
/// Progress as a player sees it (a won level opens the next one at once, for the selection screen,
/// its Play button and the next launch), the scores on the win and lose panels, and the finale.
/// </summary>
public class ProgressAndPanelsTests
{
    /// <summary>
    /// Wins by destroying the enemies instead of shooting, so it works on any level whatever its
    /// layout. It starts the level only if that has not happened yet, which lets a caller start it
    /// earlier and change the score in between. The five-second limit leaves room for the
    /// three-second delay before the win panel.
    /// </summary>
    private static void WinCurrentLevel(GameFixture g)
    {
        g.Step(1);
        if (!g.Canvas.start) g.Canvas.TapToStart();
        foreach (var e in g.Scene.FindAllWithTag("Enemy")) g.Scene.Destroy(e);
        Assert.True(g.StepUntil(() => g.Canvas.winPanel!.ActiveSelf, 5));
        // The level-end ad may come; the game holds still under it until it is closed.
        Assert.True(g.StepUntil(() => !g.Engine.Overlays.Any(o => o.OwnsPointer), 60), "the level-end ad never went");
    }

    /// <summary>
    /// Empties the ball stock after the start and waits for the lose panel. There is no wait for an
    /// overlay here, since a loss does not ask for the level-end ad.
    /// </summary>
    private static void LoseCurrentLevel(GameFixture g)
    {
        g.Step(1);
        if (!g.Canvas.start) g.Canvas.TapToStart();
        g.Manager.noOfBalls = 0;
        Assert.True(g.StepUntil(() => g.Canvas.losePanel!.ActiveSelf, 5));
    }

    /// <summary>
    /// A missing label becomes readable text, so a comparison fails with a clear message instead of
    /// a null reference.
    /// </summary>
    private static string Text(TextLabel? label) => label?.Text ?? "(no label)";

    /// <summary>
    /// Levels count from 1 and the array from 0, so level 3 reads allLevels[2]. A level counts as
    /// open only if its button can be pressed and the button's first child is shown. The selection
    /// screen must be the active scene.
    /// </summary>
    private static bool Open(GameFixture selection, int level)
    {
        var button = selection.Behaviour<LevelSelection>().allLevels[level - 1];
        return button.Interactable && button.Owner!.GetChild(0).ActiveSelf;
    }

    [Fact]
    public void AfterWinningOneToThree_AndPlayingFour_NothingLooksLost()
    {
        // Levels 1–3 won (each left through its next-level button), level 4 played and left by
        // the back key: 4 is open, Play opens it, and so does the next launch.
        using var dir = new TempFolder("game-test-");
        using (var g = new GameFixture("1", dir.Path))
        {
            // One fixture plays all three levels: NextLevel followed by a step opens the next
            // scene, which the next pass then wins. After the third pass level 4 is open but not
            // won.
            for (int level = 1; level <= 3; level++)
            {
                WinCurrentLevel(g);
                g.Canvas.NextLevel();
                g.Step(1);
            }
            Assert.Equal("4", g.Engine.Scenes.ActiveSceneName);
            g.Canvas.TapToStart();
            g.Step(30);
            g.PressKey(Key.Escape);
            g.Step(1);
            Assert.Equal("LevelSelection", g.Engine.Scenes.ActiveSceneName);
            g.Step(2);
            Assert.Equal([true, true, true, true, false], Enumerable.Range(1, 5).Select(n => Open(g, n)));
            g.Behaviour<LevelSelection>().Play();
            g.Step(1);
            Assert.Equal("4", g.Engine.Scenes.ActiveSceneName);
        }
        // The first fixture has been disposed by its block, so this one can learn of the earlier
        // progress only from the shared folder. It starts at "Boot" and is given 2.2 seconds to
        // reach the stored level.
        using var again = new GameFixture("Boot", dir.Path);
        again.StepSeconds(2.2);
        Assert.Equal("4", again.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The preferences are read while the win panel is still up, before any button is used. This
    /// shows that the win itself stores the progress, so leaving by the back key cannot lose level
    /// 3.
    /// </summary>
    [Fact]
    public void AWin_OpensTheNextLevel_AtTheWin_EvenWhenThePlayerLeavesByTheBackKey()
    {
        using var g = new GameFixture("2");
        WinCurrentLevel(g);
        Assert.Equal((1, 1, "3"), (g.Pref("2"), g.Pref("3"), g.Engine.Preferences.GetString("Level")));
        g.PressKey(Key.Escape);
        g.Step(3);
        Assert.True(Open(g, 3));
    }

    /// <summary>
    /// Play and the next launch follow different records. With "1" to "4" marked as reached,
    /// winning level 2 again sets "Level" to "3": Play still goes to 4, the furthest mark, while
    /// Boot opens 3.
    /// </summary>
    [Fact]
    public void Play_OpensTheFurthestLevelReached_WhileTheNextLaunchOpensTheOneAfterTheLastWin()
    {
        using var dir = new TempFolder("game-test-");
        using (var g = new GameFixture("2", dir.Path))
        {
            foreach (var n in new[] { "1", "2", "3", "4" }) g.Engine.Preferences.SetInt(n, 1);
            WinCurrentLevel(g); // level 2 again, with 4 already reached
            Assert.Equal("3", g.Engine.Preferences.GetString("Level"));
            g.Canvas.LevelSelection();
            g.Step(2);
            g.Behaviour<LevelSelection>().Play();
            g.Step(1);
            Assert.Equal("4", g.Engine.Scenes.ActiveSceneName);
        }
        using var again = new GameFixture("Boot", dir.Path);
        again.StepSeconds(2.2);
        Assert.Equal("3", again.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheWinPanel_ShowsTheRunsScore_ThisLevelsPoints_AndTheBestScore()
    {
        using var g = new GameFixture("1");
        g.Engine.Preferences.SetInt("Score", 120);
        g.Engine.Preferences.SetInt(ButtonCanvas.HighScoreKey, 300);
        g.Step(1);
        // Starting here fixes the level's opening score at 120. WinCurrentLevel then finds the
        // level started and does not tap again, so the later 170 yields +50. The best stays at 300
        // because 170 is below it.
        g.Canvas.TapToStart();
        g.Engine.Preferences.SetInt("Score", 170); // 50 points scored in this level
        WinCurrentLevel(g);
        Assert.Equal(("Score 170   +50", "Best 300"), (Text(g.Canvas.winScore), Text(g.Canvas.winBest)));
    }

    /// <summary>
    /// The panel must still show 170 although the stored "Score" is already 0 by then, so its text
    /// has to be taken before the reset. The old best of 90 is beaten, so both the label and the
    /// stored high score become 170.
    /// </summary>
    [Fact]
    public void TheLosePanel_ShowsTheRunsScoreBeforeItEnds_AndANewBest()
    {
        using var g = new GameFixture("1");
        g.Engine.Preferences.SetInt("Score", 170);
        g.Engine.Preferences.SetInt(ButtonCanvas.HighScoreKey, 90);
        LoseCurrentLevel(g);
        Assert.Equal(("Score 170", "Best 170"), (Text(g.Canvas.loseScore), Text(g.Canvas.loseBest)));
        // The run ends as before: its score is kept under "BestScore", "Score" starts again at 0.
        Assert.Equal((170, 0, 170), (g.Pref("BestScore"), g.Pref("Score"), g.Pref(ButtonCanvas.HighScoreKey)));
    }

    /// <summary>
    /// Restart ends a run of 40 points. "BestScore" receives those 40, while the key behind
    /// HighScoreKey keeps the larger 250.
    /// </summary>
    [Fact]
    public void TheBestScore_NeverGoesDown_WhenALaterRunEndsLower()
    {
        using var g = new GameFixture("1");
        g.Engine.Preferences.SetInt(ButtonCanvas.HighScoreKey, 250);
        g.Engine.Preferences.SetInt("Score", 40);
        g.Canvas.Restart();
        g.Step(1);
        Assert.Equal((40, 250), (g.Pref("BestScore"), g.Pref(ButtonCanvas.HighScoreKey)));
    }

    /// <summary>
    /// Goes from the last level's win through the finale to the selection screen, in Chinese, so
    /// the translated texts are checked as well. No earlier high score is set, so the run's 480 is
    /// also the best.
    /// </summary>
    [Fact]
    public void TheFinale_SaysTheGameIsComplete_WithTheScores_AndLeadsToTheSelectionScreen()
    {
        var last = GameScenes.FixtureLevels()[^1];
        using var g = new GameFixture(last, lang: "zh-CN");
        g.Engine.Preferences.SetInt("Score", 480);
        WinCurrentLevel(g);
        Assert.Contains(g.Engine.Overlays, o => o.GetType().Name.Contains("Banner", StringComparison.Ordinal)); // up since the level started
        g.Canvas.NextLevel();
        g.Step(2);
        var finale = g.Behaviour<FinaleScreen>();
        Assert.Equal(("全部通关！", "得分 480", "最高分 480"), (Text(finale.m_title), Text(finale.m_score), Text(finale.m_best)));
        // The banner from the level gets 30 frames to disappear before the overlays are checked
        // again.
        g.Step(30);
        Assert.DoesNotContain(g.Engine.Overlays, o => o.GetType().Name.Contains("Banner", StringComparison.Ordinal));
        ((UiButton)g.Scene.Find("FinaleButton")!.Ui!).Click();
        g.Step(1);
        Assert.Equal("LevelSelection", g.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Opens the finale directly, with no level won beforehand and the language left at its
    /// default, so the screen has to work without a preceding run.
    /// </summary>
    [Fact]
    public void TheBackKey_OnTheFinale_OpensTheSelectionScreen()
    {
        using var g = new GameFixture(ButtonCanvas.FinaleScene);
        g.Step(1);
        Assert.Equal("Game complete!", Text(g.Behaviour<FinaleScreen>().m_title));
        g.PressKey(Key.Escape);
        g.Step(1);
        Assert.Equal("LevelSelection", g.Engine.Scenes.ActiveSceneName);
    }
}
