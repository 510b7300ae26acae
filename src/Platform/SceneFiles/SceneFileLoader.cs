/*
 * Turns JSON scene files into Scene objects and reads the list that gives their order. Build finds
 * and reads a file, and Parse checks the text, reads the settings, then materials, templates and
 * objects, and adds the root objects to the scene only once the shared BuildContext has finished.
 * Prefab entries are merged into plain definitions by ExpandPrefab, and templates become factories
 * that make an object at each spawn. A failure during the build disposes the half-made scene and
 * is thrown on. JSON elements die with their document, so whatever outlives Parse has to be
 * cloned.
 */
using System.Collections.Immutable;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Platform.Json;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.SceneFiles;

/// <summary>
/// Builds scenes from the JSON files of a scenes folder (format: docs/scene-files.md). A file
/// is read and checked whole before anything of it is used: a file that names an unknown key,
/// type, field, object, template, material or mesh fails with a message naming the file and the
/// entry, and no part of the scene is made.
/// </summary>
public sealed partial class SceneFileLoader : ISceneSource
{
    public const string BuildOrderFile = "build-order.txt";
    public const string PrefabFolder = "prefabs";

    /// <summary>
    /// Nested comments and trailing commas survive in GetRawText, which returns the source text as
    /// written, so the merging code needs these options again when it parses such pieces.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string _folder;
    private readonly BehaviourTypes _types;

    public SceneFileLoader(string folder, BehaviourTypes types)
    {
        // Made absolute because PathOf compares full paths against this prefix.
        _folder = Path.GetFullPath(folder);
        _types = types;
    }

    public string Folder => _folder;

    /// <summary>
    /// A letter or digit first, then up to 63 letters, digits, underscores, spaces or hyphens.
    /// "Level 2" passes; "../x" and "a.b" do not, since dots and separators are outside the set.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9_ -]{0,63}$")]
    private static partial Regex SafeName();

    /// <summary>True for a name that can only mean a file directly in the scenes folder.</summary>
    public static bool IsSafeName(string name) => SafeName().IsMatch(name);

