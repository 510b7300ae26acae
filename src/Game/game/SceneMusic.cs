using Platform.Behaviours;

namespace BallGame.game;

/// <summary>
/// The music loop of its scene: when the scene starts the music fades over to <see cref="track"/>;
/// a scene with the loop already playing (one level after another) lets it play on.
/// </summary>
public class SceneMusic : Behaviour
{
    /// <summary>The loop's name among the game's sounds.</summary>
    public string track = "";

    /// <summary>Seconds the fade over takes.</summary>
    public float fadeSeconds = Platform.Audio.IAudio.DefaultFadeSeconds;

    protected override void OnStart()
    {
        if (track.Length > 0) Audio.PlayMusic(track, fadeSeconds);
        else Audio.StopMusic(fadeSeconds);
    }
}
