/*
 * Scene-file JSON becomes live objects here. BuildObject recurses through an object and its
 * children, expanding prefabs on the way, and sets transforms, rendering, physics, UI and
 * particles at once. What may refer to other objects (behaviours and button clicks) is only queued
 * in lists, and Finish works those lists off. Call Finish once, after the last BuildObject,
 * because names are looked up among the objects built so far. Materials are looked up during
 * building and templates during Finish, so the scene must hold them by then. Bad input ends in an
 * exception made by json.Error, which carries the path of the faulty element.
 */
using System.Collections.Immutable;
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Platform.Behaviours;
using Platform.Core;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;

namespace Platform.SceneFiles;

/// <summary>
/// Builds one object tree from scene-file JSON in two passes: first every object with its parts,
/// then the behaviours, whose settings may name any object of the tree.
/// </summary>
internal sealed class BuildContext(SceneFileLoader loader, SceneJson json, Scene scene)
{

    /// <summary>
    /// Filled while objects are built and read by Finish. The JsonElements are kept unparsed, so a
    /// JsonDocument they belong to must not be disposed before Finish has run.
    /// </summary>
    private readonly List<(SceneObject Obj, JsonElement Behaviours, string Where)> _behaviourDefs = [];
    /// <summary>
    /// Buttons whose "onClick" waits for Finish: the behaviours it names do not exist while the UI
    /// is being read.
    /// </summary>
    private readonly List<(UiButton Button, JsonElement OnClick, string Where)> _clickDefs = [];
    /// <summary>
    /// Objects in build order, a parent before its children. It serves as the lookup table for
    /// names and paths, and its count is held against MaxObjects.
    /// </summary>
    private readonly List<SceneObject> _objects = [];
    /// <summary>
    /// Objects with a body or at least one collider, kept with their error path for the layout
    /// check in Finish.
    /// </summary>
    private readonly List<(SceneObject Obj, string Where)> _physical = [];
    // The prefabs being expanded around the object being built, outermost first.
    private readonly List<string> _prefabs = [];
    /// <summary>
    /// Number of BuildObject calls currently open, 0 for an object at the top. Children and the
    /// contents of prefabs count alike.
    /// </summary>
    private int _depth;

    public SceneJson Json => json;

    public Scene Scene => scene;

    /// <summary>
    /// Checks the limits and expands a prefab if one is named, then leaves the actual construction
    /// to BuildExpanded, which calls back here for each child. The depth and prefab stack are put
    /// back on the way out, so siblings start from the same state.
    /// </summary>
    public SceneObject BuildObject(JsonElement e, string where)
    {
        // Comes before the first TryGetProperty, which throws an InvalidOperationException without
        // a file path on anything but a JSON object.
        json.Object(e, where);
        if (_depth >= SceneLimits.MaxNesting) throw json.Error(where, $"objects nest more than {SceneLimits.MaxNesting} deep (children and prefabs inside one another)");
        // The nesting limit alone does not bound the size: ten prefabs that each hold the next one
        // twice stay shallow but make 2^10 = 1024 objects at the bottom. The test runs before the
        // object is added, so exactly MaxObjects are allowed.
        if (_objects.Count >= SceneLimits.MaxObjects) throw json.Error(where, $"the file makes more than {SceneLimits.MaxObjects} objects (prefabs and children included)");
        string? prefab = null;
        if (e.TryGetProperty("prefab", out var prefabEl))
        {
            prefab = json.String(prefabEl, where + ".prefab");
            // A prefab whose objects use it again would be built forever.
            if (_prefabs.Contains(prefab, StringComparer.Ordinal))
            {
                // SkipWhile drops the prefabs outside the loop. With [x, a, b] open and a named
                // again, the message shows a -> b -> a and leaves out x.
                var cycle = _prefabs.SkipWhile(p => p != prefab).Append(prefab).Select(p => $"{SceneFileLoader.PrefabFolder}/{p}.json");
                throw json.Error(where, $"prefab cycle: {string.Join(" -> ", cycle)}");
            }
            // From here on the expanded definition is built in place of the one that named the
            // prefab. The path stays that of the place of use, so errors inside the prefab point
            // there.
            e = loader.ExpandPrefab(json, e, where);
            // Pushed only after the expansion succeeded, and just before the try block, so the
            // finally block removes exactly what was added.
            _prefabs.Add(prefab);
        }
        _depth++;
        try
        {
            return BuildExpanded(e, where);
        }
        finally
        {
            _depth--;
            // Popping the entry lets a sibling use the same prefab again; only a use inside itself
            // is a cycle.
            if (prefab is not null) _prefabs.RemoveAt(_prefabs.Count - 1);
        }
    }

