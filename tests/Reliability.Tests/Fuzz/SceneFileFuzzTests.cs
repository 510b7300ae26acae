/*
 * Checks that SceneFileLoader turns broken scene and prefab texts into a SceneLoadException and
 * nothing else, and that what it does build can run. The fuzz test mutates the shipped scenes,
 * runs each one that builds for ten frames in a BareEngine, and then loads the shipped files again
 * with the same loader. The fixed cases cover bad scenes, bad prefabs and comments. Tests that
 * need a broken file on disk write it into a temporary copy of the scenes folder, before a loader
 * is made on it.
 */
using CsCheck;
using Platform.FrameLoop;
using Platform.SceneFiles;
using Platform.Scenes;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// Scene files a designer got wrong: any text that is almost a shipped scene either builds a
/// whole scene that runs, or fails with a <see cref="SceneLoadException"/> naming the file; the
/// shipped scenes still load afterwards.
/// </summary>
public sealed class SceneFileFuzzTests
{
    /// <summary>
    /// Sorted so that the generator's choices do not depend on the order in which the file system
    /// lists the folder.
    /// </summary>
    private static readonly string[] ShippedScenes = Directory.GetFiles(Shipped.ScenesFolder, "*.json").Order(StringComparer.Ordinal).ToArray();

    private static readonly Gen<(string Name, string Text)> NearScenes = Gen.OneOf(
        ShippedScenes.Select(path => Support.Fuzz.NearJson(File.ReadAllText(path), "prefab", "fields", "children", "behaviours", "type", "onClick")
            .Select(text => (Path.GetFileNameWithoutExtension(path), text))).ToArray());

    [Fact]
    public void AlmostAShippedScene_BuildsWholeAndRuns_OrFailsWithAMessageNamingTheFile()
    {
        var game = BallGame.GameAssets.Definition();
        var loader = new SceneFileLoader(game.ScenesFolder, game.Behaviours);
        int built = 0;
        Support.Fuzz.Check(NearScenes, c =>
        {
            Scene scene;
            try
            {
                // Only a SceneLoadException counts as a refusal; another exception passes through
                // and fails the case.
                scene = loader.Parse("fuzz", c.Text, fileName: "fuzz.json");
            }
            catch (SceneLoadException e)
            {
                Assert.StartsWith("scene fuzz.json: ", e.Message);
                return;
            }
            built++;
            // A scene that builds runs: whatever its behaviours do wrong is theirs to log, never the loop's to throw.
            using var t = new BareEngine();
            t.Engine.Scenes.Activate(scene);
            for (int i = 0; i < 10; i++) t.Engine.RunFrame(1f / 60f);
            // Swapping in an empty scene makes the engine leave the fuzzed one within the case, so
            // trouble on the way out shows as well.
            t.Engine.Scenes.Activate(new Scene("empty"));
        }, ciIterations: 300);

        // If each text were refused, the checks on built scenes would never run and the test would
        // pass without testing them.
        Assert.True(built > 0, "no near miss built at all: the mutations are too rough to test past the first check");
        foreach (var path in ShippedScenes)
        {
            // Loads the shipped files through the same loader that has just seen the broken texts,
            // so leftovers from a failed parse would show.
            string name = Path.GetFileNameWithoutExtension(path);
            using var scene = loader.Build(name, 0);
        }
    }

    /// <summary>The broken scene files found by the fuzzing above, kept as plain cases.</summary>
    [Theory]
    [InlineData("""{"\udc00":1}""")]
    [InlineData("""{"objects":[{"name":"\udc00"}]}""")]
    [InlineData("""{"objects":[{"prefab":"Ball","children":5}]}""")]
    [InlineData("""{"objects":[{"prefab":"Ball","fields":{"PlayerShoot":5}}]}""")]
    public void ScenesThatUsedToEscapeTheLoader_FailWithASceneLoadException(string text)
    {
        var game = BallGame.GameAssets.Definition();
        var loader = new SceneFileLoader(game.ScenesFolder, game.Behaviours);
        var e = Assert.Throws<SceneLoadException>(() => loader.Parse("broken", text, fileName: "broken.json"));
        Assert.StartsWith("scene broken.json: ", e.Message);
    }

