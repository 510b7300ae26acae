/*
 * Each method compares its argument with the one from its previous call and returns the cached
 * string when they match, so the caches work independently and each remembers only its latest
 * value.
 */
using System.Globalization;

namespace BallGame.game;

/// <summary>
/// The HUD's texts, rebuilt only when the number behind them changes, so a steady frame
/// allocates nothing.
/// </summary>
internal sealed class HudText
{
    /// <summary>
    /// Starting at int.MinValue rather than 0 makes a first call with 0 count as a change, so it
    /// yields "0" and not the initial empty text.
    /// </summary>
    private int _balls = int.MinValue, _cubes = int.MinValue, _score = int.MinValue;
    private string _ballsText = "", _cubesText = "", _scoreText = "", _levelText = "";
    private string? _levelWord, _levelName;

    public string Balls(int balls)
    {
        if (balls != _balls) { _balls = balls; _ballsText = "X " + balls.ToString(CultureInfo.InvariantCulture); }
        return _ballsText;
    }

    public string Cubes(int cubes)
    {
        if (cubes != _cubes) { _cubes = cubes; _cubesText = cubes.ToString(CultureInfo.InvariantCulture); }
        return _cubesText;
    }

    public string Score(int score)
    {
        if (score != _score) { _score = score; _scoreText = score.ToString(CultureInfo.InvariantCulture); }
        return _scoreText;
    }

    public string Level(string word, string sceneName)
    {
        // Compares instances, not characters: equal text in a new string object only costs a
        // rebuild, while a changed word or name is a different object and so is noticed.
        if (!ReferenceEquals(word, _levelWord) || !ReferenceEquals(sceneName, _levelName))
        {
            _levelWord = word;
            _levelName = sceneName;
            _levelText = word + " " + sceneName;
        }
        return _levelText;
    }
}
