using BallGame;
using BallGame.game;
using Platform.FrameLoop;

namespace Game.Tests;

/// <summary>
/// The level checker's solutions for the shipped levels, replayed through the input-timeline path the window's
/// <c>--input</c> takes, in a process that has already run other levels: each must win again.
/// This holds the whole chain to account: the timeline file, the aim from pixel positions, the
/// deterministic physics.
/// </summary>
public class ShippedLevelSolutionTests
{
    private static string SolutionsFolder() => Path.Combine(RepoFolders.Root(), "docs", "solutions");

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var l in GameAssets.LevelNames()) data.Add(l);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheCheckersSolution_ReplaysToAWin(string level)
    {
        var file = Path.Combine(SolutionsFolder(), $"level-{level}.json");
        Assert.True(File.Exists(file), $"no solution for level {level}: run dotnet run --project tools/LevelCheck");
        using var game = HeadlessGame.Launch(GameAssets.Definition(), new LaunchOptions { Input = file });
        var scene = game.LoadScene(game.Bundle!.Timeline!.Scene!);
        var canvas = scene.FindWithTag("ButtonCanvas")!.GetBehaviour<ButtonCanvas>()!;
        Assert.True(game.TryStepUntil(() => canvas.winPanel!.ActiveSelf), $"level {level} was not won; {scene.CountWithTag("Enemy")} enemies left");
    }
}
