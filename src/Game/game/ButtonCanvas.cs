using System.Collections;
using System.Globalization;
using BallGame.sounds;
using Platform.Behaviours;
using Platform.Input;
using Platform.Scenes;
using Platform.Tasks;
using Platform.UI;
using Nubo;

namespace BallGame.game;

/// <summary>
/// Runs one level from the player's side: the start panel and the tap that starts play, the HUD,
/// the delayed win or loss decision, the win and lose panels and their buttons, and the back key.
/// </summary>
public class ButtonCanvas : Behaviour
{
    public const string TAG = "ButtonCanvas";

    public SceneObject? losePanel;
    public SceneObject? winPanel;
    public SceneObject? startPanel;
    public SceneObject? HUD;
    public TextLabel? score;
    public TextLabel? noOfBalls;
    public TextLabel? noOfCubes;
    public TextLabel? levelNo;
    public bool win;
    public bool lose;
    public bool start;
    public GameManager? gm;
    public bool m_ifCheckStatus;
    public TextLabel? m_title;
    public TextLabel? m_tapPlay;
    public TextLabel? m_youwin;
    public TextLabel? m_wintap;
    public TextLabel? m_retry;

    /// <summary>The win panel's score line ("Score 170  +50") and best score line.</summary>
    public TextLabel? winScore;
    public TextLabel? winBest;

    /// <summary>The lose panel's score line (the run's score before it ends) and best score line.</summary>
    public TextLabel? loseScore;
    public TextLabel? loseBest;

    /// <summary>The highest score any run has reached (the game's own key; "BestScore" keeps the last run's score).</summary>
    public const string HighScoreKey = "HighScore";

    /// <summary>The scene shown after the last level is won.</summary>
    public const string FinaleScene = "Finale";

    private readonly HudText _hud = new();
    private int _scoreAtStart;
    private SettingsPanel? _settings;
    private LanguageFollow? _language;

    protected override void OnStart()
    {
        FillTexts();
        _language = LanguageFollow.Start(Engine, FillTexts);
        gm = Scene.FindWithTag("GameManager")?.GetBehaviour<GameManager>();
        _scoreAtStart = Engine.Preferences.GetInt("Score", 0);
        startPanel?.SetActive(true);
        HUD?.SetActive(false);
        _settings = SettingsPanel.In(Scene);
    }

    protected override void OnDestroyed() => _language?.Dispose();

