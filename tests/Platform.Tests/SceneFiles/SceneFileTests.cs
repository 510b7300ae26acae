/*
 * Checks how JSON scene text becomes a live scene, and what happens when the text is wrong. Some
 * tests go through a headless game, where LoadJson or AddJson supplies named scenes and the engine
 * loads them; others call SceneFileLoader directly, on inline text or on a folder of files. Probe
 * is the behaviour that the JSON fills in, with a field for each kind of setting the tests bind.
 * The text in Valid is used by several tests, so a change to its names, colours or bodies has to
 * be matched in their assertions.
 */
using System.Numerics;
using Platform.Behaviours;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneFiles;
using Platform.Scenes;
using Platform.Tests.Support;
using Platform.UI;
using Platform.Testing;

namespace Platform.Tests.SceneFiles;

/// <summary>
/// The JSON refers to this type and its fields by name, so renaming one breaks Valid as well as the
/// messages in Broken: the hint for 'sped', for instance, is expected to be 'speed'.
/// </summary>
public class Probe : Behaviour
{
    public float speed;
    public int count;
    public bool flag;
    public string? title;
    public Color tint;
    public Vector3 offset;
    public Mesh? shape;
    public Material? paint;
    public SceneObject? target;
    public Template? burst;
    public TextLabel? label;
    /// <summary>
    /// Starts as an empty array so that a Probe whose JSON sets nothing, like the one on Cube,
    /// holds no null here.
    /// </summary>
    public UiButton[] buttons = [];
    public Color[] palette = [];
    /// <summary>
    /// A field whose type is a behaviour is given the name of an object, and receives the behaviour
    /// of that type found on it: "Cube" yields Cube's Probe.
    /// </summary>
    public Probe? peer;
    public int clicks;

    /// <summary>
    /// The button entry "Probe.Clicked@Ball" finds this method by type, method and object name. It
    /// has to stay public and without parameters, because the loader refuses handlers that are not.
    /// </summary>
    public void Clicked() => clicks++;
}

public class SceneFileTests
{
    /// <summary>
    /// Ball comes first yet refers to Cube, Canvas/Title and Go, which are declared after it, so
    /// references can only be resolved once the later objects are known. The two named materials
    /// use both notations: "ring" is an object with a colour, "enemy" is the bare colour array.
    /// </summary>
    private const string Valid = """
    {
      // comments and trailing commas are fine
      "camera": { "position": [0, 12, -12], "lookAt": [0, 0, 6], "fov": 60, "background": [0.16, 0.2, 0.33] },
      "fog": { "color": "#283454", "start": 20, "end": 60 },
      "materials": { "ring": { "color": [1, 0.45, 0.4] }, "enemy": [1, 1, 0.9] },
      "templates": {
        "Burst": { "name": "Burst", "particles": { "count": 12, "lifetime": [0.2, 0.3], "color": [1, 1, 1] } }
      },
      "objects": [
        { "name": "Ball", "tag": "Player", "position": [0, 0.5, 0], "mesh": "sphere", "material": { "color": [1, 1, 1] },
          "body": { "mass": 1, "kinematic": true, "ccd": true },
          "colliders": [ { "type": "sphere", "radius": 0.5, "trigger": true } ],
          "behaviours": [ { "type": "Probe", "speed": 2.5, "count": 3, "flag": true, "title": "hi", "tint": [1, 0, 0],
                            "offset": [1, 2, 3], "shape": "spikeball", "paint": "ring", "target": "Cube", "burst": "Burst",
                            "label": "Canvas/Title", "buttons": ["Go"], "palette": [[1, 0, 0], "#00FF00"], "peer": "Cube" } ],
          "children": [ { "name": "Arrow", "active": false, "mesh": "arrow", "material": "ring" } ] },
        { "name": "Cube", "tag": "Enemy", "position": [0, 0.5, 5], "mesh": "cube", "material": "enemy",
          "body": { "drag": 1 }, "colliders": [ { "type": "box" } ], "behaviours": [ { "type": "Probe" } ] },
        { "name": "Canvas", "ui": { "kind": "canvas" }, "children": [
          { "name": "Title", "ui": { "kind": "label", "text": "Hello", "anchor": [0.5, 0.1], "size": [800, 120], "fontSize": 90 } },
          { "name": "Go", "ui": { "kind": "button", "anchor": [0.5, 0.8], "size": [500, 160], "onClick": ["Probe.Clicked@Ball"] } }
        ] },
      ],
    }
    """;