    /// <summary>The build order: one scene name per line; blank lines and lines starting with # are skipped.</summary>
    public IReadOnlyList<string> ReadBuildOrder()
    {
        var path = Path.Combine(_folder, BuildOrderFile);
        if (!File.Exists(path)) throw new SceneLoadException($"build order {path}: file not found");
        var names = new List<string>();
        // Counts blank and comment lines too, so the number in a message matches the line in an
        // editor.
        int lineNo = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Tested before Has, which also returns false for a malformed name and would give the
            // less exact message.
            if (!IsSafeName(line)) throw new SceneLoadException($"build order {BuildOrderFile} line {lineNo}: '{line}' is not a valid scene name");
            if (!Has(line)) throw new SceneLoadException($"build order {BuildOrderFile} line {lineNo}: no scene file '{line}.json'");
            if (names.Contains(line)) throw new SceneLoadException($"build order {BuildOrderFile} line {lineNo}: '{line}' is listed twice");
            names.Add(line);
        }
        return names;
    }

    /// <summary>
    /// A malformed name gives false rather than an exception, because PathOf returns null for it.
    /// </summary>
    public bool Has(string name) => PathOf(name) is { } p && File.Exists(p);

    /// <summary>
    /// Gives the full path of a scene or, with a subfolder, of a prefab: "Crate" in "prefabs"
    /// becomes prefabs/Crate.json under the scenes folder. Null means the name is refused; a path
    /// that comes back says nothing about whether the file exists, so callers test that or handle
    /// the failed read. The pattern is applied to the name, not to the subfolder, which
    /// ExpandPrefab passes as a constant.
    /// </summary>
    private string? PathOf(string name, string? subfolder = null)
    {
        if (!IsSafeName(name)) return null;
        var folder = subfolder is null ? _folder : Path.Combine(_folder, subfolder);
        var full = Path.GetFullPath(Path.Combine(folder, name + ".json"));
        // The separator belongs to the prefix: without it a sibling folder such as "scenes2" would
        // count as lying inside "scenes".
        return full.StartsWith(_folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public Scene Build(string name, int buildIndex)
    {
        var path = PathOf(name) ?? throw new SceneLoadException($"scene '{name}': not a valid scene name");
        string text;
        try
        {
            // A missing file or folder also raises a kind of IOException, so it reaches the caller
            // as a SceneLoadException that names the scene.
            text = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            throw new SceneLoadException($"scene {name}.json: cannot be read: {e.Message}", e);
        }
        return Parse(name, text, buildIndex, name + ".json");
    }

    /// <summary>Builds a scene from JSON text (tests, tools).</summary>
    public Scene Parse(string name, string json, int buildIndex = -1, string? fileName = null)
    {
        var j = new SceneJson(fileName ?? name + ".json");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw j.Error("", $"not valid JSON: {e.Message}");
        }
        // Every element read below points into this document and is unusable after the block ends.
        using (doc)
        {
            // Such a text parses, but reading it, or any key beside it, would throw something else.
            if (JsonTextCheck.FindUnreadable(doc.RootElement) is { } unreadable) throw j.Error("", JsonTextCheck.Describe(unreadable));
            var root = j.Object(doc.RootElement, "");
            j.CheckKeys(root, "", SceneFileKeys.Scene);
            // Read ahead of the scene because the constructor takes the settings; null stands for
            // a file without a physics part. An error here leaves no scene to dispose.
            var physics = SceneJson.TryGet(root, "physics", out var ph) ? ReadPhysics(j, ph) : null;
            var scene = new Scene(name, buildIndex, physics);
            try
            {
                // One context serves all objects of the file and is finished once, after the last
                // of them.
                var context = new BuildContext(this, j, scene);
                if (SceneJson.TryGet(root, "camera", out var cam)) ReadCamera(j, cam, scene.Camera);
                if (SceneJson.TryGet(root, "fog", out var fog)) ReadFog(j, fog, scene.Lighting);
                if (SceneJson.TryGet(root, "light", out var light)) ReadLight(j, light, scene.Lighting);
                // Materials come before templates, because ReadTemplates copies the scene's
                // materials into the scratch scenes it checks against.
                if (SceneJson.TryGet(root, "materials", out var mats)) ReadMaterials(j, mats, scene);
                if (SceneJson.TryGet(root, "templates", out var templates)) ReadTemplates(context, templates);
                // Root objects wait here until Finish has succeeded, so the scene receives none of
                // them if an entry fails.
                var roots = new List<SceneObject>();
                if (SceneJson.TryGet(root, "objects", out var objects))
                {
                    if (objects.ValueKind != JsonValueKind.Array) throw j.Error("objects", "expected an array of objects");
                    int i = 0;
                    foreach (var o in objects.EnumerateArray())
                        roots.Add(context.BuildObject(o, $"objects[{i++}]"));
                }
                context.Finish();
                foreach (var r in roots) scene.Add(r);
                return scene;
            }
            catch
            {
                // The caller never gets a reference to this scene when the build fails, so it has
                // to be disposed here.
                scene.Dispose();
                throw;
            }
        }
    }

    /// <summary>The object definition of a prefab merged with the overrides of the entry that uses it.</summary>
    internal JsonElement ExpandPrefab(SceneJson j, JsonElement entry, string where)
    {
        // GetProperty throws if the key is absent, so callers make sure that the entry has a
        // prefab key first, as ReadTemplates does.
        var prefabName = j.String(entry.GetProperty("prefab"), where + ".prefab");
        var path = PathOf(prefabName, PrefabFolder);
        // A malformed name and a missing file end in the same message.
        if (path is null || !File.Exists(path)) throw j.Error(where, $"unknown prefab '{prefabName}' (no file {PrefabFolder}/{prefabName}.json)");
        JsonNode? node;
        try
        {
            string text = File.ReadAllText(path);
            // The text is parsed twice: first as a document that FindUnreadable can inspect, then
            // as nodes, which unlike elements can be changed by the merge.
            using (var check = JsonDocument.Parse(text, JsonOptions))
            {
                if (JsonTextCheck.FindUnreadable(check.RootElement) is { } unreadable) throw j.Error(where, $"prefab {prefabName}.json: {JsonTextCheck.Describe(unreadable)}");
            }
            node = JsonNode.Parse(text, documentOptions: JsonOptions);
        }
        catch (JsonException e)
        {
            throw j.Error(where, $"prefab {prefabName}.json is not valid JSON: {e.Message}");
        }
        // The JSON literal null parses to a null node and is refused here along with arrays and
        // single values.
        if (node is not JsonObject merged) throw j.Error(where, $"prefab {prefabName}.json must hold one object");
        // Overrides apply in the order the entry writes them, so a behaviours list given ahead of
        // fields is the one those fields are set on.
        foreach (var p in entry.EnumerateObject())
        {
            switch (p.Name)
            {
                case "prefab":
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw j.Error(where + ".children", "expected an array");
                    // Children are added to the prefab's own, not put in their place: two in the
                    // prefab and one in the entry make three, the entry's last. A prefab without a
                    // children array starts from an empty one, which the next line attaches.
                    var children = merged["children"] as JsonArray ?? [];
                    merged["children"] = children;
                    foreach (var c in p.Value.EnumerateArray()) children.Add(JsonNode.Parse(c.GetRawText(), documentOptions: JsonOptions));
                    break;
                case "fields":
                    MergeFields(j, merged, p.Value, where);
                    break;
                default:
                    // Replaces the whole value without merging deeper: a prefab body with mass and
                    // drag, overridden by a body with mass alone, loses its drag.
                    merged[p.Name] = JsonNode.Parse(p.Value.GetRawText(), documentOptions: JsonOptions);
                    break;
            }
        }
        // Goes back through text because the object builder reads elements, not nodes. The clone
        // stays valid after this document is disposed on return.
        using var doc = JsonDocument.Parse(merged.ToJsonString());
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Sets single fields on the prefab's behaviours and leaves the others as they are: fields
    /// {"Spin": {"speed": 3}} turns {"type": "Spin", "speed": 1} into speed 3. The type must match
    /// exactly, and the first behaviour of that type takes the values; later ones of the same type
    /// stay unchanged. A type the prefab lacks is an error.
    /// </summary>
    private static void MergeFields(SceneJson j, JsonObject merged, JsonElement fields, string where)
    {
        j.Object(fields, where + ".fields");
        var behaviours = merged["behaviours"] as JsonArray;
        foreach (var byType in fields.EnumerateObject())
        {
            JsonObject? target = null;
            if (behaviours is not null)
                foreach (var b in behaviours)
                    if (b is JsonObject bo && bo["type"] is JsonValue type && type.TryGetValue(out string? typeName) && typeName == byType.Name) { target = bo; break; }
            if (target is null) throw j.Error(where + ".fields", $"the prefab has no behaviour {byType.Name} to set fields of");
            j.Object(byType.Value, $"{where}.fields.{byType.Name}");
            foreach (var f in byType.Value.EnumerateObject()) target[f.Name] = JsonNode.Parse(f.Value.GetRawText(), documentOptions: JsonOptions);
        }
    }

    internal BehaviourTypes Types => _types;

    /// <summary>
    /// Starts from the default settings and replaces one value for each key present, so an absent
    /// key keeps its default.
    /// </summary>
    private static PhysicsSettings ReadPhysics(SceneJson j, JsonElement e)
    {
        j.Object(e, "physics");
        j.CheckKeys(e, "physics", SceneFileKeys.Physics);
        var s = new PhysicsSettings();
        if (SceneJson.TryGet(e, "gravity", out var g)) s = s with { Gravity = j.Vector3(g, "physics.gravity") };
        if (SceneJson.TryGet(e, "planar", out var p)) s = s with { Planar = j.Bool(p, "physics.planar") };
        if (SceneJson.TryGet(e, "staticRestitution", out var r)) s = s with { StaticRestitution = j.Float(r, "physics.staticRestitution") };
        if (SceneJson.TryGet(e, "staticFriction", out var f)) s = s with { StaticFriction = j.Float(f, "physics.staticFriction") };
        if (SceneJson.TryGet(e, "substeps", out var n))
        {
            int substeps = j.Int(n, "physics.substeps");
            if (substeps > SceneLimits.MaxSubsteps) throw j.Error("physics.substeps", $"at most {SceneLimits.MaxSubsteps} substeps a step, not {substeps}");
            // Too many substeps is an error, but too few is raised to one: 0 and -3 both give 1.
            s = s with { Substeps = Math.Max(1, substeps) };
        }
        return s;
    }

    private static void ReadCamera(SceneJson j, JsonElement e, Camera camera)
    {
        j.Object(e, "camera");
        j.CheckKeys(e, "camera", SceneFileKeys.Camera);
        if (SceneJson.TryGet(e, "position", out var p)) camera.Position = j.Vector3(p, "camera.position");
        if (SceneJson.TryGet(e, "rotation", out var r)) camera.Rotation = Core.Euler.ToQuaternion(j.Vector3(r, "camera.rotation"));
        // Applied after position and rotation, so the camera aims from the place the file gives
        // and lookAt wins over a rotation.
        if (SceneJson.TryGet(e, "lookAt", out var l)) camera.LookAt(j.Vector3(l, "camera.lookAt"));
        if (SceneJson.TryGet(e, "fov", out var fov))
        {
            camera.FieldOfView = j.Float(fov, "camera.fov");
            // Both ends are excluded: 1 and 179 themselves fail.
            if (camera.FieldOfView is <= 1 or >= 179) throw j.Error("camera.fov", "field of view must be between 1 and 179 degrees");
        }
        if (SceneJson.TryGet(e, "fitAspect", out var fit))
        {
            camera.FitAspect = j.Float(fit, "camera.fitAspect");
            // A negated range also refuses NaN, for which both comparisons are false.
            if (camera.FitAspect is not (> 0.05f and < 20f)) throw j.Error("camera.fitAspect", "the width-to-height ratio must be between 0.05 and 20");
        }
        if (SceneJson.TryGet(e, "near", out var n)) camera.NearPlane = j.Float(n, "camera.near");
        if (SceneJson.TryGet(e, "far", out var f)) camera.FarPlane = j.Float(f, "camera.far");
        // Checked after both keys are read, since the file may give just one: a near alone is
        // measured against the far the camera already has.
        if (camera.NearPlane <= 0 || camera.FarPlane <= camera.NearPlane) throw j.Error("camera", "need 0 < near < far");
        if (SceneJson.TryGet(e, "background", out var b)) camera.Background = j.Color(b, "camera.background");
    }

    private static void ReadFog(SceneJson j, JsonElement e, SceneLighting lighting)
    {
        j.Object(e, "fog");
        j.CheckKeys(e, "fog", SceneFileKeys.Fog);
        // A fog part switches fog on by being there, even when empty; only "enabled": false keeps
        // it off.
        lighting.FogEnabled = !SceneJson.TryGet(e, "enabled", out var en) || j.Bool(en, "fog.enabled");
        if (SceneJson.TryGet(e, "color", out var c)) lighting.FogColor = j.Color(c, "fog.color");
        if (SceneJson.TryGet(e, "start", out var s)) lighting.FogStart = j.Float(s, "fog.start");
        if (SceneJson.TryGet(e, "end", out var en2)) lighting.FogEnd = j.Float(en2, "fog.end");
        // Compares the resulting values, so one key alone is checked against the other's existing
        // value, and this holds for disabled fog too. A start and end of 10 fail.
        if (lighting.FogEnd <= lighting.FogStart) throw j.Error("fog", "fog end must lie beyond its start");
    }

    private static void ReadLight(SceneJson j, JsonElement e, SceneLighting lighting)
    {
        j.Object(e, "light");
        j.CheckKeys(e, "light", SceneFileKeys.Light);
        if (SceneJson.TryGet(e, "direction", out var d))
        {
            var dir = j.Vector3(d, "light.direction");
            // The limit is on the squared length, so it refuses vectors shorter than about 0.0001,
            // whose direction is unreliable and which at zero would normalize to NaN. A direction
            // of (0, -2, 0) passes and is stored as (0, -1, 0).
            if (dir.LengthSquared() < 1e-8f) throw j.Error("light.direction", "direction must not be zero");
            lighting.LightDirection = System.Numerics.Vector3.Normalize(dir);
        }
        if (SceneJson.TryGet(e, "color", out var c)) lighting.LightColor = j.Color(c, "light.color");
        if (SceneJson.TryGet(e, "ambient", out var a)) lighting.Ambient = j.Color(a, "light.ambient");
    }

    /// <summary>
    /// The keys here are names the file chooses, so there is no CheckKeys call at this level; each
    /// value is checked in ReadMaterial.
    /// </summary>
    private static void ReadMaterials(SceneJson j, JsonElement e, Scene scene)
    {
        j.Object(e, "materials");
        foreach (var m in e.EnumerateObject())
            scene.Materials[m.Name] = ReadMaterial(j, m.Value, $"materials.{m.Name}", m.Name);
    }

    /// <summary>
    /// Takes a short form, where an array or string is the colour itself, and a long form with
    /// keys. In the long form a missing colour means white.
    /// </summary>
    internal static Material ReadMaterial(SceneJson j, JsonElement e, string where, string name)
    {
        if (e.ValueKind is JsonValueKind.Array or JsonValueKind.String) return new Material(name, j.Color(e, where));
        j.Object(e, where);
        j.CheckKeys(e, where, SceneFileKeys.Material);
        var color = SceneJson.TryGet(e, "color", out var c) ? j.Color(c, where + ".color") : Core.Color.White;
        var material = new Material(name, color);
        if (SceneJson.TryGet(e, "emission", out var em)) material.Emission = j.Float(em, where + ".emission");
        if (SceneJson.TryGet(e, "unlit", out var u)) material.Unlit = j.Bool(u, where + ".unlit");
        return material;
    }

    /// <summary>
    /// Works in two passes. The first registers a factory for each template; the second builds each
    /// one in a scratch scene that holds all materials and templates, so a template may name one
    /// that stands later in the file. A failure in either pass fails the load.
    /// </summary>
    private void ReadTemplates(BuildContext context, JsonElement e)
    {
        var j = context.Json;
        j.Object(e, "templates");
        // Check every template now, against a scratch scene, so a broken one fails the load.
        foreach (var t in e.EnumerateObject())
        {
            var where = $"templates.{t.Name}";
            // The prefab file is read once here, not again at every spawn in the middle of play.
            var definition = t.Value.ValueKind == JsonValueKind.Object && t.Value.TryGetProperty("prefab", out _)
                ? ExpandPrefab(j, t.Value, where)
                : t.Value.Clone();
            // The factory may keep the definition long after Parse has disposed its document,
            // which is why both branches above yield a cloned element.
            context.Scene.Templates[t.Name] = new Template(t.Name, Factory(j, definition, where));
        }
        foreach (var t in e.EnumerateObject())
        {
            // A new scene for each template, disposed after its check, keeps the trial objects out
            // of the real scene.
            using var scratch = new Scene("(check)");
            foreach (var (k, v) in context.Scene.Materials) scratch.Materials[k] = v;
            foreach (var (k, v) in context.Scene.Templates) scratch.Templates[k] = v;
            BuildTemplate(j, scratch, t.Value, $"templates.{t.Name}");
        }
    }

    // Keys of an object that holds nothing to resolve against the scene it is spawned into.
    private static readonly ImmutableArray<string> PlainKeys = ["name", "tag", "active", "position", "scale", "particles"];

    // A plain object (a particle burst, say) is built once here and copied at every spawn, rather
    // than read from its JSON again in the middle of play; anything else is built at each spawn.
    private Func<Scene, SceneObject> Factory(SceneJson j, JsonElement definition, string where)
    {
        // One key outside PlainKeys is enough to make a definition not plain. Rotation is not
        // among them, so a template that sets it is built at each spawn; an empty object counts as
        // plain.
        bool plain = definition.ValueKind == JsonValueKind.Object && definition.EnumerateObject().All(p => PlainKeys.Contains(p.Name));
        if (!plain) return target => BuildTemplate(j, target, definition, where);
        using var scratch = new Scene("(prototype)");
        var prototype = BuildTemplate(j, scratch, definition, where);
        // The target scene is ignored, since a plain object looks nothing up in it.
        return _ => CopyOfPlain(prototype);
    }

    /// <summary>
    /// Copies what the keys in PlainKeys can set and nothing else. A key added to that list needs
    /// its own copying step here, or spawned objects would silently lose the value.
    /// </summary>
    private static SceneObject CopyOfPlain(SceneObject prototype)
    {
        var copy = new SceneObject(prototype.Name) { Tag = prototype.Tag };
        copy.SetActive(prototype.ActiveSelf);
        copy.Transform.LocalPosition = prototype.Transform.LocalPosition;
        copy.Transform.LocalScale = prototype.Transform.LocalScale;
        // Settings are immutable; each copy plays its own particles.
        if (prototype.Particles is { } emitter) copy.SetParticles(new ParticleEmitter(emitter.Settings));
        return copy;
    }

    // A template resolves object references among its own objects only, so it can be checked
    // once at load and spawned into any scene later.
    private SceneObject BuildTemplate(SceneJson j, Scene target, JsonElement definition, string where)
    {
        // Each call gets its own context, so references cannot reach objects of another spawn.
        var context = new BuildContext(this, j, target);
        var obj = context.BuildObject(definition, where);
        // Has to follow BuildObject and precede the return, so the caller receives a finished
        // object. Unlike Parse, this method does not add the object to the target scene itself.
        context.Finish();
        return obj;
    }
}
