using ConfigLint.Json;

namespace ConfigLint.Configs;

/// <summary>How the SDK's JSON reader turns a value into text.</summary>
internal static class SdkText
{
    /// <summary>
    /// A string as it is, a number or boolean as its JSON text; null for a missing key or
    /// JSON null (the SDK treats both as absent), and for an object or array, which the reader
    /// refuses (a rule reports those).
    /// </summary>
    public static string? Read(JsonSourceValue? value) => value switch
    {
        JsonSourceScalar { Kind: JsonKind.String } s => s.StringValue,
        JsonSourceScalar { Kind: JsonKind.Number or JsonKind.True or JsonKind.False } s => s.RawText,
        _ => null,
    };

    /// <summary>Absent and empty texts are treated alike wherever the SDK tests a text.</summary>
    public static bool IsAbsentOrEmpty(JsonSourceValue? value) => string.IsNullOrEmpty(Read(value));

    public static string Quote(string text) => $"\"{text}\"";
}