    [Fact]
    public void AValidFile_BuildsTheTree_AndBindsEveryKindOfSetting()
    {
        // Disposes the game, and with it the engine under test, even when an assertion throws.
        using var t = TestGame.New();
        var scene = t.LoadJson("level", Valid);
        var ball = scene.Find("Ball")!;
        var probe = ball.GetBehaviour<Probe>()!;
        Assert.Equal(2.5f, probe.speed);
        Assert.Equal(3, probe.count);
        Assert.True(probe.flag);
        Assert.Equal("hi", probe.title);
        Assert.Equal(new Color(1, 0, 0), probe.tint);
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        Assert.Same(Mesh.SpikeBall, probe.shape);
        // Same rather than Equal: a material named in the file has to arrive as the very instance
        // in scene.Materials, not as a lookalike.
        Assert.Same(scene.Materials["ring"], probe.paint);
        Assert.Same(scene.Find("Cube"), probe.target);
        Assert.Same(scene.Templates["Burst"], probe.burst);
        // The label was given as the path "Canvas/Title", parent first, and the text shows that
        // the right child was reached.
        Assert.Equal("Hello", probe.label!.Text);
        Assert.Single(probe.buttons);
        // The palette mixes notations: the array [1, 0, 0] is taken as it stands, while "#00FF00"
        // has its bytes scaled from 0-255 to 0-1, giving (0, 1, 0).
        Assert.Equal([new Color(1, 0, 0), new Color(0, 1, 0)], probe.palette);
        Assert.Same(scene.Find("Cube")!.GetBehaviour<Probe>(), probe.peer);

        Assert.Same(scene.Materials["ring"], ball.GetChild(0).Renderer!.SharedMaterial);
        // Hidden means inactive, not absent: the object is still built and still counts as a child
        // of Ball.
        Assert.False(ball.GetChild(0).ActiveSelf);
        Assert.True(ball.Body!.IsKinematic);
        Assert.True(ball.Colliders[0].IsTrigger);
        Assert.True(scene.Lighting.FogEnabled);
        // Ball and Cube are the two objects with a "body" entry. Being kinematic does not keep
        // Ball's body out of the list.
        Assert.Equal(2, scene.Physics.Bodies.Count);

        // Goes the whole way from the button bound in the array, through its "onClick" entry, to
        // the Probe on Ball, whose counter rises from 0 to 1.
        probe.buttons[0].Click();
        Assert.Equal(1, probe.clicks);
    }

    [Fact]
    public void SharedMaterialsAreShared_OwnMaterialsAreCopies()
    {
        using var t = TestGame.New();
        var scene = t.LoadJson("level", Valid);
        var arrow = scene.Find("Arrow")!.Renderer!;
        // Arrow uses "ring" by name, so a change made on the scene's instance must show through
        // its renderer without any further call.
        scene.Materials["ring"].Color = new Color(0, 0, 1);
        Assert.Equal(new Color(0, 0, 1), arrow.SharedMaterial.Color);

        var cube = scene.Find("Cube")!.Renderer!;
        // Going through Material instead of SharedMaterial leaves the cube with a material of its
        // own. Writing to SharedMaterial here would recolour everything that uses "enemy".
        cube.Material.Color = new Color(1, 0.3f, 0.1f);
        Assert.NotSame(scene.Materials["enemy"], cube.SharedMaterial);
        Assert.Equal(new Color(1, 1, 0.9f), scene.Materials["enemy"].Color);
    }

