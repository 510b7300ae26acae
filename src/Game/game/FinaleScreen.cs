using System.Globalization;
using Nubo;
using Platform.Behaviours;
using Platform.Input;
using Platform.UI;

namespace BallGame.game;

/// <summary>
/// The screen after the last level is won: the game is complete, with the run's score and the
/// best one; its button and the back key lead to the level selection. It shows no banner.
/// </summary>
public class FinaleScreen : Behaviour
{
    public const string TAG = "FinaleScreen";

    public TextLabel? m_title;
    public TextLabel? m_message;
    public TextLabel? m_score;
    public TextLabel? m_best;
    public TextLabel? m_button;

    protected override void OnStart()
    {
        // Play is over: the banner that came up with the last level goes, as it does when a
        // player leaves a level by the back key.
        NUBOManager.closeAdvertment(ButtonCanvas.BannerPosition);
        var prefs = Engine.Preferences;
        Set(m_title, NUBOLocalization.getString("gamecomplete"));
        Set(m_message, NUBOLocalization.getString("finale"));
        Set(m_score, NUBOLocalization.getString("score") + " " + prefs.GetInt("Score", 0).ToString(CultureInfo.InvariantCulture));
        Set(m_best, NUBOLocalization.getString("bestscore") + " " + prefs.GetInt(ButtonCanvas.HighScoreKey, 0).ToString(CultureInfo.InvariantCulture));
        Set(m_button, NUBOLocalization.getString("levels"));
    }

    private static void Set(TextLabel? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.Escape)) LevelSelection();
    }

    public void LevelSelection() => Engine.Scenes.LoadScene(ButtonCanvas.LevelSelectionScene);
}
