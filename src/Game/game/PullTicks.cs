using BallGame.sounds;
using Platform.Audio;

namespace BallGame.game;

/// <summary>
/// The soft ticks of the pull: the power's range is cut into steps, and each step the power
/// climbs past ticks once, a little higher than the last. Pulling back lets the ticks come again.
/// </summary>
public sealed class PullTicks
{
    public const int Steps = 8;

    private int _reached;

    /// <summary>A new press: the pull starts from nothing.</summary>
    public void Reset() => _reached = 0;

    public void Track(IAudio audio, float power, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (!(max > min) || !float.IsFinite(power)) return;
        int step = (int)Math.Clamp((power - min) / (max - min) * Steps, 0, Steps);
        if (step > _reached) audio.Play(GameSounds.Pull, 1f + 0.06f * step);
        _reached = step;
    }
}