    /// <summary>
    /// Makes the object from a definition whose prefab is already expanded. Parts that need nothing
    /// but the JSON and the scene's materials are set now; behaviours and clicks are queued.
    /// Optional keys that are absent leave the defaults of the object's own classes in place.
    /// </summary>
    private SceneObject BuildExpanded(JsonElement e, string where)
    {
        json.CheckKeys(e, where, SceneFileKeys.Object);
        if (!e.TryGetProperty("name", out var nameEl)) throw json.Error(where, "every object needs a \"name\"");
        var name = json.String(nameEl, where + ".name");
        // The slash is reserved as the path separator in ObjectNamed, which could not reach an
        // object with a slash in its name.
        if (name.Length == 0 || name.Contains('/')) throw json.Error(where + ".name", $"'{name}' is not a usable object name (empty, or holds '/')");
        where = $"{where} '{name}'";
        var obj = new SceneObject(name);
        // Registered before its children are built, which keeps parents first in the list and
        // makes the object count towards the limit at once.
        _objects.Add(obj);

        if (e.TryGetProperty("tag", out var tag)) obj.Tag = json.String(tag, where + ".tag");
        if (e.TryGetProperty("active", out var active)) obj.SetActive(json.Bool(active, where + ".active"));
        if (e.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = json.Vector3(pos, where + ".position");
        if (e.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = Euler.ToQuaternion(json.Vector3(rot, where + ".rotation"));
        // A single number scales all three axes: 2 means (2, 2, 2).
        if (e.TryGetProperty("scale", out var scale))
            obj.Transform.LocalScale = scale.ValueKind == JsonValueKind.Number ? new Vector3(json.Float(scale, where + ".scale")) : json.Vector3(scale, where + ".scale");

        bool hasMesh = e.TryGetProperty("mesh", out var meshEl);
        bool hasMaterial = e.TryGetProperty("material", out var matEl);
        if (hasMesh || hasMaterial)
        {
            if (!hasMesh) throw json.Error(where, "a \"material\" needs a \"mesh\" to draw");
            var mesh = MeshNamed(json.String(meshEl, where + ".mesh"), where + ".mesh");
            // Without a material the object gets a new white one named after itself, not shared
            // with other objects. A material given by name is the scene's instance, so a later
            // change to it shows on every object using it.
            var material = hasMaterial ? ReadMaterialRef(matEl, where + ".material", name) : new Material(name, Color.White);
            obj.Renderer = new MeshRenderer(mesh, material);
        }

        if (e.TryGetProperty("colliders", out var colliders))
        {
            if (colliders.ValueKind != JsonValueKind.Array) throw json.Error(where + ".colliders", "expected an array");
            int i = 0;
            foreach (var c in colliders.EnumerateArray()) obj.AddCollider(ReadCollider(c, $"{where}.colliders[{i++}]"));
        }
        if (e.TryGetProperty("body", out var body)) obj.AddBody(ReadBody(body, where + ".body"));
        // Tests what was really added, not which keys are present: an empty "colliders" array
        // without a body does not make the object physical.
        if (obj.Body is not null || obj.Colliders.Count > 0)
        {
            if (_physical.Count >= SceneLimits.MaxPhysicalObjects) throw json.Error(where, $"the file has more than {SceneLimits.MaxPhysicalObjects} objects with a body or colliders");
            _physical.Add((obj, where));
        }
        if (e.TryGetProperty("ui", out var ui)) ReadUi(obj, ui, where + ".ui");
        if (e.TryGetProperty("particles", out var particles)) obj.SetParticles(new ParticleEmitter(ReadParticles(particles, where + ".particles")));
        if (e.TryGetProperty("behaviours", out var behaviours))
        {
            if (behaviours.ValueKind != JsonValueKind.Array) throw json.Error(where + ".behaviours", "expected an array");
            // Only the array is checked here. Its entries are read in Finish, so a mistake in one
            // of them is reported after the whole tree was built.
            _behaviourDefs.Add((obj, behaviours, where));
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw json.Error(where + ".children", "expected an array");
            int i = 0;
            // The recursive call returns the finished subtree before it is attached, so while a
            // child is being built its Parent is not yet set. World positions and scales can
            // therefore not be relied on until the outermost call returns.
            foreach (var c in children.EnumerateArray()) obj.AddChild(BuildObject(c, $"{where}.children[{i++}]"));
        }
        return obj;
    }

    /// <summary>Second pass: behaviours, their settings and button wiring, once every object exists.</summary>
    public void Finish()
    {
        // Sizes and places are known only now: a child's scale multiplies its parents'.
        PhysicsLayoutCheck.Check(json, _physical);
        // Holds every created behaviour until all of them are attached. Binding inside the
        // creation loop would fail for a field that refers to a behaviour on an object further
        // down the list.
        var made = new List<(Behaviour Behaviour, JsonElement Def, string Where)>();
        foreach (var (obj, defs, where) in _behaviourDefs)
        {
            int i = 0;
            foreach (var def in defs.EnumerateArray())
            {
                var w = $"{where}.behaviours[{i++}]";
                json.Object(def, w);
                if (!def.TryGetProperty("type", out var typeEl)) throw json.Error(w, "a behaviour needs a \"type\"");
                var typeName = json.String(typeEl, w + ".type");
                // A null result has two causes: an ambiguous short name, for which Find supplies
                // the message, or an unknown name, for which the message and a suggestion are made
                // here.
                var type = loader.Types.Find(typeName, out var problem)
                    ?? throw json.Error(w, problem ?? $"unknown behaviour type '{typeName}'{Suggest.DidYouMean(typeName, loader.Types.Names)}");
                // Needs a public parameterless constructor, which both Register methods of
                // BehaviourTypes demand of the types they take in.
                var behaviour = (Behaviour)Activator.CreateInstance(type)!;
                // Attached before its settings are applied, so at this moment the fields still
                // hold what the constructor gave them.
                obj.AddBehaviour(behaviour);
                made.Add((behaviour, def, $"{w} {typeName}"));
            }
        }
        // References between behaviours resolve in either direction and also in a circle, because
        // a field receives the instance and does not need its settings to be bound already.
        foreach (var (behaviour, def, where) in made) BindFields(behaviour, def, where);
        // Needs the behaviours attached above, since a click is bound to a method of a particular
        // instance.
        foreach (var (button, onClick, where) in _clickDefs) WireClicks(button, onClick, where);
    }

    /// <summary>
    /// Treats each key of the definition except "type" as the name of a public instance field or
    /// property, inherited ones included, and stores the value converted to that member's type.
    /// Names must match in case. Members the file does not mention are not touched.
    /// </summary>
    private void BindFields(Behaviour behaviour, JsonElement def, string where)
    {
        var type = behaviour.GetType();
        foreach (var p in def.EnumerateObject())
        {
            if (p.Name == "type") continue;
            var member = (MemberInfo?)type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
            // A property that cannot be set publicly is treated as if it did not exist, so the
            // file gets the "has no field" error instead of changing the behaviour's inner state.
            if (member is PropertyInfo { CanWrite: false } or PropertyInfo { SetMethod.IsPublic: false }) member = null;
            if (member is null)
            {
                var names = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name)
                    .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(x => x.CanWrite).Select(x => x.Name));
                throw json.Error(where, $"behaviour {type.Name} has no field '{p.Name}'{Suggest.DidYouMean(p.Name, names)}");
            }
            // The declared type of the member decides how the JSON is read: the text "Door" is
            // kept as text for a string, but is an object lookup for a SceneObject.
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var value = Convert(p.Value, memberType, $"{where}.{p.Name}");
            if (member is FieldInfo field) field.SetValue(behaviour, value);
            else ((PropertyInfo)member).SetValue(behaviour, value);
        }
    }

