using System.Text.Json;

namespace Platform.Json;

/// <summary>
/// A JSON object read from a configuration file. Getters name the key and what they found
/// when a value is missing or of the wrong kind, with the path from the file's root, e.g.
/// <c>placeList[2].launchTime: expected an integer, found "three"</c>. Keys are exact and
/// case-sensitive; a key that occurs twice makes the text invalid.
/// </summary>
public sealed class JsonDoc
{
    private readonly JsonElement _root;

    private JsonDoc(JsonElement root, string path)
    {
        _root = root;
        Path = path;
    }

    /// <summary>Where this object sits in its file, e.g. <c>placeList[2]</c>; empty for the root.</summary>
    public string Path { get; }

    /// <summary>The object's members in file order.</summary>
    public IEnumerable<KeyValuePair<string, JsonElement>> Members =>
        _root.EnumerateObject().Select(m => new KeyValuePair<string, JsonElement>(m.Name, m.Value));

    /// <exception cref="ConfigurationException">the text is not valid JSON, not an object, or holds a text that is no Unicode.</exception>
    public static JsonDoc Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowDuplicateProperties = false });
            root = document.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            // The parser's message carries the line and byte position.
            throw new ConfigurationException($"not a JSON object: {ex.Message}", ex);
        }
        catch (InvalidOperationException ex)
        {
            // The check for repeated keys reads every member name, and one of them is no Unicode.
            throw new ConfigurationException(JsonTextCheck.Describe("a member name"), ex);
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ConfigurationException($"not a JSON object: found {Describe(root)}");
        }
        // Such a text parses, but every getter that reached it would throw something else.
        if (JsonTextCheck.FindUnreadable(root) is { } unreadable)
        {
            throw new ConfigurationException(JsonTextCheck.Describe(unreadable));
        }
        return new JsonDoc(root, "");
    }

    public bool Has(string key) => TryGet(key, out _);

    /// <summary>The object under <paramref name="key"/>; null when missing or JSON null.</summary>
    /// <exception cref="ConfigurationException">the value is not an object.</exception>
    public JsonDoc? Get(string key)
    {
        if (!TryGetValue(key, out JsonElement value))
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.Object
            ? new JsonDoc(value, Where(key))
            : throw WrongKind(key, "an object", value);
    }

    /// <summary>
    /// The value under <paramref name="key"/> as text: a JSON string as it is, a number or
    /// boolean as its JSON text (<c>3.50</c>, <c>true</c>); null when missing or JSON null.
    /// </summary>
    /// <exception cref="ConfigurationException">the value is an object or an array.</exception>
    public string? GetString(string key)
    {
        if (!TryGetValue(key, out JsonElement value))
        {
            return null;
        }
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
            _ => throw WrongKind(key, "a string", value),
        };
    }

    /// <exception cref="ConfigurationException">missing, or not an integer that fits 32 bits.</exception>
    public int GetInt(string key) => GetIntOrNull(key) ?? throw MissingOrNull(key, "an integer");

    /// <summary>The integer under <paramref name="key"/>; null when missing or JSON null.</summary>
    /// <exception cref="ConfigurationException">the value is not an integer that fits 32 bits.</exception>
    public int? GetIntOrNull(string key)
    {
        if (!TryGetValue(key, out JsonElement value))
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int result)
            ? result
            : throw WrongKind(key, "an integer", value);
    }

    /// <exception cref="ConfigurationException">missing, or not true or false.</exception>
    public bool GetBool(string key) => GetBoolOrNull(key) ?? throw MissingOrNull(key, "true or false");

    /// <summary>The boolean under <paramref name="key"/>; null when missing or JSON null.</summary>
    /// <exception cref="ConfigurationException">the value is not true or false.</exception>
    public bool? GetBoolOrNull(string key)
    {
        if (!TryGetValue(key, out JsonElement value))
        {
            return null;
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw WrongKind(key, "true or false", value),
        };
    }

    /// <summary>The objects of the array under <paramref name="key"/>, each knowing its index; null when missing or JSON null.</summary>
    /// <exception cref="ConfigurationException">the value is not an array, or an element is not an object.</exception>
    public IReadOnlyList<JsonDoc>? GetObjectArray(string key)
    {
        if (!TryGetValue(key, out JsonElement value))
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw WrongKind(key, "an array of objects", value);
        }
        string where = Where(key);
        var items = new List<JsonDoc>(value.GetArrayLength());
        int index = 0;
        foreach (JsonElement element in value.EnumerateArray())
        {
            string elementPath = $"{where}[{index}]";
            if (element.ValueKind != JsonValueKind.Object)
            {
                throw new ConfigurationException($"{elementPath}: expected an object, found {Describe(element)}");
            }
            items.Add(new JsonDoc(element, elementPath));
            index++;
        }
        return items;
    }

    /// <summary>The value under <paramref name="key"/> as text: a string as it is, anything else as raw JSON.</summary>
    /// <exception cref="ConfigurationException">the key is missing.</exception>
    public string MemberText(string key)
    {
        if (!TryGet(key, out JsonElement value))
        {
            throw Missing(key, "a value");
        }
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
    }

    /// <summary>This object as JSON text, as it stood in the file.</summary>
    public string ToJsonText() => _root.GetRawText();

    public override string ToString() => ToJsonText();

    private bool TryGet(string key, out JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _root.TryGetProperty(key, out value);
    }

    // Present and not JSON null.
    private bool TryGetValue(string key, out JsonElement value) =>
        TryGet(key, out value) && value.ValueKind != JsonValueKind.Null;

    private string Where(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    private ConfigurationException Missing(string key, string expected) =>
        new($"{Where(key)}: missing, expected {expected}");

    private ConfigurationException MissingOrNull(string key, string expected) =>
        TryGet(key, out JsonElement value) ? WrongKind(key, expected, value) : Missing(key, expected);

    private ConfigurationException WrongKind(string key, string expected, JsonElement found) =>
        new($"{Where(key)}: expected {expected}, found {Describe(found)}");

    private static string Describe(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                return "an object";
            case JsonValueKind.Array:
                return "an array";
            default:
                string raw = value.GetRawText();
                return raw.Length <= 60 ? raw : raw[..57] + "...";
        }
    }
}
