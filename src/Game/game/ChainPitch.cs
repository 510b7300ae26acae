using System.Collections.Immutable;

namespace BallGame.game;

/// <summary>
/// The pitch of each knock-out along a chain: one step up the major pentatonic scale per link,
/// counted from the shot that set the chain off, up to two octaves, where it stays.
/// </summary>
public sealed class ChainPitch
{
    private static readonly ImmutableArray<int> Semitones = [0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24];
    private int _links;

    /// <summary>Knock-outs since the last shot.</summary>
    public int Links => _links;

    /// <summary>A new shot: the next chain starts at the bottom again.</summary>
    public void Reset() => _links = 0;

    /// <summary>The pitch of the next link (1 for the first).</summary>
    public float Next()
    {
        int semitones = Semitones[Math.Min(_links, Semitones.Length - 1)];
        _links++;
        return MathF.Pow(2, semitones / 12f);
    }
}