    /// <summary>
    /// Turns a JSON value into an instance of the wanted type, or throws with the path. Simple
    /// values come from the json helpers, assets from the scene by name, and references from the
    /// objects built in the first pass. Arrays and lists come back here for each item through
    /// ReadList, so a new type added here also works as an item type.
    /// </summary>
    private object? Convert(JsonElement e, Type type, string where)
    {
        if (type == typeof(float)) return json.Float(e, where);
        // Read with float precision: 0.1 arrives as about 0.100000001.
        if (type == typeof(double)) return (double)json.Float(e, where);
        if (type == typeof(int)) return json.Int(e, where);
        if (type == typeof(bool)) return json.Bool(e, where);
        // JSON null is accepted as a value for strings and, below, for SceneObject fields, where
        // it clears a default set by the class.
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : json.String(e, where);
        if (type == typeof(Color)) return json.Color(e, where);
        if (type == typeof(Vector3)) return json.Vector3(e, where);
        if (type == typeof(Vector2)) return json.Vector2(e, where);
        if (type == typeof(Mesh)) return MeshNamed(json.String(e, where), where);
        if (type == typeof(Material)) return MaterialNamed(json.String(e, where), where);
        // Two spellings are accepted: the plain name, or an object such as {"template": "name"}.
        if (type == typeof(Template)) return TemplateNamed(e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out var t) ? json.String(t, where) : json.String(e, where), where);
        if (type == typeof(SceneObject)) return e.ValueKind == JsonValueKind.Null ? null : ObjectNamed(json.String(e, where), where);
        if (type.IsEnum)
        {
            var s = json.String(e, where);
            // Names are compared with case, so for a member Left the text "left" is refused.
            return Enum.TryParse(type, s, ignoreCase: false, out var v) ? v : throw json.Error(where, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (typeof(UiElement).IsAssignableFrom(type))
        {
            var obj = ObjectNamed(json.String(e, where), where);
            // The field's type has to fit the object's one UI element: a UiElement field takes any
            // kind, a TextLabel field only a label.
            if (obj.Ui is { } ui && type.IsInstanceOfType(ui)) return ui;
            throw json.Error(where, $"object '{obj.Name}' has no {type.Name}");
        }
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            var obj = ObjectNamed(json.String(e, where), where);
            // The first match in the object's order wins, and derived classes match too. A field
            // declared as Behaviour itself gets the object's first behaviour.
            foreach (var b in obj.Behaviours)
                if (type.IsInstanceOfType(b)) return b;
            throw json.Error(where, $"object '{obj.Name}' has no behaviour {type.Name}");
        }
        if (type.IsArray)
        {
            // The items are converted into a list first because the array needs its length up
            // front. SetValue unboxes them into the typed array, so float[] really holds floats.
            var itemType = type.GetElementType()!;
            var items = ReadList(e, itemType, where);
            var array = Array.CreateInstance(itemType, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        // Only List<T> itself qualifies; a field declared as an interface such as IReadOnlyList<T>
        // falls through to the error below, as does a nullable value type such as float?.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var itemType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(e, itemType, where)) list.Add(item);
            return list;
        }
        throw json.Error(where, $"fields of type {type.Name} cannot be set from a scene file");
    }

    /// <summary>
    /// Converts the items in file order and adds the index to the path, so an error in the third
    /// item of "points" is reported at points[2]. An empty array gives an empty list.
    /// </summary>
    private List<object?> ReadList(JsonElement e, Type itemType, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw json.Error(where, $"expected an array, found {SceneJson.Describe(e)}");
        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray()) items.Add(Convert(item, itemType, $"{where}[{i++}]"));
        return items;
    }