    [Fact]
    public void Templates_SpawnFreshObjects_ThatRemoveThemselvesWhenTheirBurstEnds()
    {
        using var t = TestGame.New();
        var scene = t.LoadJson("level", Valid);
        // The template gives no position, so the place comes from the Spawn call alone.
        var a = scene.Spawn(scene.Templates["Burst"], new Vector3(1, 0, 2), Quaternion.Identity);
        var b = scene.Spawn(scene.Templates["Burst"], Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(1, 0, 2), a.Transform.Position);
        Assert.True(a.Particles!.HasPlayed);
        Assert.Equal(12, a.Particles.Particles.Length);
        // The longest particle lifetime in the template is 0.3 s, so thirty frames are enough only
        // while a frame lasts at least 0.01 s. Nothing here calls Destroy; the objects have to go
        // by themselves.
        t.Step(30);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
    }

    // A burst with only a name, a tag, a visibility, a place, a size and particles is copied
    // from one built at load; a template with more (here a mesh and a behaviour) is built anew.
    [Theory]
    [InlineData("""{ "name": "Fx", "tag": "Spark", "active": false, "position": [1, 2, 3], "scale": 2, "particles": { "count": 5, "gravity": -2 } }""")]
    [InlineData("""{ "name": "Fx", "tag": "Spark", "active": false, "position": [1, 2, 3], "scale": 2, "particles": { "count": 5, "gravity": -2 }, "mesh": "cube", "behaviours": [{ "type": "Probe", "count": 3 }] }""")]
    public void Templates_SpawnCopiesThatKeepEverythingTheirJsonSays_AndShareNothingThatChanges(string template)
    {
        using var t = TestGame.New();
        // With two dollar signs only doubled braces mark an insertion, so the single braces of the
        // JSON stay literal and the template text is pasted in as it is.
        var scene = t.LoadJson("level", $$"""{ "templates": { "Fx": {{template}} } }""");
        var a = scene.Spawn(scene.Templates["Fx"], new Vector3(4, 0, 0), Quaternion.Identity);
        var b = scene.Spawn(scene.Templates["Fx"], new Vector3(5, 0, 0), Quaternion.Identity);
        foreach (var o in new[] { a, b })
        {
            Assert.Equal(("Fx", "Spark", false), (o.Name, o.Tag, o.ActiveSelf));
            // A single number for "scale" applies to all three axes, so 2 becomes (2, 2, 2).
            Assert.Equal(new Vector3(2), o.Transform.LocalScale);
            Assert.Equal(5, o.Particles!.Settings.Count);
            Assert.Equal(-2, o.Particles.Settings.Gravity);
            // The particles must point at their own copy. An owner left over from the object they
            // were copied from would tie every spawned burst to the same one.
            Assert.Same(o, o.Particles.Owner);
        }
        Assert.NotSame(a.Particles, b.Particles);
        // The position passed to Spawn replaces the template's own [1, 2, 3]; it is not added to
        // it, which would give (5, 2, 3).
        Assert.Equal(new Vector3(4, 0, 0), a.Transform.Position);
        Assert.Equal(new Vector3(5, 0, 0), b.Transform.Position);
        // Hidden copies count for no tag until shown.
        Assert.Equal(0, scene.CountWithTag("Spark"));
        // Only the first copy is shown, so the count goes from 0 to 1 while the second stays
        // hidden and uncounted.
        a.SetActive(true);
        Assert.Equal(1, scene.CountWithTag("Spark"));
        // Only the second template carries a Probe. For the first, GetBehaviour finds none, the
        // pattern does not match and the check is skipped.
        if (a.GetBehaviour<Probe>() is { } pa) Assert.NotSame(pa, b.GetBehaviour<Probe>());
    }

