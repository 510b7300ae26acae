using BallGame;
using BallGame.game;
using Platform.FrameLoop;
using Platform.Input;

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

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheCheckersSolution_PressesOnlyWhenTheBallIsReady_AfterAPersonsPause(string level)
    {
        var file = Path.Combine(SolutionsFolder(), $"level-{level}.json");
        var timeline = InputTimeline.Load(file);
        // The first press is the tap on the start panel; every later one is a shot.
        var shots = timeline.Events.Where(e => e.Event == "down").Skip(1).Select(e => e.Frame).ToHashSet();
        using var game = HeadlessGame.Launch(GameAssets.Definition(), new LaunchOptions { Input = file });
        var scene = game.LoadScene(timeline.Scene!);
        var ball = scene.FindWithTag("Player")!.GetBehaviour<PlayerShoot>()!;
        long readySince = 0;
        int pressed = 0;
        for (long frame = 1; frame <= timeline.Events[^1].Frame; frame++)
        {
            // The state the frame's press meets is the one the frame before left.
            if (shots.Contains(frame))
            {
                Assert.True(ball.canShoot, $"level {level}: the shot pressed in frame {frame} met a ball that was not ready");
                Assert.True(frame - readySince >= 30, $"level {level}: the shot pressed in frame {frame} came {frame - readySince} frames after the ball was ready, sooner than a person's 0.5 s");
                pressed++;
            }
            game.Step();
            if (!ball.canShoot) readySince = long.MaxValue;
            else if (readySince == long.MaxValue) readySince = frame;
        }
        Assert.Equal(shots.Count, pressed);
    }

    [Fact]
    public void TheReadmesLevelTable_SaysHowManyShotsEachSolutionTakes()
    {
        var readme = File.ReadAllText(Path.Combine(RepoFolders.Root(), "README.md"));
        int begin = readme.IndexOf("<!-- level-table:begin", StringComparison.Ordinal), end = readme.IndexOf("<!-- level-table:end -->", StringComparison.Ordinal);
        Assert.True(begin >= 0 && end > begin, "the README has no level table between its markers");
        var rows = readme[begin..end].Split('\n').Select(l => l.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray())
            .Where(c => c.Length == 5 && int.TryParse(c[0], out _)).ToDictionary(c => c[0], c => c[4]);
        foreach (var level in GameAssets.LevelNames())
        {
            var timeline = InputTimeline.Load(Path.Combine(SolutionsFolder(), $"level-{level}.json"));
            int shots = timeline.Events.Count(e => e.Event == "down") - 1;
            Assert.True(rows.TryGetValue(level, out var cell), $"the README's level table has no row for level {level}: run dotnet run --project tools/LevelCheck");
            Assert.Equal(shots.ToString(System.Globalization.CultureInfo.InvariantCulture), cell);
        }
    }
}