    /// <summary>
    /// Parses each text, finds the behaviour instance and adds a delegate to the button.
    /// "Game.Menu.Open@Hud/Main" splits at the first @ into the call and the object path Hud/Main,
    /// and the call splits at its last dot into the type Game.Menu and the method Open.
    /// </summary>
    private void WireClicks(UiButton button, JsonElement onClick, string where)
    {
        if (onClick.ValueKind != JsonValueKind.Array) throw json.Error(where, "expected an array of \"Behaviour.Method\" or \"Behaviour.Method@Object\" texts");
        int i = 0;
        foreach (var entry in onClick.EnumerateArray())
        {
            var w = $"{where}[{i++}]";
            var text = json.String(entry, w);
            var at = text.IndexOf('@');
            var call = at < 0 ? text : text[..at];
            // The last dot, because the type may be written with its namespace, which has dots of
            // its own.
            var dot = call.LastIndexOf('.');
            // Refuses "Open" (no dot), ".Open" (no type) and "Menu." (no method).
            if (dot <= 0 || dot == call.Length - 1) throw json.Error(w, $"'{text}' is not of the form Behaviour.Method[@Object]");
            var typeName = call[..dot];
            var methodName = call[(dot + 1)..];
            var type = loader.Types.Find(typeName, out var problem) ?? throw json.Error(w, problem ?? $"unknown behaviour type '{typeName}'{Suggest.DidYouMean(typeName, loader.Types.Names)}");
            var target = at < 0 ? FindBehaviourOwner(type, w) : ObjectNamed(text[(at + 1)..], w);
            // If the object carries several behaviours of the type, the click goes to the first.
            var behaviour = target.Behaviours.FirstOrDefault(type.IsInstanceOfType)
                ?? throw json.Error(w, $"object '{target.Name}' has no behaviour {type.Name}");
            // Asking for the empty parameter list picks the right overload when the method also
            // exists with arguments; a lookup by name alone would throw as ambiguous.
            var method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
            if (method is null)
            {
                var names = type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Where(m => m.GetParameters().Length == 0).Select(m => m.Name);
                throw json.Error(w, $"behaviour {type.Name} has no public method {methodName}() without arguments{Suggest.DidYouMean(methodName, names)}");
            }
            // A delegate on the method itself: a click's fault is logged under the method's name, unwrapped.
            button.AddClickHandler(method.CreateDelegate<Action>(behaviour));
        }
    }

