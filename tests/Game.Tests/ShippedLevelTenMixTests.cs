using BallGame;
using BallGame.game;
using BallGame.sounds;
using Platform.Audio;
using Platform.Audio.Files;
using Platform.FrameLoop;

namespace Game.Tests;

/// <summary>
/// The shipped level 10, a long snake of touching cubes, played by the level checker's solution
/// with its mix recorded: the loudest moment of the game, a chain of some twenty knock-outs.
/// </summary>
public class ShippedLevelTenMixTests
{
    [Fact]
    public void TheChain_ClimbsLinkByLink_AndItsMixStaysUnderTheCeiling()
    {
        var solution = Path.Combine(RepoFolders.Root(), "docs", "solutions", "level-10.json");
        using var game = HeadlessGame.Launch(GameAssets.Definition(), new LaunchOptions { Input = solution });
        var file = new MemoryStream();
        game.Engine.Audio.StartRecording(new WavWriter(file));
        var scene = game.LoadScene("10");
        var canvas = scene.FindWithTag("ButtonCanvas")!.GetBehaviour<ButtonCanvas>()!;
        game.StepUntil(() => canvas.winPanel!.ActiveSelf, "the win");
        var stats = game.Engine.Audio.FinishRecording()!.Value;

        // Within each shot the pitch only climbs; a new shot starts it low again.
        var effects = game.Sounds.Latest().Where(r => r.Name is GameSounds.Chain or GameSounds.Shot).ToList();
        Assert.True(effects.Count(r => r.Name == GameSounds.Chain) >= 15, $"{effects.Count(r => r.Name == GameSounds.Chain)} knock-outs by other cubes");
        for (int i = 1; i < effects.Count; i++)
            if (effects[i].Name == GameSounds.Chain && effects[i - 1].Name == GameSounds.Chain)
                Assert.True(effects[i].Pitch >= effects[i - 1].Pitch, $"link at frame {effects[i].Frame} fell from {effects[i - 1].Pitch} to {effects[i].Pitch}");

        Assert.InRange(stats.PeakDbfs, -20, -1 + 0.01);
        Assert.True(stats.RmsDbfs > -40, $"loudness {stats.RmsDbfs:0.0} dBFS");
        Assert.Equal(stats.Samples, WavReader.Read(file.ToArray()).Samples.Length);
    }
}
