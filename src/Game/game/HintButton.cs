using Platform.Behaviours;

namespace BallGame.game;

/// <summary>
/// The level's hint button: it asks the ad host for the hint video, and a video watched to its
/// reward gives the player one more ball in this level.
/// </summary>
public class HintButton : Behaviour
{
    public GameManager? gm;

    /// <summary>How many balls a watched hint video gives.</summary>
    public int extraBalls = 1;

    private Action? _onReward;

    // The hub of this button's engine, where the hint reward is raised.
    private GameHub? _hub;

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

    public void RequestHint() => GameHub.Of(Engine).AdHost?.showRewardVideo();

    private void GiveHint()
    {
        if (gm is not null) gm.noOfBalls += extraBalls;
    }
}