    private SceneObject FindBehaviourOwner(Type type, string where)
    {
        var owners = _objects.Where(o => o.Behaviours.Any(type.IsInstanceOfType)).ToList();
        return owners.Count switch
        {
            1 => owners[0],
            0 => throw json.Error(where, $"no object in this file carries a {type.Name}"),
            _ => throw json.Error(where, $"{owners.Count} objects carry a {type.Name}; name one with @Object"),
        };
    }

    /// <summary>
    /// Resolves a reference from the file in one of two ways: a plain name has to be unique among
    /// the objects built, while a reference with a slash is a path starting at an object without a
    /// parent.
    /// </summary>
    private SceneObject ObjectNamed(string reference, string where)
    {
        if (reference.Contains('/'))
        {
            // Splits only at the first slash: "Hud/Panel/Title" gives the root name Hud and leaves
            // "Panel/Title" to FindChild. If several roots share the name, the search goes on
            // until one of them has that child.
            var parts = reference.Split('/', 2);
            foreach (var o in _objects)
                if (o.Parent is null && o.Name == parts[0] && o.FindChild(parts[1]) is { } found) return found;
            throw json.Error(where, $"no object at path '{reference}'");
        }
        // The loop does not stop at the first hit, because the number of matches decides between
        // success and the ambiguity error, which also states it.
        SceneObject? match = null;
        int count = 0;
        foreach (var o in _objects)
            if (o.Name == reference) { match ??= o; count++; }
        if (count == 1) return match!;
        if (count > 1) throw json.Error(where, $"object name '{reference}' is used by {count} objects; use a path such as Parent/{reference}");
        throw json.Error(where, $"unknown object '{reference}'{Suggest.DidYouMean(reference, _objects.Select(o => o.Name))}");
    }

    /// <summary>
    /// Looks the name up with exact case, so references to one mesh name yield the same Mesh object
    /// and stay comparable by reference.
    /// </summary>
    private Mesh MeshNamed(string name, string where) =>
        Mesh.Find(name) ?? throw json.Error(where, $"unknown mesh '{name}'{Suggest.DidYouMean(name, Mesh.All.Select(m => m.Name))} (known: {string.Join(", ", Mesh.All.Select(m => m.Name))})");

    /// <summary>
    /// Returns the scene's own instance, not a copy. It is called while objects are built, so the
    /// materials must be in the scene before the first BuildObject.
    /// </summary>
    private Material MaterialNamed(string name, string where) =>
        scene.Materials.GetValueOrDefault(name) ?? throw json.Error(where, $"unknown material '{name}'{Suggest.DidYouMean(name, scene.Materials.Keys)}");

    /// <summary>
    /// Reached only through Convert, hence during Finish; templates may be added to the scene up to
    /// then.
    /// </summary>
    private Template TemplateNamed(string name, string where) =>
        scene.Templates.GetValueOrDefault(name) ?? throw json.Error(where, $"unknown template '{name}'{Suggest.DidYouMean(name, scene.Templates.Keys)}");

    /// <summary>A material by name (shared) or written inline (the object's own).</summary>
    private Material ReadMaterialRef(JsonElement e, string where, string objectName) =>
        e.ValueKind == JsonValueKind.String && !e.GetString()!.StartsWith('#')
            ? MaterialNamed(e.GetString()!, where)
            : SceneFileLoader.ReadMaterial(json, e, where, objectName);