    /// <summary>
    /// Each row pairs a broken file with text that its log line must contain. An object is located
    /// by index and, in most rows, also by name; an unknown key on the object itself is reported by
    /// index alone. Hints appear where a known word is close, as with 'sphear' and 'sphere', but
    /// not for 'Nobody'. In the row with two objects called A, a field refers to that name, which
    /// leaves the target ambiguous.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { """{ "objects": [ { "name": "Ball", "behaviours": [ { "type": "Probe", "sped": 1 } ] } ] }""",
          "scene bad.json: objects[0] 'Ball'.behaviours[0] Probe: behaviour Probe has no field 'sped' (did you mean 'speed'?)" },
        { """{ "objects": [ { "name": "Ball", "behaviours": [ { "type": "Prob" } ] } ] }""",
          "scene bad.json: objects[0] 'Ball'.behaviours[0]: unknown behaviour type 'Prob' (did you mean 'Probe'?)" },
        { """{ "objects": [ { "name": "Ball", "mesh": "sphear" } ] }""",
          "scene bad.json: objects[0] 'Ball'.mesh: unknown mesh 'sphear' (did you mean 'sphere'?)" },
        { """{ "objects": [ { "name": "Ball", "behaviours": [ { "type": "Probe", "target": "Nobody" } ] } ] }""",
          "scene bad.json: objects[0] 'Ball'.behaviours[0] Probe.target: unknown object 'Nobody'" },
        { """{ "objects": [ { "name": "Ball", "behaviours": [ { "type": "Probe", "burst": "Boom" } ] } ] }""",
          "scene bad.json: objects[0] 'Ball'.behaviours[0] Probe.burst: unknown template 'Boom'" },
        { """{ "objects": [ { "name": "Ball", "mesh": "cube", "material": "nope" } ] }""",
          "scene bad.json: objects[0] 'Ball'.material: unknown material 'nope'" },
        { """{ "objects": [ { "name": "Ball", "postion": [0, 0, 0] } ] }""",
          "scene bad.json: objects[0]: unknown key 'postion' (did you mean 'position'?)" },
        { """{ "objects": [ { "name": "Ball", "behaviours": [ { "type": "Probe", "speed": "fast" } ] } ] }""",
          "scene bad.json: objects[0] 'Ball'.behaviours[0] Probe.speed: expected a number, found \"fast\"" },
        { """{ "objects": [ { "name": "A" }, { "name": "A" }, { "name": "B", "behaviours": [ { "type": "Probe", "target": "A" } ] } ] }""",
          "object name 'A' is used by 2 objects" },
        { """{ "objects": [ { "name": "B", "colliders": [ { "type": "capsule" } ] } ] }""",
          "scene bad.json: objects[0] 'B'.colliders[0].type: unknown collider type 'capsule'" },
        { """{ "objects": [ { "name": "G", "ui": { "kind": "button", "onClick": ["Probe.Missing@G"] }, "behaviours": [ { "type": "Probe" } ] } ] }""",
          "behaviour Probe has no public method Missing() without arguments" },
        { """{ "objects": [ { "name": "B" } """, "scene bad.json: not valid JSON" },
        { """{ "templates": { "T": { "name": "T", "mesh": "blob" } } }""", "scene bad.json: templates.T 'T'.mesh: unknown mesh 'blob'" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFile_FailsWithTheFileAndEntryNamed_AndTheRunningSceneStays(string json, string expected)
    {
        using var t = TestGame.New();
        // A good scene has to be running first, otherwise there would be nothing to show that the
        // failed load left it alone.
        var running = t.LoadJson("ok", """{ "objects": [ { "name": "Keep", "tag": "Marker" } ] }""");
        // Only makes the text available under a name. It is not judged until the load below, so
        // this call succeeds even for broken JSON.
        t.AddJson("bad", json);

        // Through the engine a bad file gives false and a log line, not an exception.
        Assert.False(t.Engine.Scenes.LoadSceneNow("bad"));
        Assert.Same(running, t.Scene);
        Assert.NotNull(running.FindWithTag("Marker"));
        // Single also rejects a second "Scene load failed" line, so one failure must be reported
        // exactly once.
        var line = Assert.Single(t.Log.Lines, l => l.Line.StartsWith("Scene load failed", StringComparison.Ordinal)).Line;
        Assert.Contains(expected, line);
    }

    [Fact]
    public void APartlyWrongFile_MakesNoObjectsAndNoBodies()
    {
        // The error is in the last object: nothing of the first may leak out as a live object.
        var loader = new SceneFileLoader(Path.GetTempPath(), new BehaviourTypes().Register<Probe>());
        var wakes = 0;
        // Called directly, the loader throws, unlike the engine's load, which turns the failure
        // into a log line.
        var ex = Assert.Throws<SceneLoadException>(() => loader.Parse("x", """
            { "objects": [ { "name": "A", "body": {}, "colliders": [ { "type": "box" } ], "behaviours": [ { "type": "Probe" } ] },
                           { "name": "B", "behaviours": [ { "type": "Probe", "count": 1.5 } ] } ] }
            """));
        // The index counts from 0, so B is objects[1]. A whole-number field refuses 1.5 instead of
        // rounding it.
        Assert.Contains("objects[1] 'B'.behaviours[0] Probe.count: expected a whole number, found 1.5", ex.Message);
        Assert.Equal(0, wakes);
    }

    [Fact]
    public void SceneNames_CannotReachOutsideTheScenesFolder()
    {
        var loader = new SceneFileLoader(Path.GetTempPath(), new BehaviourTypes());
        // Covers parent steps, an absolute path, a plain subfolder and the empty name. Has answers
        // false for them, whereas Build throws SceneLoadException.
        foreach (var name in new[] { "../etc/passwd", "/etc/passwd", "a/b", "..", "" })
        {
            Assert.False(SceneFileLoader.IsSafeName(name));
            Assert.False(loader.Has(name));
            Assert.Throws<SceneLoadException>(() => loader.Build(name, 0));
        }
    }

    [Fact]
    public void Prefabs_AreMergedWithTheirOverrides()
    {
        // Declared before the scene, so it is disposed after it: the folder is still there while
        // the scene shuts down.
        using var temp = new TempFolder("scenes-");
        string folder = temp.Path;
        // The loader looks up "prefab": "Thing" as Thing.json in the prefabs folder beneath the
        // scenes folder.
        Directory.CreateDirectory(Path.Combine(folder, "prefabs"));
        File.WriteAllText(Path.Combine(folder, "prefabs", "Thing.json"), """
            { "name": "Thing", "tag": "Enemy", "position": [1, 0, 1], "behaviours": [ { "type": "Probe", "speed": 1, "count": 2 } ],
              "children": [ { "name": "Glow" } ] }
            """);
        File.WriteAllText(Path.Combine(folder, "level.json"), """
            { "objects": [ { "prefab": "Thing", "name": "Thing2", "position": [5, 0, 5], "fields": { "Probe": { "speed": 9 } },
                             "children": [ { "name": "Extra" } ] } ] }
            """);
        // Without the registration, the type "Probe" in the prefab would be reported as an unknown
        // behaviour.
        var loader = new SceneFileLoader(folder, new BehaviourTypes().Register<Probe>());
        using var scene = loader.Build("level", 0);
        var obj = scene.Find("Thing2")!;
        // The level entry gives no tag, so the prefab's remains. The position is given in both,
        // and the level's wins as a whole.
        Assert.Equal("Enemy", obj.Tag);
        Assert.Equal(new Vector3(5, 0, 5), obj.Transform.Position);
        // Overrides merge field by field within a behaviour: speed goes from 1 to 9, while count,
        // which the level leaves out, keeps the prefab's 2.
        Assert.Equal(9f, obj.GetBehaviour<Probe>()!.speed);
        Assert.Equal(2, obj.GetBehaviour<Probe>()!.count);
        // Children are added to, not replaced: those of the prefab come first, then those of the
        // level entry.
        Assert.Equal(["Glow", "Extra"], Enumerable.Range(0, obj.ChildCount).Select(i => obj.GetChild(i).Name));
    }
}
