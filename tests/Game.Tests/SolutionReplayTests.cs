using OutsideWorld;
using BallGame;
using BallGame.game;
using Platform.FrameLoop;
using Platform.Logging;

namespace Game.Tests;

/// <summary>
/// The level checker's solutions, replayed through the input-timeline path the window's
/// <c>--input</c> takes, in a process that has already run other levels: each must win again.
/// This holds the whole chain to account: the timeline file, the aim from pixel positions, the
/// deterministic physics.
/// </summary>
public class SolutionReplayTests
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
        var data = Directory.CreateTempSubdirectory("replay").FullName;
        try
        {
            using var bundle = EngineFactory.Create(GameAssets.Definition(), new LaunchOptions { DataDir = data, Input = file }, headless: true, new DesktopWorld(), new MemoryLog());
            var engine = bundle.Engine.MakeCurrent();
            Assert.True(engine.Scenes.LoadSceneNow(bundle.Timeline!.Scene!));
            var host = new HeadlessHost(engine, bundle.SimulatedClock);
            var canvas = engine.Scenes.ActiveScene!.FindWithTag("ButtonCanvas")!.GetBehaviour<ButtonCanvas>()!;
            Assert.True(host.RunUntil(() => canvas.winPanel!.ActiveSelf, 60 * 60), $"level {level} was not won; {engine.Scenes.ActiveScene.CountWithTag("Enemy")} enemies left");
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