    /// <summary>
    /// The "type" picks the shape, the list of keys it is checked against and the defaults for
    /// missing sizes. "center" and "trigger" are common to the shapes and are read after the
    /// switch.
    /// </summary>
    private Collider ReadCollider(JsonElement e, string where)
    {
        json.Object(e, where);
        if (!e.TryGetProperty("type", out var typeEl)) throw json.Error(where, "a collider needs a \"type\" (sphere, box, cylinder or ring)");
        var type = json.String(typeEl, where + ".type");
        Collider collider;
        switch (type)
        {
            case "sphere":
                json.CheckKeys(e, where, SceneFileKeys.SphereCollider);
                // The default radius of 0.5 gives a diameter of 1, in line with the box's default
                // side of 1 and the cylinder's default height.
                collider = new SphereCollider { Radius = e.TryGetProperty("radius", out var r) ? Positive(r, where + ".radius") : 0.5f };
                break;
            case "box":
                json.CheckKeys(e, where, SceneFileKeys.BoxCollider);
                collider = new BoxCollider { Size = e.TryGetProperty("size", out var s) ? json.Vector3(s, where + ".size") : Vector3.One };
                break;
            case "cylinder":
                json.CheckKeys(e, where, SceneFileKeys.CylinderCollider);
                collider = new CylinderCollider
                {
                    Radius = e.TryGetProperty("radius", out var cr) ? Positive(cr, where + ".radius") : 0.5f,
                    Height = e.TryGetProperty("height", out var ch) ? Positive(ch, where + ".height") : 1f,
                };
                break;
            case "ring":
                json.CheckKeys(e, where, SceneFileKeys.RingCollider);
                // Without "arc" the ring is closed, at 360 degrees.
                collider = new RingCollider
                {
                    Radius = e.TryGetProperty("radius", out var rr) ? Positive(rr, where + ".radius") : 1f,
                    Thickness = e.TryGetProperty("thickness", out var rt) ? Positive(rt, where + ".thickness") : 0.2f,
                    ArcDegrees = e.TryGetProperty("arc", out var ra) ? Positive(ra, where + ".arc") : 360f,
                    Segments = e.TryGetProperty("segments", out var rs) ? RingSegments(rs, where + ".segments") : 24,
                };
                break;
            default:
                throw json.Error(where + ".type", $"unknown collider type '{type}' (use sphere, box, cylinder or ring)");
        }
        if (e.TryGetProperty("center", out var c)) collider.Center = json.Vector3(c, where + ".center");
        if (e.TryGetProperty("trigger", out var t)) collider.IsTrigger = json.Bool(t, where + ".trigger");
        return collider;
    }

    /// <summary>
    /// Enforces only the upper bound; smaller numbers, zero and negatives included, are handed to
    /// the RingCollider unchanged.
    /// </summary>
    private int RingSegments(JsonElement e, string where)
    {
        int n = json.Int(e, where);
        // Fewer than 3 have always meant 3; more than the limit would take minutes to build.
        return n <= SceneLimits.MaxRingSegments ? n : throw json.Error(where, $"a ring is made of at most {SceneLimits.MaxRingSegments} segments, not {n}");
    }

    /// <summary>
    /// Refuses zero and negative numbers instead of correcting them. NaN would be refused as well,
    /// since comparing it with 0 is false.
    /// </summary>
    private float Positive(JsonElement e, string where)
    {
        float v = json.Float(e, where);
        return v > 0 ? v : throw json.Error(where, "must be greater than 0");
    }

    /// <summary>
    /// Starts from a default RigidBody and overwrites only what the file mentions.
    /// </summary>
    private RigidBody ReadBody(JsonElement e, string where)
    {
        json.Object(e, where);
        json.CheckKeys(e, where, SceneFileKeys.Body);
        var body = new RigidBody();
        if (e.TryGetProperty("mass", out var m))
        {
            float mass = Positive(m, where + ".mass");
            // Both limits are themselves allowed. Zero and negative masses never get here, because
            // Positive has already refused them with its own message.
            if (mass is < SceneLimits.MinMass or > SceneLimits.MaxMass)
                throw json.Error(where + ".mass", $"must lie between {SceneLimits.Number(SceneLimits.MinMass)} and {SceneLimits.Number(SceneLimits.MaxMass)}");
            body.Mass = mass;
        }
        if (e.TryGetProperty("kinematic", out var k)) body.IsKinematic = json.Bool(k, where + ".kinematic");
        // A negative drag is raised to 0 without an error, unlike a bad mass; the same goes for
        // the angular drag below.
        if (e.TryGetProperty("drag", out var d)) body.Drag = Math.Max(0, json.Float(d, where + ".drag"));
        if (e.TryGetProperty("angularDrag", out var ad)) body.AngularDrag = Math.Max(0, json.Float(ad, where + ".angularDrag"));
        if (e.TryGetProperty("ccd", out var ccd)) body.UseContinuousCollision = json.Bool(ccd, where + ".ccd");
        if (e.TryGetProperty("restitution", out var r)) body.Restitution = json.Float(r, where + ".restitution");
        if (e.TryGetProperty("friction", out var f)) body.Friction = json.Float(f, where + ".friction");
        return body;
    }

