using Platform.Audio;

namespace BallGame.sounds;

/// <summary>
/// The game's sounds by name: what the behaviours ask for (<see cref="Platform.Audio.IAudio"/>)
/// and what <see cref="Make"/> synthesizes at start-up. Nothing is downloaded or shipped as a
/// file: the same code makes the same samples every time.
/// </summary>
public static class GameSounds
{
    /// <summary>A soft tick each time the pull's power passes a step.</summary>
    public const string Pull = "pull";

    /// <summary>The ball leaves.</summary>
    public const string Shot = "shot";

    /// <summary>The ball touches a cube.</summary>
    public const string Hit = "hit";

    /// <summary>A cube knocks another out; played higher at every link of a chain.</summary>
    public const string Chain = "chain";

    /// <summary>The ball takes a pick-up.</summary>
    public const string Pickup = "pickup";

    /// <summary>The ball turns into its powered shape (with the pick-up).</summary>
    public const string PowerUp = "powerup";

    /// <summary>The ball bounces off a ring.</summary>
    public const string Ring = "ring";

    public const string Win = "win";

    public const string Lose = "lose";

    /// <summary>Every button press.</summary>
    public const string Button = "button";

    /// <summary>A level opens in the selection screen.</summary>
    public const string Unlock = "unlock";

    /// <summary>The loop under the boot and selection screens.</summary>
    public const string MenuMusic = "menu";

    /// <summary>The loop under the levels.</summary>
    public const string PlayMusic = "play";

    /// <summary>Every effect, in the order <see cref="EffectSynth"/> makes them.</summary>
    public static IReadOnlyList<string> Effects { get; } = [Pull, Shot, Hit, Chain, Pickup, PowerUp, Ring, Win, Lose, Button, Unlock];

    public static IReadOnlyList<string> Music { get; } = [MenuMusic, PlayMusic];

    /// <summary>
    /// Synthesizes every effect and both loops, side by side on the machine's cores: each sound
    /// is made from its own code and seeds alone, so the order they are made in changes nothing.
    /// </summary>
    public static SoundBank Make()
    {
        Func<SoundClip>[] makers = [.. MusicSynth.Makers(), .. EffectSynth.Makers()];
        var clips = new SoundClip[makers.Length];
        Parallel.For(0, makers.Length, i => clips[i] = makers[i]());
        return new SoundBank(clips);
    }
}
