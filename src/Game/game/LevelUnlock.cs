using BallGame.sounds;
using Platform.FrameLoop;

namespace BallGame.game;

/// <summary>Opens a level in the selection screen (its own key holds 1), with the unlock sound when it was locked.</summary>
public static class LevelUnlock
{
    /// <summary>Stores 1 under <paramref name="level"/>; true, and the sound, when the level was not open before.</summary>
    public static bool Open(Engine engine, string level, bool sound = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var prefs = engine.Preferences;
        bool wasOpen = prefs.GetInt(level, 0) == 1;
        prefs.SetInt(level, 1);
        if (!wasOpen && sound) engine.Audio.Play(GameSounds.Unlock);
        return !wasOpen;
    }
}
