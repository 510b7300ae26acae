using System.Globalization;
using Nubo;
using Platform.Behaviours;
using Platform.UI;

namespace BallGame.game;

/// <summary>
/// The level's hint button: it asks the ad host for the hint video, and a video watched to its
/// reward gives the player one more ball in this level, which the game tells in its own words
/// ("+1 ball") once the video has gone.
/// </summary>
public class HintButton : Behaviour
{
    public GameManager? gm;

    /// <summary>How many balls a watched hint video gives.</summary>
    public int extraBalls = 1;

    private Action? _onReward;

    // The hub of this button's engine, where the hint reward is raised.
    private GameHub? _hub;

    // Balls given while the video was still up, not yet told: the notice would show under the ad.
    private int _untold;

    protected override void OnStart()
    {
        gm ??= Scene.FindWithTag("GameManager")?.GetBehaviour<GameManager>();
        _onReward = GiveHint;
        _hub = GameHub.Of(Engine);
        _hub.HintRewarded += _onReward;
    }

    protected override void OnDestroyed()
    {
        if (_hub is not null && _onReward is not null) _hub.HintRewarded -= _onReward;
    }

    // Frames run only while no full-screen ad covers the game: the first one after the video tells the reward.
    protected override void OnFrame()
    {
        if (_untold == 0) return;
        Engine.AddOverlay(new NoticeOverlay(RewardText(_untold)));
        _untold = 0;
    }

    public void RequestHint() => GameHub.Of(Engine).AdHost?.showRewardVideo();

    /// <summary>What the player is told a watched hint video gave: "+1 ball", "+2 balls".</summary>
    public static string RewardText(int balls) => balls == 1
        ? NUBOLocalization.getString("hintreward")
        : NUBOLocalization.getString("hintrewards").Replace("{0}", balls.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void GiveHint()
    {
        if (gm is null) return;
        gm.noOfBalls += extraBalls;
        _untold += extraBalls;
    }
}
