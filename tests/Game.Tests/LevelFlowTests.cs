/*
 * Plays single levels through a GameFixture and checks what a player and the reporting would see.
 * A test sets preferences or manager fields, drives the level with taps, drags, keys or direct
 * ButtonCanvas calls, then steps frames and reads panels, preferences, event names and log lines.
 * Time moves only when the fixture is stepped, so a scene change is checked after at least one
 * further step. The tests share no fields: each builds its own fixture, and only the extra-balls
 * test carries stored data from one fixture to another, through a common folder.
 */
using BallGame.game;
using Game.Tests.Support;
using Platform.Input;

namespace Game.Tests;

/// <summary>The level's start, win, loss and the buttons and keys around them.</summary>
public class LevelFlowTests
{
    /// <summary>
    /// Goes through the start twice, once by StartLevel and once by calling TapToStart on a level
    /// already running. The second call must leave the HUD up and add neither a second enter event
    /// nor a second log line.
    /// </summary>
    [Fact]
    public void TheLevelStartsOnItsStartPanel_AndATapShowsTheHud_Once()
    {
        using var g = new GameFixture("3");
        g.Step(2);
        var c = g.Canvas;
        Assert.True(c.startPanel!.ActiveSelf);
        Assert.False(c.HUD!.ActiveSelf);
        Assert.False(c.start);
        g.StartLevel();
        Assert.True(c.start);
        Assert.False(c.startPanel.ActiveSelf);
        Assert.True(c.HUD.ActiveSelf);
        c.TapToStart();
        Assert.True(c.HUD.ActiveSelf);
        // The level start is reported once, with the level's number as its text.
        Assert.Single(g.EventNames(), n => n == "level3_enter");
        Assert.Single(g.Log.Lines, l => l.Line == "NUBOMSG NUBOManager adver levelstart level 3");
    }

    /// <summary>
    /// The score and cube counts come from preferences, while the ball count comes from the
    /// manager. It is changed after the start, and one further frame is stepped before the labels
    /// are read.
    /// </summary>
    [Fact]
    public void TheHud_ShowsBallsPickUpsScoreAndLevel()
    {
        using var g = new GameFixture("3");
        g.Engine.Preferences.SetInt("Score", 120);
        g.Engine.Preferences.SetInt("Cubes", 2);
        g.StartLevel();
        g.Manager.noOfBalls = 3;
        g.Step(1);
        Assert.Equal("X 3", g.Canvas.noOfBalls!.Text);
        Assert.Equal("2", g.Canvas.noOfCubes!.Text);
        Assert.Equal("120", g.Canvas.score!.Text);
        Assert.Equal("Level 3", g.Canvas.levelNo!.Text);
    }

