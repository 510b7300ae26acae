namespace ConfigLint.Json;

internal enum JsonKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>A JSON value read from a file, with the position where it starts.</summary>
internal abstract class JsonSourceValue(JsonKind kind, SourcePosition position)
{
    public JsonKind Kind { get; } = kind;

    public SourcePosition Position { get; } = position;

    /// <summary>The value as messages quote it: raw JSON for scalars, "an object" or "an array" otherwise.</summary>
    public abstract string Describe();
}

/// <summary>A string, number, boolean or null.</summary>
internal sealed class JsonSourceScalar(JsonKind kind, SourcePosition position, string rawText, string? stringValue, int? int32Value)
    : JsonSourceValue(kind, position)
{
    private const int MaxQuoted = 60;

    /// <summary>The value's JSON text as it stands in the file.</summary>
    public string RawText { get; } = rawText;

    /// <summary>The unescaped text of a JSON string; null for other kinds.</summary>
    public string? StringValue { get; } = stringValue;

    /// <summary>The value of a JSON number written as an integer that fits 32 bits; null otherwise.</summary>
    public int? Int32Value { get; } = int32Value;

    public override string Describe() => RawText.Length <= MaxQuoted ? RawText : RawText[..(MaxQuoted - 3)] + "...";
}

/// <summary>A JSON array and its elements in file order.</summary>
internal sealed class JsonSourceArray(SourcePosition position, IReadOnlyList<JsonSourceValue> items)
    : JsonSourceValue(JsonKind.Array, position)
{
    public IReadOnlyList<JsonSourceValue> Items { get; } = items;

    public override string Describe() => "an array";
}

/// <summary>One key of an object with the position of its name.</summary>
internal sealed record JsonSourceMember(string Name, SourcePosition NamePosition, JsonSourceValue Value);

/// <summary>
/// A JSON object with every member in file order, repeated keys included (a rule reports
/// them); lookups by key see the first occurrence.
/// </summary>
internal sealed class JsonSourceObject(SourcePosition position, IReadOnlyList<JsonSourceMember> members)
    : JsonSourceValue(JsonKind.Object, position)
{
    public IReadOnlyList<JsonSourceMember> Members { get; } = members;

    /// <summary>The first member named <paramref name="key"/> (exact, case-sensitive), or null.</summary>
    public JsonSourceMember? Member(string key)
    {
        foreach (JsonSourceMember member in Members)
        {
            if (member.Name == key) return member;
        }
        return null;
    }

    /// <summary>
    /// The value under <paramref name="key"/>; null when the key is missing or holds JSON null,
    /// which the SDK's reader treats alike.
    /// </summary>
    public JsonSourceValue? Get(string key) =>
        Member(key)?.Value is { Kind: not JsonKind.Null } value ? value : null;

    public override string Describe() => "an object";
}
