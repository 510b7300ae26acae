using System.Reflection;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// The tests' own scenes and the shipped ones never meet: only tests named for the shipped game
/// read the shipped scenes, and they read nothing else, so a designer moving a cube in a shipped
/// level can turn only those red, and a change to a test scene never reaches them. Every test of
/// this assembly is held to it when it ends (<see cref="ScenesOfTheirOwnAttribute"/>).
/// </summary>
public class SceneIsolationTests
{
    public static TheoryData<string, bool, bool> Cases => new()
    {
        // test class, reads the shipped scenes (else the tests' own), allowed
        { "CollisionTests", false, true },
        { "CollisionTests", true, false },
        { "ShippedLevelTests", true, true },
        { "ShippedLevelTests", false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRule_GivesTheShippedScenesToShippedTestsAlone(string testClass, bool readsShipped, bool allowed)
    {
        string folder = readsShipped ? GameScenes.Shipped : GameScenes.Fixture;

        Assert.Equal(allowed, GameScenes.Violation(testClass, [folder]) is null);
        Assert.Null(GameScenes.Violation(testClass, []));
    }

    /// <summary>What the rule is shown: the folders a real game read, taken in a flow of its own so this test's log stays clean.</summary>
    private static IReadOnlyList<string> FoldersReadBy(Func<GameFixture> launch)
    {
        IReadOnlyList<string> folders = [];
        var thread = new Thread(() =>
        {
            var log = SceneFolderLog.Start();
            using (launch()) folders = log.Folders;
        });
        thread.Start();
        thread.Join();
        return folders;
    }

    [Fact]
    public void ATestNotNamedForTheShippedGame_ThatPlaysAShippedLevel_IsCaught()
    {
        var folders = FoldersReadBy(() => GameFixture.Shipped("1"));

        Assert.Contains("read the shipped scenes", GameScenes.Violation(nameof(CollisionTests), folders));
    }

    [Fact]
    public void AShippedTest_ThatPlaysATestLevel_IsCaught()
    {
        var folders = FoldersReadBy(() => new GameFixture("1"));

        Assert.Contains("named for the shipped scenes but read others", GameScenes.Violation(nameof(ShippedLevelTests), folders));
    }

    [Fact]
    public void TheTestsOwnLevels_AreFilesOfTheirOwn_NeverTheShippedOnes()
    {
        using var game = new GameFixture("1");

        Assert.Equal([Path.TrimEndingDirectorySeparator(GameScenes.Fixture)], SceneFolderLog.Current!.Folders);
        string fixture = Path.GetFullPath(GameScenes.Fixture) + Path.DirectorySeparatorChar;
        string shipped = Path.GetFullPath(GameScenes.Shipped) + Path.DirectorySeparatorChar;
        Assert.False(fixture.StartsWith(shipped, StringComparison.Ordinal) || shipped.StartsWith(fixture, StringComparison.Ordinal));
        // The test levels are written for the tests: not one is a copy of a shipped level.
        foreach (string level in GameScenes.FixtureLevels())
        {
            string mine = File.ReadAllText(Path.Combine(GameScenes.Fixture, level + ".json"));
            Assert.DoesNotContain(Directory.GetFiles(GameScenes.Shipped, "*.json"), f => File.ReadAllText(f) == mine);
        }
    }

    [Fact]
    public void EveryTestOfThisAssembly_IsHeldToTheRule() =>
        Assert.Single(typeof(SceneIsolationTests).Assembly.GetCustomAttributes<ScenesOfTheirOwnAttribute>());
}