    /// <summary>The panels' static texts, in the language in effect.</summary>
    private void FillTexts()
    {
        SetText(m_title, NUBOLocalization.getString("appname"));
        SetText(m_tapPlay, NUBOLocalization.getString("taptoplay"));
        SetText(m_youwin, NUBOLocalization.getString("youwin"));
        SetText(m_wintap, NUBOLocalization.getString("tap"));
        SetText(m_retry, NUBOLocalization.getString("retry"));
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    protected override void OnFrame()
    {
        // The back key closes the settings panel before it leaves the level.
        if (Input.KeyDown(Key.Escape) && _settings is { IsOpen: true }) _settings.Close();
        else if (Input.KeyDown(Key.Escape))
        {
            NUBOManager.closeAdvertment(BannerPosition);
            LevelSelection();
        }

        int enemies = Scene.CountWithTag("Enemy");
        if (!m_ifCheckStatus && (enemies == 0 || (gm?.noOfBalls ?? 0) <= 0))
        {
            m_ifCheckStatus = true;
            RunAfter(3f, checkStatus);
        }

        TextUpdate();
    }

    /// <summary>Refreshes the four HUD labels; texts are rebuilt only when their numbers change.</summary>
    public void TextUpdate()
    {
        var prefs = Engine.Preferences;
        if (noOfBalls is not null) noOfBalls.Text = _hud.Balls(gm?.noOfBalls ?? 0);
        if (noOfCubes is not null) noOfCubes.Text = _hud.Cubes(prefs.GetInt("Cubes", 0));
        if (score is not null) score.Text = _hud.Score(prefs.GetInt("Score", 0));
        if (levelNo is not null) levelNo.Text = _hud.Level(NUBOLocalization.getString("level"), Engine.Scenes.ActiveSceneName);
    }

    /// <summary>Decides the level: won when no enemy is left, lost when no ball is left, otherwise watch on.</summary>
    public void checkStatus()
    {
        int n = Scene.CountWithTag("Enemy");
        int balls = gm?.noOfBalls ?? 0;
        NUBOUtil.NUBOLog(1, TAG, "ButtonConvas checkStatus enemies " + n.ToString(CultureInfo.InvariantCulture) + " balls " + balls.ToString(CultureInfo.InvariantCulture));
        if (n == 0)
        {
            NUBOUtil.NUBOLog(1, TAG, "enemies is 0 win");
            RecordWin();
            ShowScores(winScore, winBest, Engine.Preferences.GetInt("Score", 0), showLevelPoints: true);
            winPanel?.SetActive(true);
            Audio.Play(GameSounds.Win);
            NUBOManager.levelSuccess(SceneObject, LevelText, LevelNumber, null, UserLevel, true);
            StopAllTasks();
        }
        else if (balls <= 0)
        {
            NUBOUtil.NUBOLog(1, TAG, "ball is 0 lost");
            ShowScores(loseScore, loseBest, Engine.Preferences.GetInt("Score", 0), showLevelPoints: false);
            losePanel?.SetActive(true);
            Audio.Play(GameSounds.Lose);
            LogBestScore();
            StopAllTasks();
            NUBOManager.levelFailure(SceneObject, LevelText, LevelNumber, null, UserLevel, false);
        }
        else
        {
            m_ifCheckStatus = false;
        }
    }

    public void TapToStart()
    {
        if (start) return;
        start = true;
        startPanel?.SetActive(false);
        HUD?.SetActive(true);
        NUBOManager.levelStart(SceneObject, LevelText, LevelNumber, UserLevel);
        NUBOManager.loadAdvertmentIfNot(BannerPosition, SceneObject, null);
    }

    /// <summary>Opens the level after the one just won (its win is recorded again, in case); after the last level, the finale.</summary>
    public void NextLevel()
    {
        RecordWin();
        int next = Engine.Scenes.ActiveSceneIndex + 1;
        var order = Engine.Scenes.BuildOrder;
        if (next < order.Count && IsLevelName(order[next])) Engine.Scenes.LoadScene(next);
        else if (order.Contains(FinaleScene)) Engine.Scenes.LoadScene(FinaleScene);
        else Engine.Scenes.LoadScene(LevelSelectionScene);
    }

    /// <summary>
    /// Stores the progress a win earns, at the win itself: the won level and the one after it are
    /// open, and the next launch opens the one after it (the last level, when there is none).
    /// Leaving by the back key after a win loses nothing.
    /// </summary>
    public void RecordWin()
    {
        var prefs = Engine.Preferences;
        var name = Engine.Scenes.ActiveSceneName;
        prefs.SetInt(name, 1);
        var nextLevel = NextLevelName();
        // The level after this one opens now, with the unlock sound the first time.
        if (nextLevel is not null) LevelUnlock.Open(Engine, nextLevel);
        prefs.SetString("Level", nextLevel ?? name);
        RaiseHighScore(prefs.GetInt("Score", 0));
    }

    /// <summary>The level scene after this one in build order, or null after the last level.</summary>
    public string? NextLevelName()
    {
        int next = Engine.Scenes.ActiveSceneIndex + 1;
        var order = Engine.Scenes.BuildOrder;
        return next < order.Count && IsLevelName(order[next]) ? order[next] : null;
    }

    private void RaiseHighScore(int score)
    {
        var prefs = Engine.Preferences;
        if (score > prefs.GetInt(HighScoreKey, 0)) prefs.SetInt(HighScoreKey, score);
    }

    private void ShowScores(TextLabel? scoreLine, TextLabel? bestLine, int score, bool showLevelPoints)
    {
        RaiseHighScore(score);
        int levelPoints = score - _scoreAtStart;
        var text = NUBOLocalization.getString("score") + " " + score.ToString(CultureInfo.InvariantCulture);
        if (showLevelPoints && levelPoints > 0 && levelPoints != score) text += "   +" + levelPoints.ToString(CultureInfo.InvariantCulture);
        SetText(scoreLine, text);
        SetText(bestLine, NUBOLocalization.getString("bestscore") + " " + Engine.Preferences.GetInt(HighScoreKey, 0).ToString(CultureInfo.InvariantCulture));
    }

    public void Restart()
    {
        LogBestScore();
        Engine.Scenes.LoadScene(Engine.Scenes.ActiveSceneIndex);
    }

    public void RetryLevelSelection()
    {
        LogBestScore();
        Engine.Scenes.LoadScene(LevelSelectionScene);
    }

    public void LevelSelection() => Engine.Scenes.LoadScene(LevelSelectionScene);

    public void LogBestScore()
    {
        var prefs = Engine.Preferences;
        RaiseHighScore(prefs.GetInt("Score", 0));
        prefs.SetInt("BestScore", prefs.GetInt("Score", 0));
        prefs.SetInt("Score", 0);
    }

    public FrameTask PostWin() => new(PostWinRoutine());

    private IEnumerator PostWinRoutine()
    {
        yield return new WaitSeconds(1f);
        RecordWin();
        ShowScores(winScore, winBest, Engine.Preferences.GetInt("Score", 0), showLevelPoints: true);
        winPanel?.SetActive(true);
        Audio.Play(GameSounds.Win);
        NUBOManager.levelSuccess(SceneObject, LevelText, LevelNumber, null, UserLevel, true);
        StopAllTasks();
    }

    public FrameTask PostLose() => new(PostLoseRoutine());

    private IEnumerator PostLoseRoutine()
    {
        yield return new WaitSeconds(1.5f);
        if (!win)
        {
            lose = false;
            ShowScores(loseScore, loseBest, Engine.Preferences.GetInt("Score", 0), showLevelPoints: false);
            losePanel?.SetActive(true);
            Audio.Play(GameSounds.Lose);
            LogBestScore();
            StopAllTasks();
            NUBOManager.levelFailure(SceneObject, LevelText, LevelNumber, null, UserLevel, false);
        }
        lose = false;
    }

    public const string LevelSelectionScene = "LevelSelection";

    /// <summary>The ad position of the banner shown during play.</summary>
    public const string BannerPosition = "banner_position";

    /// <summary>The user level the SDK's level calls get: this game has none.</summary>
    public const string UserLevel = "0";

    /// <summary>The level number: the scene name read as a decimal integer (0 for a scene not named so).</summary>
    public int LevelNumber => int.TryParse(Engine.Scenes.ActiveSceneName, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>The level number in decimal, as the SDK's level calls take it.</summary>
    public string LevelText => LevelNumber.ToString(CultureInfo.InvariantCulture);

    private static bool IsLevelName(string name) => int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}