    /// <summary>
    /// ParticleSettings has init-only properties, so each key found replaces s by a changed copy.
    /// Keys not found keep the defaults declared in the record.
    /// </summary>
    private ParticleSettings ReadParticles(JsonElement e, string where)
    {
        json.Object(e, where);
        json.CheckKeys(e, where, SceneFileKeys.Particles);
        var s = new ParticleSettings();
        // Out-of-range counts are adjusted, not refused: 5000 becomes 2000 and -3 becomes 0. An
        // emitter with 0 particles counts as finished as soon as it has played.
        if (e.TryGetProperty("count", out var c)) s = s with { Count = Math.Clamp(json.Int(c, where + ".count"), 0, 2000) };
        // The pair becomes the two ends between which Play picks a random speed for each particle;
        // lifetime and size work the same way.
        if (e.TryGetProperty("speed", out var sp)) { var (a, b) = json.Range(sp, where + ".speed"); s = s with { SpeedMin = a, SpeedMax = b }; }
        if (e.TryGetProperty("lifetime", out var lt)) { var (a, b) = json.Range(lt, where + ".lifetime"); s = s with { LifetimeMin = a, LifetimeMax = b }; }
        if (e.TryGetProperty("size", out var sz)) { var (a, b) = json.Range(sz, where + ".size"); s = s with { SizeMin = a, SizeMax = b }; }
        if (e.TryGetProperty("color", out var col)) s = s with { Color = json.Color(col, where + ".color") };
        if (e.TryGetProperty("endColor", out var ec)) s = s with { EndColor = json.Color(ec, where + ".endColor") };
        if (e.TryGetProperty("fade", out var fa)) s = s with { Fade = json.Bool(fa, where + ".fade") };
        if (e.TryGetProperty("shrink", out var sh)) s = s with { Shrink = json.Bool(sh, where + ".shrink") };
        if (e.TryGetProperty("mesh", out var me)) s = s with { Mesh = MeshNamed(json.String(me, where + ".mesh"), where + ".mesh") };
        if (e.TryGetProperty("gravity", out var g)) s = s with { Gravity = json.Float(g, where + ".gravity") };
        if (e.TryGetProperty("drag", out var dr)) s = s with { Drag = json.Float(dr, where + ".drag") };
        // Play uses this as a blend weight between the direction's y and its absolute value, so it
        // has to stay within 0 to 1. For y = -0.8, a weight of 0.5 gives 0 and a weight of 1 gives
        // 0.8.
        if (e.TryGetProperty("upward", out var up)) s = s with { Upward = Math.Clamp(json.Float(up, where + ".upward"), 0, 1) };
        if (e.TryGetProperty("glow", out var gl)) s = s with { Glow = json.Bool(gl, where + ".glow") };
        return s;
    }


    /// <summary>
    /// Creates the element for the "kind", fills in the keys of that kind, then adds the layout
    /// common to the kinds. Click texts are the one part left for Finish.
    /// </summary>
    private void ReadUi(SceneObject obj, JsonElement e, string where)
    {
        json.Object(e, where);
        if (!e.TryGetProperty("kind", out var kindEl)) throw json.Error(where, "a UI element needs a \"kind\" (panel, label, button, image or canvas)");
        var kind = json.String(kindEl, where + ".kind");
        var own = SceneFileKeys.UiKinds.FirstOrDefault(k => k.Kind == kind);
        // UiKinds yields value tuples, so a failed search gives a default tuple, recognised by its
        // null Kind, and not a null result.
        if (own.Kind is null) throw json.Error(where + ".kind", $"unknown UI kind '{kind}' (use panel, label, button, image or canvas)");
        json.CheckKeys(e, where, [.. SceneFileKeys.UiLayout, .. own.Keys, "kind"]);
        UiElement element;
        switch (kind)
        {
            case "canvas":
                // A canvas is an ordinary panel with a clear colour; it serves to lay out what is
                // inside it.
                element = new UiPanel { Color = Color.Clear };
                break;
            case "panel":
                var panel = new UiPanel();
                if (e.TryGetProperty("color", out var pc)) panel.Color = json.Color(pc, where + ".color");
                if (e.TryGetProperty("radius", out var pr)) panel.CornerRadius = json.Float(pr, where + ".radius");
                if (e.TryGetProperty("shadow", out var ps)) panel.Shadow = json.Bool(ps, where + ".shadow");
                if (e.TryGetProperty("outline", out var po)) panel.Outline = json.Color(po, where + ".outline");
                element = panel;
                break;
            case "label":
                var label = new TextLabel();
                if (e.TryGetProperty("text", out var lt)) label.Text = json.String(lt, where + ".text");
                if (e.TryGetProperty("fontSize", out var fs)) label.FontSize = Positive(fs, where + ".fontSize");
                if (e.TryGetProperty("color", out var lc)) label.Color = json.Color(lc, where + ".color");
                // A yes/no switch here, whereas a panel's "outline" is a colour.
                if (e.TryGetProperty("outline", out var lo)) label.Outline = json.Bool(lo, where + ".outline");
                if (e.TryGetProperty("align", out var la))
                {
                    var a = json.String(la, where + ".align");
                    label.Align = a switch
                    {
                        "left" => TextAlign.Left,
                        "center" => TextAlign.Center,
                        "right" => TextAlign.Right,
                        _ => throw json.Error(where + ".align", $"'{a}' is not left, center or right"),
                    };
                }
                element = label;
                break;
            case "button":
                var button = new UiButton();
                if (e.TryGetProperty("color", out var bc)) button.Color = json.Color(bc, where + ".color");
                // Has to follow the reading of "color": without a pressed colour of its own, the
                // button uses its normal colour scaled by 0.8.
                if (e.TryGetProperty("pressedColor", out var bp)) button.PressedColor = json.Color(bp, where + ".pressedColor");
                else button.PressedColor = button.Color.Scaled(0.8f);
                if (e.TryGetProperty("disabledColor", out var bd)) button.DisabledColor = json.Color(bd, where + ".disabledColor");
                if (e.TryGetProperty("radius", out var br)) button.CornerRadius = json.Float(br, where + ".radius");
                if (e.TryGetProperty("interactable", out var bi)) button.Interactable = json.Bool(bi, where + ".interactable");
                // The element is stored together with its button, because the behaviours it names
                // are attached only in Finish.
                if (e.TryGetProperty("onClick", out var oc)) _clickDefs.Add((button, oc, where + ".onClick"));
                element = button;
                break;
            // Takes each kind that passed the UiKinds check and has no case above. A kind added to
            // that list without its own case would silently become an image.
            default:
                var image = new UiImage();
                if (e.TryGetProperty("icon", out var ic)) image.Icon = json.String(ic, where + ".icon");
                if (e.TryGetProperty("color", out var icc)) image.Color = json.Color(icc, where + ".color");
                element = image;
                break;
        }
        element.Layout = ReadLayout(e, where);
        obj.SetUi(element);
    }