    /// <summary>
    /// Follows a win from the shot to the panel, then keeps running to show that the outcome is
    /// decided and reported a single time.
    /// </summary>
    [Fact]
    public void ClearingTheLastEnemy_ShowsTheWinPanelThreeSecondsLater()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        // The horizontal position stays at 0.5 and only the height changes, so the shot goes
        // straight along the line of enemies.
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        Assert.True(g.StepUntil(() => g.Enemies == 0, 5));
        // The clock is read on the step where the enemy count is first seen at zero. The 0.1 s
        // allowed on either side of 3 s absorbs the frame granularity of both waits.
        double clearedAt = g.Engine.Time.TotalTime;
        Assert.True(g.StepUntil(() => g.Canvas.winPanel!.ActiveSelf, 5));
        Assert.InRange(g.Engine.Time.TotalTime - clearedAt, 2.9, 3.1);
        Assert.True(g.Log.Contains("NUBOMSG ButtonCanvas ButtonConvas checkStatus enemies 0 balls 4"));
        Assert.True(g.Log.Contains("NUBOMSG ButtonCanvas enemies is 0 win"));
        Assert.False(g.Canvas.losePanel!.ActiveSelf);
        // Five seconds is longer than the three-second delay, so a second decision started after
        // the win would have reached the log by now.
        g.StepSeconds(5);
        Assert.Single(g.Log.Lines, l => l.Line.Contains("enemies is 0 win"));
        // levelSuccess once, asking for the level-end ad; no failure.
        Assert.Single(g.EventNames(), n => n == "level1_success");
        Assert.Single(g.Log.Lines, l => l.Line.StartsWith("NUBOMSG NUBOManager adver levelsuccess level 1 duration ", StringComparison.Ordinal) && l.Line.EndsWith(" ifShowAd True", StringComparison.Ordinal));
        Assert.DoesNotContain("level1_fail", g.EventNames());
    }

    /// <summary>
    /// Setting the ball count to zero while enemies remain forces the loss without any shot. The
    /// run's 40 points move to "BestScore" and "Score" returns to 0, so the next run starts from
    /// nothing.
    /// </summary>
    [Fact]
    public void RunningOutOfBalls_LosesAndKeepsTheScoreAsBest()
    {
        using var g = new GameFixture("4");
        g.Engine.Preferences.SetInt("Score", 40);
        g.StartLevel();
        g.Manager.noOfBalls = 0;
        Assert.True(g.StepUntil(() => g.Canvas.losePanel!.ActiveSelf, 4));
        Assert.True(g.Log.Contains("NUBOMSG ButtonCanvas ball is 0 lost"));
        Assert.Equal(40, g.Pref("BestScore"));
        Assert.Equal(0, g.Pref("Score"));
        Assert.False(g.Canvas.winPanel!.ActiveSelf);
        Assert.Single(g.EventNames(), n => n == "level4_fail");
        Assert.Single(g.Log.Lines, l => l.Line.StartsWith("NUBOMSG NUBOManager adver levelfailure level 4 duration ", StringComparison.Ordinal) && l.Line.EndsWith(" ifShowAd False", StringComparison.Ordinal));
        Assert.DoesNotContain("iner_arrive", g.EventNames()); // a loss never asks for the level-end ad
    }

    /// <summary>
    /// Raises the flag by hand and calls checkStatus directly, so the undecided branch runs without
    /// waiting for a shot. The method has to lower m_ifCheckStatus itself; if it stayed raised, the
    /// level would look as if a check were still pending.
    /// </summary>
    [Fact]
    public void ACheckWithEnemiesAndBallsLeft_DecidesNothing_AndTheWatchGoesOn()
    {
        using var g = new GameFixture("4");
        g.StartLevel();
        g.Canvas.m_ifCheckStatus = true;
        g.Canvas.checkStatus();
        Assert.False(g.Canvas.m_ifCheckStatus);
        Assert.False(g.Canvas.winPanel!.ActiveSelf || g.Canvas.losePanel!.ActiveSelf);
    }

    /// <summary>
    /// NextLevel is called without a win first, so the result rests on the level that is open: from
    /// "4" it marks both "4" and "5" with 1, stores "5" under "Level" and opens that scene. The
    /// score of 70 carries over because the run continues.
    /// </summary>
    [Fact]
    public void NextLevel_OpensTheLevelAfterTheOneWon_AndStoresItForTheNextLaunch()
    {
        using var g = new GameFixture("4");
        g.Engine.Preferences.SetInt("Score", 70);
        g.Canvas.NextLevel();
        g.Step(1);
        Assert.Equal("5", g.Engine.Preferences.GetString("Level"));
        Assert.Equal((1, 1), (g.Pref("4"), g.Pref("5")));
        Assert.Equal("5", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(70, g.Pref("Score"));
    }

    /// <summary>
    /// The last level is taken from the end of the fixture's list, so the test follows that list if
    /// levels are added. The finale is opened but not stored under "Level", which must keep naming
    /// a playable level.
    /// </summary>
    [Fact]
    public void NextLevel_OnTheLastLevel_OpensTheFinale_AndKeepsTheLastLevelForTheNextLaunch()
    {
        var last = GameScenes.FixtureLevels()[^1];
        using var g = new GameFixture(last);
        g.Canvas.NextLevel();
        g.Step(1);
        Assert.Equal(last, g.Engine.Preferences.GetString("Level"));
        Assert.Equal(ButtonCanvas.FinaleScene, g.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Contrasts two ways out of a level. Restart banks the 55 points in "BestScore" and zeroes
    /// "Score", whereas LevelSelection leaves the run going.
    /// </summary>
    [Fact]
    public void Restart_AndRetry_EndTheScoreRun_LevelSelectionKeepsIt()
    {
        using var g = new GameFixture("5");
        g.Engine.Preferences.SetInt("Score", 55);
        g.Canvas.Restart();
        g.Step(1);
        Assert.Equal("5", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal((55, 0), (g.Pref("BestScore"), g.Pref("Score")));

        // Restart has just zeroed the score, so a new non-zero value is needed to show that the
        // next call leaves it alone.
        g.Engine.Preferences.SetInt("Score", 30);
        g.Canvas.LevelSelection();
        g.Step(1);
        Assert.Equal("LevelSelection", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(30, g.Pref("Score"));
    }

    /// <summary>
    /// Leaving by the back key is neither a win nor a loss: the score stays at 25, and no failure
    /// event may be reported for the level.
    /// </summary>
    [Fact]
    public void TheBackKey_OpensTheSelectionScreen_WithTheScoreUnchanged()
    {
        using var g = new GameFixture("2");
        g.Engine.Preferences.SetInt("Score", 25);
        g.StartLevel();
        g.PressKey(Key.Escape);
        g.Step(1);
        Assert.Equal("LevelSelection", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(25, g.Pref("Score"));
        // The banner position was closed: each of its banner controllers was told.
        Assert.Contains(g.Log.Lines, l => l.Line.Contains("BannerController") && l.Line.EndsWith(" close called", StringComparison.Ordinal));
        Assert.DoesNotContain("level2_fail", g.EventNames());
    }

    /// <summary>
    /// Guards the time after the win, when the ball is ready again but the panel is in front of it.
    /// The drag is a real pointer gesture, so it passes through the same input handling as a
    /// player's.
    /// </summary>
    [Fact]
    public void AfterAWin_APressOnTheWinPanelNeverShoots_AndTheLevelIsNotDecidedAgain()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        Assert.True(g.StepUntil(() => g.Canvas.winPanel!.ActiveSelf, 8));
        // A level-end ad may be up: it owns the pointer until it is closed.
        Assert.True(g.StepUntil(() => !g.Engine.Overlays.Any(o => o.OwnsPointer), 60));
        // Without this wait, an unchanged ball count could simply mean that the ball was not yet
        // ready to be shot.
        g.WaitForBallReady();
        // Read after the winning shot has been paid for, so any later drop could only come from
        // the drag on the panel.
        int balls = g.Manager.noOfBalls;
        // The win panel covers the screen: a drag on it belongs to the panel, not to the ball.
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.7f));
        g.Step(3);
        Assert.Equal(balls, g.Manager.noOfBalls);
        Assert.True(g.Ball.canShoot);
        g.StepSeconds(5);
        Assert.Single(g.Log.Lines, l => l.Line.Contains("enemies is 0 win"));
    }

    /// <summary>
    /// Two launches share one data folder. The extra balls are stored by the first and spent by the
    /// second: 3 from the scene plus 2 extra gives 5, and the key returns to 0 so that they are not
    /// granted again.
    /// </summary>
    [Fact]
    public void TheLevelStartsWithItsStock_PlusExtraBalls_WhichAreCleared()
    {
        using var dir = new TempFolder("game-test-");
        // The braceless using disposes the first fixture at the end of this statement, before the
        // second one opens the same folder.
        using (var first = new GameFixture("5", dir.Path)) first.Engine.Preferences.SetInt("ExtraBalls", 2);
        using var g = new GameFixture("5", dir.Path);
        g.Step(1);
        Assert.Equal(5, g.Manager.noOfBalls); // the scene gives 3
        Assert.Equal(0, g.Pref("ExtraBalls"));
    }

    /// <summary>
    /// From 1, the first call gives 0 and the second must stay there instead of reaching -1.
    /// </summary>
    [Fact]
    public void ReduceBalls_NeverGoesBelowZero()
    {
        using var g = new GameFixture("1");
        g.Step(1);
        g.Manager.noOfBalls = 1;
        g.Manager.ReduceBalls();
        g.Manager.ReduceBalls();
        Assert.Equal(0, g.Manager.noOfBalls);
    }

    /// <summary>
    /// The expected colours are looked up with the index the manager drew, so the assertions hold
    /// whichever theme comes up. One index serves both arrays, so bgCameraColor and ringColor have
    /// to stay aligned entry by entry.
    /// </summary>
    [Fact]
    public void TheTheme_IsDrawnFromTheManagersArrays_AndAppliedToCameraFogAndSharedMaterials()
    {
        using var g = new GameFixture("2", seed: 11);
        g.Step(1);
        var gm = g.Manager;
        int i = gm.themeIndex;
        Assert.InRange(i, 0, gm.bgCameraColor.Length - 1);
        var scene = g.Scene;
        Assert.Equal(gm.bgCameraColor[i], scene.Camera.Background);
        Assert.Equal(gm.bgCameraColor[i], scene.Lighting.FogColor);
        Assert.Equal(gm.ringColor[i], scene.Materials["ring"].Color);
        Assert.Equal(gm.ringColor[i], scene.Materials["bgCube"].Color);
        Assert.Equal(gm.bgCameraColor[i], scene.Materials["baseTower"].Color);
        // Reads the colour through an object in the scene, which shows that the change reaches
        // what is drawn and not just the entry in the materials table.
        Assert.Equal(gm.ringColor[i], scene.Find("BackgroundCube")!.Renderer!.SharedMaterial.Color);
    }
}
