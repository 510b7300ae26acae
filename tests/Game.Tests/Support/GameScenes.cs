using System.Globalization;
using BallGame;
using Platform.FrameLoop;
using Platform.SceneFiles;

namespace Game.Tests.Support;

/// <summary>
/// The two sets of scenes the game's tests play: the tests' own (tests/Game.Tests/Scenes, copied
/// beside the tests as Scenes/) and the shipped game's (src/Game/assets/scenes). Only
/// tests whose class is named for the shipped game ("Shipped…") may read the shipped scenes,
/// and they read nothing else (<see cref="ScenesOfTheirOwnAttribute"/>): a designer's change to
/// a shipped level reaches those tests alone, and a change to a test scene never reaches them.
/// </summary>
internal static class GameScenes
{
    /// <summary>The word a test class's name holds when it is about the shipped scenes.</summary>
    public const string ShippedMark = "Shipped";

    /// <summary>The tests' own scenes, beside the tests.</summary>
    public static string Fixture => Path.Combine(AppContext.BaseDirectory, "Scenes");

    /// <summary>The shipped scenes, as the game reads them beside itself.</summary>
    public static string Shipped => GameAssets.Definition().ScenesFolder;

    /// <summary>The game with the tests' own scenes: its behaviours, texts and streaming assets, other scenes.</summary>
    public static GameDefinition FixtureGame => GameAssets.Definition() with { ScenesFolder = Fixture };

    /// <summary>The level scenes ("1", "2", …) of the tests' own build order, in order.</summary>
    public static List<string> FixtureLevels() =>
        [.. new SceneFileLoader(Fixture, new BehaviourTypes()).ReadBuildOrder()
            .Where(n => int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out _))];

    /// <summary>
    /// Why a test of class <paramref name="testClass"/> may not have read scenes from
    /// <paramref name="folders"/>; absent when it may.
    /// </summary>
    public static string? Violation(string testClass, IEnumerable<string> folders)
    {
        bool shippedTest = testClass.Contains(ShippedMark, StringComparison.Ordinal);
        foreach (string folder in folders)
        {
            bool shipped = SameFolder(folder, Shipped);
            if (shipped && !shippedTest)
                return $"{testClass} read the shipped scenes ({folder}); only a test class named for them (\"{ShippedMark}…\") may: play a scene of the tests' own ({Fixture}) instead";
            if (!shipped && shippedTest)
                return $"{testClass} is named for the shipped scenes but read others ({folder})";
        }
        return null;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(Path.GetFullPath(a)), Path.TrimEndingDirectorySeparator(Path.GetFullPath(b)), StringComparison.Ordinal);
}
