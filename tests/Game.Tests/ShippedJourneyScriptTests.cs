using System.Text.Json;
using BallGame;
using Platform.FrameLoop;

namespace Game.Tests;

/// <summary>
/// The whole shipped app from launch, played from the committed input timeline the README's screenshots
/// come from: boot, level 1 won with the checker's solution, the level-end interstitial shown and
/// closed, level 2, the back key, the selection screen.
/// </summary>
public class ShippedJourneyScriptTests
{
    [Fact]
    public void TheScriptedFullRun_GoesFromBootThroughTwoLevelsAndAnAdToTheSelectionScreen()
    {
        var file = Path.Combine(RepoFolders.Root(), "docs", "journey", "full-run.json");
        using var game = HeadlessGame.Launch(GameAssets.Definition(), new LaunchOptions { Input = file });
        var engine = game.Engine;
        var scenes = new List<string>();
        engine.Scenes.SceneLoaded += s => scenes.Add(s.Name);
        game.LoadScene(game.Bundle!.Timeline!.Scene!);
        bool adSeen = false;
        for (int i = 0; i < 800; i++)
        {
            game.Step();
            adSeen |= engine.Overlays.Any(o => o.OwnsPointer);
        }
        Assert.Equal(["Boot", "1", "2", "LevelSelection"], scenes);
        Assert.True(adSeen, "the level-end interstitial was shown");
        Assert.DoesNotContain(engine.Overlays, o => o.OwnsPointer);
        // Winning level 1 opened level 2, and the next launch would open it.
        Assert.Equal("2", engine.Preferences.GetString("Level"));
        Assert.Equal((1, 1), (engine.Preferences.GetInt("1", 0), engine.Preferences.GetInt("2", 0)));

        var names = File.ReadAllLines(Path.Combine(game.DataFolder!, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        int success = names.IndexOf("level1_success");
        Assert.True(success >= 0);
        Assert.Equal(["iner_arrive", "ADSHOW_levelend_it_show", "iner_trigger"], names.Skip(success + 1).Take(3));
        Assert.Contains("level2_enter", names);
        Assert.DoesNotContain("level2_success", names);
        Assert.DoesNotContain("level2_fail", names); // the back key leaves without a failure report
    }
}