    /// <summary>Broken prefab files that used to escape the loader when a scene used them.</summary>
    [Theory]
    [InlineData("""{"name":"P","behaviours":[{"type":5}]}""", """{"prefab":"P","fields":{"GameManager":{"noOfBalls":1}}}""", "the prefab has no behaviour GameManager")]
    [InlineData("""{"name":"P","\udc00":1}""", """{"prefab":"P"}""", "prefab P.json: a member name: holds an escape")]
    [InlineData("""{"name":"\ud800"}""", """{"prefab":"P","position":[0,0,0]}""", "prefab P.json: name: holds an escape")]
    public void BrokenPrefabs_FailTheSceneThatUsesThem_WithASceneLoadException(string prefab, string entry, string said)
    {
        using var folder = CopyOfTheShippedScenes();
        File.WriteAllText(Path.Combine(folder.Path, "prefabs", "P.json"), prefab);
        var loader = new SceneFileLoader(folder.Path, BallGame.GameAssets.Definition().Behaviours);

        // With two dollar signs, double braces mark the inserted part and single braces are plain
        // JSON: the second case becomes {"objects":[{"prefab":"P"}]}.
        var e = Assert.Throws<SceneLoadException>(() => loader.Parse("broken", $$"""{"objects":[{{entry}}]}""", fileName: "broken.json"));

        // The fault may lie in the prefab, yet the message must start at the scene entry that uses
        // it.
        Assert.StartsWith("scene broken.json: objects[0]", e.Message);
        Assert.Contains(said, e.Message);
    }

    /// <summary>Scene files allow comments; a comment inside what a prefab use overrides used to throw a JsonException out of the loader.</summary>
    [Theory]
    [InlineData("\"name\": \"Enemy1\",\n      \"position\": [", "\"name\": \"Enemy1\",\n      \"position\": [ // straight ahead\n")]
    [InlineData("\"name\": \"Enemy2\",\n      \"position\": [", "\"name\": \"Enemy2\",\n      \"position\": [ /* one behind the other */")]
    [InlineData("\"prefab\": \"Ball\"", "\"prefab\": \"Ball\", \"children\": [ { \"name\": \"Tip\" /* a marker */ } ]")]
    public void ACommentInsideAPrefabUse_IsSkippedLikeAnyOther(string find, string replace)
    {
        string shipped = File.ReadAllText(Path.Combine(Shipped.ScenesFolder, "1.json"));
        // Replace does nothing when the text is absent, and the test would then pass on a file
        // without the comment.
        Assert.Contains(find, shipped);
        var loader = new SceneFileLoader(Shipped.ScenesFolder, BallGame.GameAssets.Definition().Behaviours);

        using var scene = loader.Parse("1", shipped.Replace(find, replace, StringComparison.Ordinal), fileName: "1.json");

        // Reading a value back from the built scene shows that the text outside the comment still
        // took effect.
        Assert.Equal(5, scene.FindWithTag("GameManager")!.GetBehaviour<BallGame.game.GameManager>()!.noOfBalls);
    }

    /// <summary>
    /// The caller owns the folder and disposes it. GetFiles does not go into subfolders, so the
    /// prefabs need their own copy step.
    /// </summary>
    private static TempFolder CopyOfTheShippedScenes()
    {
        var folder = new TempFolder("scene-fuzz");
        foreach (var file in Directory.GetFiles(Shipped.ScenesFolder)) File.Copy(file, Path.Combine(folder.Path, Path.GetFileName(file)));
        Directory.CreateDirectory(Path.Combine(folder.Path, "prefabs"));
        foreach (var file in Directory.GetFiles(Path.Combine(Shipped.ScenesFolder, "prefabs"))) File.Copy(file, Path.Combine(folder.Path, "prefabs", Path.GetFileName(file)));
        return folder;
    }

    [Fact]
    public void ASceneThatFailsToLoad_LeavesTheRunningSceneAsItWas()
    {
        using var folder = CopyOfTheShippedScenes();
        File.WriteAllText(Path.Combine(folder.Path, "9.json"), """{"objects":[{"name":"x","behaviours":[{"type":"NoSuchBehaviour"}]}]}""");
        var game = BallGame.GameAssets.Definition();
        var loader = new SceneFileLoader(folder.Path, game.Behaviours);
        using var t = new BareEngine();
        t.Engine.Scenes.Configure(loader, loader.ReadBuildOrder());
        // A good scene has to be running first, or there would be nothing to preserve.
        Assert.True(t.Engine.Scenes.LoadSceneNow("3"));
        var before = t.Engine.Scenes.ActiveScene;

        Assert.False(t.Engine.Scenes.LoadSceneNow("9"));

        // The same object, not an equal rebuild: the failed load must not have replaced or
        // reloaded it.
        Assert.Same(before, t.Engine.Scenes.ActiveScene);
        Assert.Contains(t.Errors, l => l.StartsWith("Scene load failed: scene 9.json: ", StringComparison.Ordinal));
        // One more frame shows that the kept scene can still run.
        t.Engine.RunFrame(1f / 60f);
    }
}