    /// <summary>
    /// Either explicit anchors and offsets, or the shorthands: "anchor" + "size" (+ "pos", the
    /// centre's offset from the anchor), or "stretch": true with an optional "margin" [left, top, right, bottom].
    /// </summary>
    private UiLayout ReadLayout(JsonElement e, string where)
    {
        // The forms are tried in order: "stretch" wins over "anchor", and "anchor" over the
        // explicit keys. "stretch": false counts as not given.
        if (e.TryGetProperty("stretch", out var st) && json.Bool(st, where + ".stretch"))
        {
            var m = e.TryGetProperty("margin", out var mg) ? Margin(mg, where + ".margin") : Vector4.Zero;
            // Right and bottom are negated so that positive margins pull those edges inwards: [10,
            // 20, 30, 40] gives OffsetMin (10, 20) and OffsetMax (-30, -40).
            return new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin = new Vector2(m.X, m.Y), OffsetMax = new Vector2(-m.Z, -m.W) };
        }
        if (e.TryGetProperty("anchor", out var an))
        {
            var anchor = json.Vector2(an, where + ".anchor");
            var size = e.TryGetProperty("size", out var sz) ? json.Vector2(sz, where + ".size") : new Vector2(200, 100);
            var pos = e.TryGetProperty("pos", out var ps) ? json.Vector2(ps, where + ".pos") : Vector2.Zero;
            // Both anchors are the same point, so the offsets alone make up the size. With pos
            // (10, 0) and size (200, 100) they are (-90, -50) and (110, 50).
            return new UiLayout { AnchorMin = anchor, AnchorMax = anchor, OffsetMin = pos - size / 2, OffsetMax = pos + size / 2 };
        }
        // The explicit form starts from the stretched layout, so a file may give just the corners
        // that differ.
        var layout = UiLayout.Stretch;
        if (e.TryGetProperty("anchorMin", out var amin)) layout = layout with { AnchorMin = json.Vector2(amin, where + ".anchorMin") };
        if (e.TryGetProperty("anchorMax", out var amax)) layout = layout with { AnchorMax = json.Vector2(amax, where + ".anchorMax") };
        if (e.TryGetProperty("offsetMin", out var omin)) layout = layout with { OffsetMin = json.Vector2(omin, where + ".offsetMin") };
        if (e.TryGetProperty("offsetMax", out var omax)) layout = layout with { OffsetMax = json.Vector2(omax, where + ".offsetMax") };
        return layout;
    }

    /// <summary>
    /// Packs the sides as X = left, Y = top, Z = right, W = bottom, the order ReadLayout relies on.
    /// A single number applies to all four sides; an array must have exactly four entries.
    /// </summary>
    private Vector4 Margin(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Number) { var v = json.Float(e, where); return new Vector4(v); }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw json.Error(where, "expected a number or [left, top, right, bottom]");
        var f = e.EnumerateArray().Select((x, i) => json.Float(x, $"{where}[{i}]")).ToArray();
        return new Vector4(f[0], f[1], f[2], f[3]);
    }
}
