using Platform.FrameLoop;

namespace BallGame.game;

/// <summary>
/// What the game keeps per engine, beside its scenes: the ad host that survives scene loads and
/// the hint reward its hint buttons listen for. A new engine (a launch, a test) starts with none
/// of either.
/// </summary>
public sealed class GameHub
{
    private GameHub()
    {
    }

    /// <summary>The hub of <paramref name="engine"/>, made at the first call.</summary>
    public static GameHub Of(Engine engine) => engine.Extension(static _ => new GameHub());

    /// <summary>The one surviving ad host of this engine; empty until the first one wakes.</summary>
    public AdMobManager? AdHost { get; internal set; }

    /// <summary>Raised on the frame thread when the hint video has been watched to its reward.</summary>
    public event Action? HintRewarded;

    internal void RaiseHintRewarded() => HintRewarded?.Invoke();
}
