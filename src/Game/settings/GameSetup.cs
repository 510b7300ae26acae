using BallGame.sounds;
using Platform.FrameLoop;
using Platform.Input;

namespace BallGame.settings;

/// <summary>What the game does to a new engine before its first scene: its sounds' hooks and the player's stored settings.</summary>
public static class GameSetup
{
    /// <summary>M mutes and unmutes everything, for this launch.</summary>
    public const Key MuteKey = Key.M;

    public static void Apply(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Audio.ClickCue = GameSounds.Button;
        engine.Audio.MuteKey = MuteKey;
        GameSettings.Load(engine.Preferences, engine.Log).ApplyTo(engine);
    }
}
