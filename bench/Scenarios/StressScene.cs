using System.Globalization;
using System.Text.Json.Nodes;
using BallGame;
using Platform.FrameLoop;
using Platform.Testing;

namespace Bench.Scenarios;

/// <summary>
/// A level far heavier than any shipped one: a block of enemy cubes close enough that one shot
/// knocks them out one after another, inside walls around the block. It is written as a scene
/// file beside copies of the shipped prefabs, so it loads exactly as a level does.
/// </summary>
public sealed class StressScene : IDisposable
{
    public const string SceneName = "stress";

    private readonly TempFolder _folder;

    private StressScene(TempFolder folder, int cubes, int perRow)
    {
        PerRow = perRow;
        _folder = folder;
        Cubes = cubes;
        var shipped = GameAssets.Definition();
        Game = shipped with { ScenesFolder = folder.File("scenes") };
    }

    public int Cubes { get; }

    /// <summary>Cubes in a row across the field.</summary>
    public int PerRow { get; }

    /// <summary>The game's files with the stress scene among the scenes.</summary>
    public GameDefinition Game { get; }

    /// <summary>Writes a stress level of <paramref name="cubes"/> cubes, rows going away from the ball.</summary>
    /// <param name="perRow">Cubes to a row: 25 up to 1,000 cubes, 50 beyond, so the chain still reaches nearly all.</param>
    public static StressScene Create(int cubes = 1000, int? perRow = null)
    {
        int across = perRow ?? (cubes > 1000 ? 50 : 25);
        var folder = new TempFolder("bench-stress");
        var shippedScenes = GameAssets.Definition().ScenesFolder;
        var scenes = folder.File("scenes");
        Directory.CreateDirectory(Path.Combine(scenes, "prefabs"));
        foreach (var file in Directory.GetFiles(Path.Combine(shippedScenes, "prefabs")))
            File.Copy(file, Path.Combine(scenes, "prefabs", Path.GetFileName(file)));
        File.Copy(Path.Combine(shippedScenes, "build-order.txt"), Path.Combine(scenes, "build-order.txt"));
        foreach (var file in Directory.GetFiles(shippedScenes, "*.json"))
            File.Copy(file, Path.Combine(scenes, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(scenes, SceneName + ".json"), SceneText(File.ReadAllText(Path.Combine(shippedScenes, "15.json")), cubes, across));
        return new StressScene(folder, cubes, across);
    }

    /// <summary>A session on the stress level.</summary>
    public GameSession Open(string? inputFile = null) => GameSession.Open(SceneName, inputFile, Game);

    internal const float Spacing = 0.92f;
    internal const float FirstRowZ = 3f;
    // A harder shot, and cubes that stay a while after their knock, keep the chain going.
    internal const float ShootPower = 0.05f;
    internal const float DestroyTime = 3f;

    private static string SceneText(string level15, int cubes, int perRow)
    {
        // The shipped finale gives the camera, light, fog, materials and templates.
        var scene = JsonNode.Parse(level15)!.AsObject();
        scene["description"] = $"Benchmark: {cubes} cubes knocked out in one chain.";
        int rows = (cubes + perRow - 1) / perRow;
        float halfWidth = perRow * Spacing / 2 + 0.6f;
        float depth = FirstRowZ + rows * Spacing + 1;
        var objects = new JsonArray
        {
            Wall("WallLeft", -halfWidth - 0.25f, depth / 2, 0.5f, depth + 6),
            Wall("WallRight", halfWidth + 0.25f, depth / 2, 0.5f, depth + 6),
            Wall("WallBack", 0, depth + 0.5f, 2 * halfWidth + 1, 0.5f),
            Wall("WallFront", 0, -2.25f, 2 * halfWidth + 1, 0.5f),
            new JsonObject
            {
                ["prefab"] = "Ball",
                ["fields"] = new JsonObject { ["PlayerShoot"] = new JsonObject { ["shootPower"] = ShootPower, ["enemyDestroyTime"] = DestroyTime } },
            },
            new JsonObject { ["prefab"] = "GameManager" },
            new JsonObject { ["prefab"] = "LevelCanvas" },
            new JsonObject { ["prefab"] = "AdHost" },
        };
        for (int i = 0; i < cubes; i++)
        {
            int row = i / perRow, column = i % perRow;
            // Rows laid like bricks: a knocked cube strikes two of the next row, so the knock
            // widens as it goes.
            float x = (column - (perRow - 1) / 2f + (row % 2 == 0 ? 0 : 0.5f)) * Spacing;
            float z = FirstRowZ + row * Spacing;
            objects.Add(new JsonObject
            {
                ["prefab"] = "Enemy",
                ["name"] = "Enemy" + (i + 1).ToString(CultureInfo.InvariantCulture),
                ["position"] = new JsonArray(x, 0, z),
                // Without drag and with lively bounces a knock carries on through the block.
                ["body"] = new JsonObject { ["mass"] = 1, ["drag"] = 0, ["restitution"] = 1, ["friction"] = 0, ["angularDrag"] = 0 },
            });
        }
        scene["objects"] = objects;
        return scene.ToJsonString();
    }

    private static JsonObject Wall(string name, float x, float z, float width, float length) => new()
    {
        ["name"] = name,
        ["position"] = new JsonArray(x, 0, z),
        ["scale"] = new JsonArray(width, 1, length),
        ["mesh"] = "cube",
        ["material"] = "wall",
        ["colliders"] = new JsonArray(new JsonObject { ["type"] = "box" }),
    };

    public void Dispose()
    {
        _folder.Dispose();
    }
}
