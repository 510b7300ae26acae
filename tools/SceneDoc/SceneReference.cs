/*
 * Builds a Markdown reference by passing one StringBuilder through four section writers in page
 * order. Prefab files are read as raw JSON, without building any object, while behaviour types are
 * examined by reflection. A missing prefab folder, field file or wall leaves its section out, but
 * malformed JSON throws out of Render. Each behaviour row joins three sources: the field's type
 * through Kind, its value on a fresh instance through Value, and its XML summary through
 * Documentation, which caches per assembly. Splice puts finished text between the markers held by
 * Section.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Xml.Linq;
using GeneratedDocs;
using Platform.Behaviours;
using Platform.FrameLoop;
using Platform.SceneFiles;

namespace SceneDoc;

/// <summary>
/// The generated part of the scene-file page: the keys the loader reads, the field's bounds,
/// every prefab and every behaviour a scene may name with its fields and their defaults, all
/// read from the code and the prefab files, so the page says what the build does.
/// </summary>
internal static class SceneReference
{
    /// <summary>
    /// The markers must match the ones in the target document, so changing either string here means
    /// changing the document with it.
    /// </summary>
    public static MarkedSection Section { get; } = new(
        "<!-- scene-doc:begin (made by: dotnet run --project tools/SceneDoc -- --write docs/scene-files.md) -->",
        "<!-- scene-doc:end -->",
        "the scene-file reference");

    /// <summary>Puts <paramref name="reference"/> between the document's markers.</summary>
    /// <exception cref="FormatException">the document has no markers.</exception>
    public static string Splice(string document, string reference) => Section.Splice(document, reference);

    public static string Render(GameDefinition game)
    {
        var md = new StringBuilder();
        Keys(md);
        FieldBounds(md, Path.Combine(game.ScenesFolder, "prefabs", "Field.json"));
        Prefabs(md, Path.Combine(game.ScenesFolder, "prefabs"));
        Behaviours(md, game.Behaviours);
        // Strings taken from prefab files or field defaults can carry Windows line ends; folding
        // them keeps the page on the one line ending the literals here use.
        return md.ToString().Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    private static void Keys(StringBuilder md)
    {
        md.Append("## Every key the loader reads\n\n| part | keys |\n| --- | --- |\n");
        foreach (var (part, keys) in SceneFileKeys.All)
            md.Append(CultureInfo.InvariantCulture, $"| {part} | {(keys.Length == 0 ? "—" : string.Join(", ", keys.Select(k => $"`{k}`")))} |\n");
        md.Append('\n');
    }

    /// <summary>The inside of the field's four walls, in the Field prefab's own coordinates.</summary>
    private static void FieldBounds(StringBuilder md, string fieldPrefab)
    {
        // No field prefab means no bounds section, not an error; the same holds below when one of
        // the four named walls is missing.
        if (!File.Exists(fieldPrefab)) return;
        using var doc = JsonDocument.Parse(File.ReadAllText(fieldPrefab), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The filter drops walls lacking a position or scale before Vec reads them. Two remaining
        // walls with the same name make ToDictionary throw, as does a prefab without children at
        // GetProperty.
        var walls = doc.RootElement.GetProperty("children").EnumerateArray()
            .Where(c => NameOf(c).StartsWith("Wall", StringComparison.Ordinal) && c.TryGetProperty("position", out _) && c.TryGetProperty("scale", out _))
            .ToDictionary(NameOf, c => (Position: Vec(c.GetProperty("position")), Scale: Vec(c.GetProperty("scale"))));
        if (!walls.TryGetValue("WallLeft", out var left) || !walls.TryGetValue("WallRight", out var right)
            || !walls.TryGetValue("WallFront", out var front) || !walls.TryGetValue("WallBack", out var back)) return;
        // Takes position as a wall's centre and scale as its full thickness, so half the scale
        // leads to the inner face. With WallLeft at x = -5 and WallRight at x = 5, both 1 thick,
        // the area runs from -4.5 to 4.5.
        float minX = left.Position.X + left.Scale.X / 2, maxX = right.Position.X - right.Scale.X / 2;
        float minZ = front.Position.Z + front.Scale.Z / 2, maxZ = back.Position.Z - back.Scale.Z / 2;
        md.Append("## The field's bounds\n\n");
        md.Append(CultureInfo.InvariantCulture, $"Inside its walls, the `Field` prefab's playing area runs from x = {minX:0.##} to {maxX:0.##} and from z = {minZ:0.##} to {maxZ:0.##} ");
        // The size is computed from the unrounded bounds, so it can differ in the last digit from
        // the printed ones: -4.444 to 4.444 prints as -4.44 to 4.44, but 8.89 wide.
        md.Append(CultureInfo.InvariantCulture, $"({maxX - minX:0.##} × {maxZ - minZ:0.##} units), on the plane y = 0, in the coordinates of the `Field` object: a level that moves the field moves these with it. ");
        md.Append("Keep every cube, ring and pick-up inside, clear of the walls.\n\n");
    }

    private static void Prefabs(StringBuilder md, string folder)
    {
        if (!Directory.Exists(folder)) return;
        md.Append("## Prefabs\n\n`{ \"prefab\": \"NAME\" }` builds the object from `prefabs/NAME.json`.\n\n| prefab | tag | what it is made of | behaviours (settings the prefab gives) |\n| --- | --- | --- | --- |\n");
        // The file system promises no order, so an ordinal sort keeps the table the same on every
        // machine.
        foreach (string file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            string tag = root.TryGetProperty("tag", out var t) ? $"`{t.GetString()}`" : "—";
            var parts = new List<string>();
            if (root.TryGetProperty("mesh", out var mesh)) parts.Add($"mesh `{mesh.GetString()}`");
            if (root.TryGetProperty("body", out _)) parts.Add("a body");
            // Only an explicit true makes a trigger; a collider with the key absent or false is
            // listed as a plain collider. Each collider must have a type, or GetProperty throws.
            if (root.TryGetProperty("colliders", out var colliders)) parts.Add(string.Join(", ", colliders.EnumerateArray().Select(c => c.TryGetProperty("trigger", out var tr) && tr.GetBoolean() ? $"{c.GetProperty("type").GetString()} trigger" : $"{c.GetProperty("type").GetString()} collider")));
            if (root.TryGetProperty("particles", out _)) parts.Add("a particle burst");
            if (root.TryGetProperty("ui", out var ui)) parts.Add($"UI {ui.GetProperty("kind").GetString()}");
            // The count covers all children but only six names are shown: eight children give "8
            // children", six names and an ellipsis.
            if (root.TryGetProperty("children", out var children)) parts.Add($"{children.GetArrayLength()} {(children.GetArrayLength() == 1 ? "child" : "children")} ({string.Join(", ", children.EnumerateArray().Take(6).Select(NameOf))}{(children.GetArrayLength() > 6 ? ", …" : "")})");
            string behaviours = root.TryGetProperty("behaviours", out var bs)
                ? string.Join("; ", bs.EnumerateArray().Select(b =>
                {
                    // Lists just the names of the settings the prefab overrides, not their values,
                    // so a behaviour with a type and a speed shows only speed in brackets.
                    var set = b.EnumerateObject().Where(p => p.Name != "type").Select(p => $"`{p.Name}`").ToList();
                    return $"`{b.GetProperty("type").GetString()}`" + (set.Count > 0 ? $" ({string.Join(", ", set)})" : "");
                }))
                : "—";
            md.Append(CultureInfo.InvariantCulture, $"| `{Path.GetFileNameWithoutExtension(file)}` | {tag} | {(parts.Count == 0 ? "—" : string.Join("; ", parts))} | {behaviours} |\n");
        }
        md.Append('\n');
    }

    private static void Behaviours(StringBuilder md, BehaviourTypes types)
    {
        md.Append("## Behaviours\n\nEvery behaviour a scene may name, with the settings it takes (its public fields) and their defaults in code.\n\n");
        foreach (string name in types.Names.Order(StringComparer.Ordinal))
        {
            var type = types.Find(name, out _);
            if (type is null) continue;
            var docs = Documentation.For(type.Assembly);
            md.Append(CultureInfo.InvariantCulture, $"### {name}\n\n");
            if (docs.Summary("T:" + type.FullName) is { } summary) md.Append(summary).Append("\n\n");
            // Settings are writable public instance fields: the binding flags leave out constants
            // and statics, and the filter drops readonly fields and those declared by Behaviour
            // itself. Fields inherited from a class in between stay in.
            var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly && f.DeclaringType != typeof(Behaviour)).ToList();
            if (fields.Count == 0)
            {
                md.Append("No settings.\n\n");
                continue;
            }
            // Staying null marks the defaults as unknown and prints "?", which differs from the
            // dash Value gives for a field whose default really is null.
            object? instance = null;
            try
            {
                // Runs the parameterless constructor, and with it the field initialisers, outside
                // any scene. Only an exception thrown by that constructor is caught below; a type
                // lacking a public parameterless one raises a different exception, which ends the
                // rendering.
                instance = Activator.CreateInstance(type);
            }
            catch (TargetInvocationException)
            {
                // Defaults stay unknown; the fields are still listed.
            }
            md.Append("| field | kind | default | meaning |\n| --- | --- | --- | --- |\n");
            foreach (var field in fields)
            {
                // The id uses the declaring type, not the behaviour being listed, because the XML
                // file records an inherited field under the class that declares it.
                string meaning = docs.Summary($"F:{field.DeclaringType!.FullName}.{field.Name}") ?? "";
                md.Append(CultureInfo.InvariantCulture, $"| `{field.Name}` | {Kind(field.FieldType)} | {(instance is null ? "?" : Value(field.GetValue(instance)))} | {meaning.Replace("|", "\\|", StringComparison.Ordinal)} |\n");
            }
            md.Append('\n');
        }
    }

    /// <summary>
    /// Names a field's type in a scene author's words; the first match wins, so the order of tests
    /// matters. A Behaviour in the Platform.UI namespace reads as a behaviour, and the bare type
    /// name is the last resort. Nullables, arrays and lists recurse: a List of Vector3 becomes
    /// "list of vector `[x, y, z]`".
    /// </summary>
    private static string Kind(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner) return Kind(inner);
        if (type.IsArray) return "list of " + Kind(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + Kind(type.GetGenericArguments()[0]);
        if (type == typeof(float) || type == typeof(double)) return "number";
        if (type == typeof(int) || type == typeof(long)) return "whole number";
        if (type == typeof(bool)) return "true/false";
        if (type == typeof(string)) return "text";
        if (type == typeof(Vector3)) return "vector `[x, y, z]`";
        if (type == typeof(Vector2)) return "vector `[x, y]`";
        if (type.Name == "Color") return "colour";
        if (type.Name == "SceneObject") return "object (by name)";
        if (typeof(Behaviour).IsAssignableFrom(type)) return $"behaviour `{type.Name}` (by its object's name)";
        if (type.Namespace == "Platform.UI") return $"UI element `{type.Name}` (by its object's name)";
        if (type.IsEnum) return string.Join(" / ", Enum.GetNames(type).Select(n => $"`{n}`"));
        return $"`{type.Name}` (by name)";
    }

    /// <summary>
    /// Formats a default for a table cell, independent of the machine's culture. Specific cases
    /// must precede IFormattable, which numbers and vectors also implement; enums do reach it and
    /// print their names. Lists format their items through this same method up to six, so seven
    /// numbers print as "7 items". Pipes in strings are escaped because a bare one would end the
    /// cell.
    /// </summary>
    private static string Value(object? value) => value switch
    {
        null => "—",
        string s => s.Length == 0 ? "\"\"" : $"\"{s.Replace("|", "\\|", StringComparison.Ordinal)}\"",
        bool b => b ? "true" : "false",
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        double d => d.ToString("0.####", CultureInfo.InvariantCulture),
        Vector3 v => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}, {v.Z:0.###}]"),
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"[{v.X:0.###}, {v.Y:0.###}]"),
        IList list when list.Count == 0 => "empty",
        IList list => list.Count <= 6 ? "[" + string.Join(", ", list.Cast<object?>().Select(Value)) + "]" : $"{list.Count} items",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "—",
    };

    /// <summary>A child's name: its own, else its prefab's (a child may be a prefab of its own).</summary>
    private static string NameOf(JsonElement child) =>
        child.TryGetProperty("name", out var n) ? n.GetString() ?? "?" : child.TryGetProperty("prefab", out var p) ? p.GetString() ?? "?" : "?";

    /// <summary>
    /// A single number counts for all three axes, so 2 becomes (2, 2, 2). Otherwise the value must
    /// be an array of at least three numbers; a shorter one throws.
    /// </summary>
    private static Vector3 Vec(JsonElement e) => e.ValueKind == JsonValueKind.Number
        ? new Vector3(e.GetSingle())
        : new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());

    /// <summary>The XML documentation the build writes beside an assembly: summaries by member id.</summary>
    private sealed class Documentation(Dictionary<string, string> summaries)
    {
        /// <summary>
        /// Shared by all lookups and not locked, so rendering has to stay on one thread at a time.
        /// </summary>
        private static readonly Dictionary<Assembly, Documentation> Loaded = [];

        public static Documentation For(Assembly assembly)
        {
            if (Loaded.TryGetValue(assembly, out var known)) return known;
            var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
            string path = Path.ChangeExtension(assembly.Location, ".xml");
            if (File.Exists(path))
            {
                foreach (var member in XDocument.Load(path).Descendants("member"))
                {
                    if (member.Attribute("name")?.Value is not { } id || member.Element("summary") is not { } summary) continue;
                    summaries[id] = Text(summary);
                }
            }
            // An assembly without an XML file is cached too, with no summaries; its behaviours are
            // still listed, only without descriptions.
            return Loaded[assembly] = new Documentation(summaries);
        }

        public string? Summary(string id) => summaries.GetValueOrDefault(id);

        // A cref reads as its last name; whitespace folds to one blank.
        private static string Text(XElement summary)
        {
            var text = new StringBuilder();
            foreach (var node in summary.Nodes())
            {
                // A cref such as "T:Game.Ball" is split at dots and colons and its last piece,
                // Ball, is kept. A see without a cref falls back to its langword, then to its own
                // text; other elements contribute their plain text, and XML comments nothing.
                text.Append(node switch
                {
                    XText t => t.Value,
                    XElement { Name.LocalName: "see" or "seealso" } see => "`" + (see.Attribute("cref")?.Value.Split('.', ':').Last() ?? see.Attribute("langword")?.Value ?? see.Value) + "`",
                    XElement { Name.LocalName: "c" or "paramref" } c => "`" + (c.Attribute("name")?.Value ?? c.Value) + "`",
                    XElement e => e.Value,
                    _ => "",
                });
            }
            // Folding line breaks matters beyond looks: a summary goes into a table cell, and a
            // newline there would cut the row in two.
            return string.Join(' ', text.ToString().Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
        }
    }
}
