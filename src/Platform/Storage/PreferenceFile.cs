using System.Text.Json;

namespace Platform.Storage;

/// <summary>
/// The on-disk form of the preferences:
/// <c>{"format":"preferences","version":1,"ints":{...},"strings":{...},"sealed":{...}}</c>, where
/// "sealed" (only there when a store has sealed strings) holds strings as <see cref="PreferenceSeal"/> texts,
/// and "apart" (only there when a store has large strings) names the files that hold them, each
/// <c>{"file": NAME, "sealed": true|false}</c>.
/// </summary>
internal static class PreferenceFile
{
    public const string FormatName = "preferences";
    public const int CurrentVersion = 1;

    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> strings) =>
        Serialize(ints, strings, new Dictionary<string, string>());

    /// <param name="strings">The strings written as they are.</param>
    /// <param name="sealedStrings">The strings written sealed, already as their sealed texts.</param>
    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IEnumerable<KeyValuePair<string, string>> strings, IReadOnlyDictionary<string, string> sealedStrings) =>
        Serialize(ints, strings, sealedStrings, new Dictionary<string, ApartValue>());

    /// <param name="apart">Strings kept in files of their own (see <see cref="PreferenceValueFiles"/>), by the file that holds each.</param>
    public static byte[] Serialize(IReadOnlyDictionary<string, int> ints, IEnumerable<KeyValuePair<string, string>> strings, IReadOnlyDictionary<string, string> sealedStrings,
        IReadOnlyDictionary<string, ApartValue> apart)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteString("format", FormatName);
            writer.WriteNumber("version", CurrentVersion);
            writer.WriteStartObject("ints");
            // Sorted so that the same store always gives the same file.
            foreach (var pair in ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteNumber(pair.Key, pair.Value);
            }
            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (var pair in strings.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteString(pair.Key, pair.Value);
            }
            writer.WriteEndObject();
            if (sealedStrings.Count > 0)
            {
                writer.WriteStartObject("sealed");
                foreach (var pair in sealedStrings.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    writer.WriteString(pair.Key, pair.Value);
                }
                writer.WriteEndObject();
            }
            if (apart.Count > 0)
            {
                writer.WriteStartObject("apart");
                foreach (var pair in apart.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    writer.WriteStartObject(pair.Key);
                    writer.WriteString("file", pair.Value.File);
                    writer.WriteBoolean("sealed", pair.Value.Sealed);
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads a file's bytes into the two maps.</summary>
    /// <exception cref="FormatException">the content is not a preferences file; the message says why.</exception>
    public static void Parse(ReadOnlySpan<byte> content, Dictionary<string, int> ints, Dictionary<string, string> strings) =>
        Parse(content, ints, strings, new Dictionary<string, string>(StringComparer.Ordinal));

    /// <summary>Reads a file's bytes into the maps; the sealed strings as their sealed texts, for the store to open.</summary>
    /// <exception cref="FormatException">the content is not a preferences file; the message says why.</exception>
    public static void Parse(ReadOnlySpan<byte> content, Dictionary<string, int> ints, Dictionary<string, string> strings, Dictionary<string, string> sealedStrings) =>
        Parse(content, ints, strings, sealedStrings, new Dictionary<string, ApartValue>(StringComparer.Ordinal));

    /// <summary>Reads a file's bytes into the maps; the strings kept apart as the files that hold them.</summary>
    /// <exception cref="FormatException">the content is not a preferences file; the message says why.</exception>
    public static void Parse(ReadOnlySpan<byte> content, Dictionary<string, int> ints, Dictionary<string, string> strings, Dictionary<string, string> sealedStrings,
        Dictionary<string, ApartValue> apart)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (content.StartsWith(bom))
        {
            content = content[bom.Length..];
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content.ToArray());
        }
        catch (JsonException ex)
        {
            throw new FormatException($"not valid JSON: {ex.Message}", ex);
        }
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"expected a JSON object, found {root.ValueKind}");
            }
            // Such a text parses, but reading it, or any key beside it, would throw something else.
            if (Json.JsonTextCheck.FindUnreadable(root) is { } unreadable)
            {
                throw new FormatException(Json.JsonTextCheck.Describe(unreadable));
            }
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
            {
                throw new FormatException($"missing \"format\": \"{FormatName}\" header");
            }
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v))
            {
                throw new FormatException("missing or non-integer \"version\"");
            }
            if (v != CurrentVersion)
            {
                throw new FormatException($"unsupported version {v} (this build reads version {CurrentVersion})");
            }
            foreach (var member in Section(root, "ints"))
            {
                if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out int value))
                {
                    throw new FormatException($"ints.{member.Name}: expected a 32-bit integer, found {member.Value.GetRawText()}");
                }
                ints[member.Name] = value;
            }
            foreach (var member in Section(root, "strings"))
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException($"strings.{member.Name}: expected a string, found {member.Value.GetRawText()}");
                }
                if (ints.ContainsKey(member.Name))
                {
                    throw new FormatException($"key '{member.Name}' holds both an int and a string");
                }
                strings[member.Name] = member.Value.GetString()!;
            }
            foreach (var member in Section(root, "sealed"))
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    throw new FormatException($"sealed.{member.Name}: expected a sealed text, found {member.Value.GetRawText()}");
                }
                if (ints.ContainsKey(member.Name) || strings.ContainsKey(member.Name))
                {
                    throw new FormatException($"key '{member.Name}' is both sealed and not");
                }
                sealedStrings[member.Name] = member.Value.GetString()!;
            }
            foreach (var member in Section(root, "apart"))
            {
                var entry = member.Value;
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("file", out var file) || file.ValueKind != JsonValueKind.String || !PreferenceValueFiles.IsFileName(file.GetString()!)
                    || !entry.TryGetProperty("sealed", out var isSealed) || isSealed.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    throw new FormatException($"apart.{member.Name}: expected {{\"file\": NAME, \"sealed\": true or false}}, found {entry.GetRawText()}");
                }
                if (ints.ContainsKey(member.Name) || strings.ContainsKey(member.Name) || sealedStrings.ContainsKey(member.Name))
                {
                    throw new FormatException($"key '{member.Name}' is both kept apart and not");
                }
                apart[member.Name] = new ApartValue(file.GetString()!, isSealed.GetBoolean());
            }
        }
    }

    private static readonly JsonDocument EmptyObject = JsonDocument.Parse("{}");

    private static JsonElement.ObjectEnumerator Section(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var section))
        {
            // An empty object's members: none.
            return EmptyObject.RootElement.EnumerateObject();
        }
        if (section.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"\"{name}\": expected an object, found {section.ValueKind}");
        }
        return section.EnumerateObject();
    }
}
