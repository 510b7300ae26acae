using SceneDoc;

namespace Architecture.Tests;

/// <summary>Pages made from the code: they must say what the build does.</summary>
public class DocumentTests
{
    [Fact]
    public void TheSceneFileReference_IsTheCurrentOne()
    {
        // Made from the game as built here: its behaviours and their defaults, the loader's keys, the shipped prefabs.
        string path = Repository.PathOf("docs/scene-files.md");
        string document = File.ReadAllText(path).Replace("\r\n", "\n", StringComparison.Ordinal);
        var game = BallGame.GameAssets.Definition() with { ScenesFolder = Repository.PathOf("src/Game/assets/scenes") };

        string current = SceneReference.Splice(document, SceneReference.Render(game));

        Assert.True(current == document, "docs/scene-files.md is out of date; run: dotnet run --project tools/SceneDoc -- --write docs/scene-files.md");
    }

    [Fact]
    public void TheSceneFileReference_ListsEveryBehaviourAndPrefab()
    {
        var game = BallGame.GameAssets.Definition() with { ScenesFolder = Repository.PathOf("src/Game/assets/scenes") };

        string reference = SceneReference.Render(game);

        foreach (string name in game.Behaviours.Names) Assert.Contains($"### {name}\n", reference);
        foreach (string prefab in Directory.EnumerateFiles(Repository.PathOf("src/Game/assets/scenes/prefabs"), "*.json"))
            Assert.Contains($"| `{Path.GetFileNameWithoutExtension(prefab)}` |", reference);
        Assert.Contains("| `timeToLoad` | number | 2 |", reference);
    }
}
