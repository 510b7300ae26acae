/*
 * Launches the headless game on a copy of the test scenes in which level 3 is broken, and steps it
 * until the boot screen gives way to another scene. xUnit builds the class anew for each test
 * case, so each works on its own copy, which Dispose removes. One test stores a level that cannot
 * be opened; the other makes the remote configuration update fail as it starts.
 */
using BallGame;
using BallGame.game;
using Game.Tests.Support;
using OutsideWorld;
using Platform.FrameLoop;

namespace Game.Tests;

/// <summary>The boot screen when the level it is to open cannot be loaded: one line, and the selection screen.</summary>
public sealed class BootFallbackTests : IDisposable
{
    private readonly TempFolder _scenes = new("boot-scenes-");

    public BootFallbackTests()
    {
        // The tests' own scenes, with level 3 broken as a designer's typo would break it.
        foreach (string file in Directory.EnumerateFiles(GameScenes.Fixture, "*", SearchOption.AllDirectories))
        {
            // The relative path is kept, so a scene in a subfolder lands in the same subfolder of
            // the copy. File.Copy makes no folders, hence the line after this.
            string to = Path.Combine(_scenes.Path, Path.GetRelativePath(GameScenes.Fixture, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Only the key's name changes, so the file is still there to be found and fails while it
        // is loaded.
        File.WriteAllText(_scenes.File("3.json"), File.ReadAllText(_scenes.File("3.json")).Replace("\"objects\"", "\"objectz\"", StringComparison.Ordinal));
    }

    public void Dispose() => _scenes.Dispose();

    /// <summary>
    /// Level 3 has a file that fails to load; level 9 has no scene at all. Each text is only the
    /// start of the expected line.
    /// </summary>
    public static TheoryData<string, string> StoredLevels => new()
    {
        { "3", "Scene load failed: scene 3.json: " },
        { "9", "Scene load refused: there is no scene named '9'" },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void A_stored_level_that_cannot_be_loaded_gives_one_line_and_the_selection_screen(string level, string line)
    {
        using var game = HeadlessGame.Launch(GameScenes.FixtureGame with { ScenesFolder = _scenes.Path }, new LaunchOptions { Lang = "en" }, new DesktopWorld());
        // Stored before Boot is loaded, because it decides which level the boot screen tries to
        // open.
        game.Preferences.SetString("Level", level);
        game.LoadScene("Boot");

        game.StepUntil(() => game.Engine.Scenes.ActiveSceneName != "Boot", "the boot screen to go", maxSeconds: 10);

        Assert.Equal(StartLoading.FallbackScene, game.Engine.Scenes.ActiveSceneName);
        var error = Assert.Single(game.Errors, e => e.StartsWith("Scene load", StringComparison.Ordinal));
        Assert.StartsWith(line, error);
        Assert.EndsWith("; opening 'LevelSelection' instead", error);
        // The fallback must not overwrite the player's stored level.
        Assert.Equal(level, game.Preferences.GetString("Level"));
        Assert.Equal(0, game.Engine.BehaviourErrors);
    }

    [Fact]
    public void A_remote_configuration_update_that_cannot_start_does_not_keep_the_boot_screen()
    {
        // Settings unchecked (as a tool or a test may build the game): the web client refuses the pin when the update starts.
        using var game = HeadlessGame.Launch(GameScenes.FixtureGame with { ScenesFolder = _scenes.Path, SettingRules = null }, new LaunchOptions
        {
            Lang = "en",
            Settings = new Dictionary<string, string> { ["configServer"] = "https://127.0.0.1:9", ["pinnedCertificateSha256"] = "zz" },
        }, new DesktopWorld());
        game.LoadScene("Boot");

        game.StepUntil(() => game.Engine.Scenes.ActiveSceneName != "Boot", "the boot screen to go", maxSeconds: 10);

        // No level was stored in this test, and the boot screen opens level 1. The failed update
        // is still reported among the errors.
        Assert.Equal("1", game.Engine.Scenes.ActiveSceneName);
        Assert.Contains(game.Errors, e => e.Contains("PinnedCertificateSha256 must be 64 hex digits", StringComparison.Ordinal));
    }
}
