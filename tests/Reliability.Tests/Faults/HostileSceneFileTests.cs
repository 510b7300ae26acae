/*
 * Writes damaging scene files to a temporary folder and checks that loading refuses them with a
 * message that points at the entry. Most tests go through Refused, which writes the prefabs and
 * the scene, builds it directly with SceneFileLoader and returns the exception for a closer look
 * at its text. The last test loads through a running HeadlessGame instead, where a refusal comes
 * back as false and a log line. The crowd test also builds an acceptable scene, so that the limit
 * is seen to let ordinary levels through.
 */
using System.Globalization;
using Platform.Behaviours;
using Platform.SceneFiles;
using Platform.Scenes;

namespace Reliability.Tests.Faults;

/// <summary>A behaviour with the kinds of settings a scene gives its behaviours.</summary>
public sealed class Drifter : Behaviour
{
    /// <summary>
    /// Set from the "speed" entry of a scene's behaviour, matched by name; renaming the field
    /// breaks the row that expects "Drifter.speed" in the message.
    /// </summary>
    public float speed;
}

/// <summary>
/// Scene files that used to take the process down or stall a load: prefabs that include
/// themselves, numbers the physics cannot take, sizes and counts that make a load or its first
/// frames take minutes. Each is one <see cref="SceneLoadException"/> naming the file and the
/// entry, the running scene stays, and the game goes on.
/// </summary>
public sealed class HostileSceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so s.json and the prefabs of one
    /// case are not seen by the next.
    /// </summary>
    private readonly TempFolder _folder = new("hostile-scenes");

    public void Dispose() => _folder.Dispose();

    private SceneLoadException Refused(string scene, params (string Name, string Text)[] prefabs)
    {
        foreach (var (name, text) in prefabs) _folder.Write($"prefabs/{name}.json", text);
        _folder.Write("s.json", scene);
        var loader = new SceneFileLoader(_folder.Path, new BehaviourTypes().Register<Drifter>());
        // The scene is asked for by name without its extension, while the message must name the
        // file, s.json.
        var e = Assert.Throws<SceneLoadException>(() => loader.Build("s", 0));
        Assert.StartsWith("scene s.json: ", e.Message);
        return e;
    }

    /// <summary>
    /// The expected path lists files only: in the second row the plain object "x" lies between A
    /// and B but is not part of the cycle text.
    /// </summary>
    public static TheoryData<string, string, string> Cycles => new()
    {
        { "A includes itself", """{"name":"A","children":[{"prefab":"A"}]}""", "prefab cycle: prefabs/A.json -> prefabs/A.json" },
        { "A includes B, B includes A", """{"name":"A","children":[{"name":"x","children":[{"prefab":"B"}]}]}""", "prefab cycle: prefabs/A.json -> prefabs/B.json -> prefabs/A.json" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void APrefabThatIncludesItself_IsRefusedNamingTheFilesOfTheCycle(string name, string prefabA, string said)
    {
        // B is written for both rows. In the first, A never refers to it, so the reported cycle is
        // A alone; in the second, B leads back to A.
        var e = Refused("""{"objects":[{"name":"Root","children":[{"prefab":"A"}]}]}""",
            ("A", prefabA), ("B", """{"name":"B","children":[{"prefab":"A"}]}"""));

        Assert.True(e.Message.Contains(said, StringComparison.Ordinal), $"{name}: {e.Message}");
        Assert.Contains("objects[0] 'Root'.children[0]", e.Message);
    }

    [Fact]
    public void PrefabsNestedAbsurdlyDeep_AreRefused()
    {
        // Forty prefabs, each holding the next: no cycle, but no level nests like that.
        var chain = Enumerable.Range(0, 40).Select(i => ($"P{i}", i == 39 ? """{"name":"Last"}""" : $$"""{"name":"P{{i}}","children":[{"prefab":"P{{i + 1}}"}]}""")).ToArray();

        // P0 holds P1 and so on to P39, which has no children and ends the chain, making 40
        // objects one inside the other. MaxNesting has to stay below that for this test to hold.
        var e = Refused("""{"objects":[{"prefab":"P0"}]}""", chain);

        Assert.Contains($"objects nest more than {SceneLimits.MaxNesting} deep", e.Message);
    }

    [Fact]
    public void PrefabsThatMultiplyIntoMillionsOfObjects_AreRefusedBeforeTheyAreMade()
    {
        // Each prefab holds 30 copies of the next, so four small files unfold to 1 + 30 + 900 +
        // 27,000 = 27,931 objects. MaxObjects has to stay below that for the scene to be refused.
        string Many(string child) => $$"""{"name":"n","children":[{{string.Join(",", Enumerable.Repeat($$"""{"prefab":"{{child}}"}""", 30))}}]}""";

        var e = Refused("""{"objects":[{"prefab":"A"}]}""", ("A", Many("B")), ("B", Many("C")), ("C", Many("D")), ("D", """{"name":"leaf"}"""));

        Assert.Contains($"more than {SceneLimits.MaxObjects} objects", e.Message);
    }

    /// <summary>
    /// The values fail in different ways. 1e39 is beyond the largest float, about 3.4e38, while
    /// 1e30 fits in a float and is refused by the range alone; 1e-9 is positive but under the
    /// lowest mass. In the nested rows each entry passes by itself: scales 1000 x 1000 give a
    /// collider of 1E+06 units, and positions 90000 + 90000 give 1.8E+05.
    /// </summary>
    public static TheoryData<string, string> NumbersThePhysicsCannotTake => new()
    {
        { """{"objects":[{"name":"c","scale":1e30,"colliders":[{"type":"box"}],"body":{}}]}""", "objects[0] 'c'.scale: 1e30 is out of range" },
        { """{"objects":[{"name":"c","scale":1e39,"colliders":[{"type":"box"}],"body":{}}]}""", "objects[0] 'c'.scale: 1e39 is out of range" },
        { """{"objects":[{"name":"c","colliders":[{"type":"box","size":[1,1e39,1]}],"body":{}}]}""", "objects[0] 'c'.colliders[0].size[1]: 1e39 is out of range" },
        { """{"objects":[{"name":"c","colliders":[{"type":"box"}],"body":{"mass":1e39}}]}""", "objects[0] 'c'.body.mass: 1e39 is out of range" },
        { """{"objects":[{"name":"c","colliders":[{"type":"box"}],"body":{"mass":1e-9}}]}""", "objects[0] 'c'.body.mass: must lie between" },
        { """{"objects":[{"name":"c","position":[0,-1e38,0],"colliders":[{"type":"sphere"}]}]}""", "objects[0] 'c'.position[1]: -1e38 is out of range" },
        { """{"objects":[{"name":"c","colliders":[{"type":"sphere","radius":1e39}]}]}""", "objects[0] 'c'.colliders[0].radius: 1e39 is out of range" },
        { """{"camera":{"position":[0,1e30,0]}}""", "camera.position[1]: 1e30 is out of range" },
        { """{"camera":{"far":1e39}}""", "camera.far: 1e39 is out of range" },
        { """{"objects":[{"name":"c","behaviours":[{"type":"Drifter","speed":1e39}]}]}""", "objects[0] 'c'.behaviours[0] Drifter.speed: 1e39 is out of range" },
        { """{"objects":[{"name":"c","particles":{"speed":[1,1e39]}}]}""", "objects[0] 'c'.particles.speed[1]: 1e39 is out of range" },
        // Each number is fine, but multiplied out through the parents they are not.
        { """{"objects":[{"name":"p","scale":1000,"children":[{"name":"c","scale":1000,"colliders":[{"type":"box"}],"body":{}}]}]}""",
          "objects[0] 'p'.children[0] 'c'.colliders[0]: the collider is 1E+06 x 1E+06 x 1E+06 units large" },
        { """{"objects":[{"name":"p","position":[90000,0,0],"children":[{"name":"c","position":[90000,0,0],"colliders":[{"type":"box"}]}]}]}""",
          "objects[0] 'p'.children[0] 'c': sits at (1.8E+05, 0, 0) in the world" },
        { """{"physics":{"substeps":1000000000}}""", "physics.substeps: at most 16 substeps a step" },
    };

    [Theory]
    [MemberData(nameof(NumbersThePhysicsCannotTake))]
    public void NumbersThePhysicsCannotTake_AreRefusedWithTheFileAndTheEntry(string scene, string said)
    {
        var e = Refused(scene);

        Assert.Contains(said, e.Message);
    }

    [Fact]
    public void ARingOfAMillionSegments_IsRefusedBeforeItIsBuilt()
    {
        var e = Refused("""{"objects":[{"name":"r","colliders":[{"type":"ring","segments":1000000}]}]}""");

        Assert.Contains("objects[0] 'r'.colliders[0].segments: a ring is made of at most 360 segments, not 1000000", e.Message);
    }

    [Fact]
    public void ThousandsOfBodiesAtOnePoint_AreRefused_AndASpreadOutCrowdLoads()
    {
        // The position is passed as a function from index to JSON text, so both crowds have the
        // same cubes and differ only in where they stand.
        string Cubes(int n, Func<int, string> position) =>
            $$"""{"objects":[{{string.Join(",", Enumerable.Range(0, n).Select(i => $$$"""{"name":"c{{{i}}}","position":{{{position(i)}}},"colliders":[{"type":"box"}],"body":{}}"""))}}]}""";

        // With every cube at the origin, each of the 2000 overlaps the 1999 others.
        var e = Refused(Cubes(2000, _ => "[0,0,0]"));
        Assert.Contains($"more than {SceneLimits.MaxOverlapping} other moving bodies start overlapping this one, at (0, 0, 0)", e.Message);

        // The same count side by side, touching like the cubes of a grid, is a level like any other.
        _folder.Write("grid.json", Cubes(2000, i => string.Create(CultureInfo.InvariantCulture, $"[{i % 50},0,{i / 50}]")));
        // Index i sits at x = i % 50 and z = i / 50, so cube 51 is at [1,0,1] and the grid is 50
        // by 40 with no position used twice.
        using var grid = new SceneFileLoader(_folder.Path, new BehaviourTypes()).Build("grid", 0);
        Assert.Equal(2000, grid.Physics.Bodies.Count);
    }

    [Fact]
    public void ARefusedScene_LeavesTheRunningSceneAsItWas_AndTheGameGoesOn()
    {
        _folder.Write("prefabs/A.json", """{"name":"A","children":[{"prefab":"A"}]}""");
        _folder.Write("ok.json", """{"objects":[{"name":"Keep","tag":"Marker","colliders":[{"type":"box"}],"body":{}}]}""");
        _folder.Write("cycle.json", """{"objects":[{"prefab":"A"}]}""");
        _folder.Write("huge.json", """{"objects":[{"name":"c","scale":1e39,"colliders":[{"type":"box"}],"body":{}}]}""");
        using var game = new HeadlessGame(new HeadlessGameOptions { ScenesFolder = _folder.Path });
        var running = game.LoadScene("ok");

        // Unlike Build, which throws, loading through the engine reports a refusal by returning
        // false.
        Assert.False(game.Engine.Scenes.LoadSceneNow("cycle"));
        Assert.False(game.Engine.Scenes.LoadSceneNow("huge"));
        // Frames are run before the checks, so a scene swapped or damaged only on a later frame
        // would be noticed too.
        game.Step(10);

        // Same compares references: the scene must be the very object loaded before, not an equal
        // one built again from ok.json.
        Assert.Same(running, game.Scene);
        Assert.NotNull(running.FindWithTag("Marker"));
        // One line for each of the two refused loads.
        Assert.Equal(2, game.Log.Lines.Count(l => l.Line.StartsWith("Scene load failed: scene ", StringComparison.Ordinal)));
    }
}
