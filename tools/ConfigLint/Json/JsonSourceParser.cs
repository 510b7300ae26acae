using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace ConfigLint.Json;

/// <summary>The outcome of reading one file: a root value, or the first syntax error.</summary>
internal sealed record JsonParseResult(JsonSourceValue? Root, SourcePosition ErrorPosition, string? Error)
{
    public static JsonParseResult Success(JsonSourceValue root) => new(root, default, null);

    public static JsonParseResult Failure(SourcePosition at, string error) => new(null, at, error);
}

/// <summary>
/// Reads JSON with <see cref="Utf8JsonReader"/> into a tree that remembers where every key and
/// value starts. The reader's options are the defaults the SDK parses with: no comments, no
/// trailing commas, one value per file.
/// </summary>
internal static partial class JsonSourceParser
{
    public static JsonParseResult Parse(SourceText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Bytes.All(b => b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'))
        {
            return JsonParseResult.Failure(SourcePosition.Start, "the file is empty");
        }
        var reader = new Utf8JsonReader(text.Bytes, new JsonReaderOptions());
        try
        {
            reader.Read();
            JsonSourceValue root = ReadValue(ref reader, text);
            // Reading past the root makes the reader reject anything after it.
            reader.Read();
            return JsonParseResult.Success(root);
        }
        catch (JsonException ex)
        {
            SourcePosition at = ex.LineNumber is { } line && ex.BytePositionInLine is { } column
                ? text.PositionAt(line, column)
                : text.PositionAt(reader.TokenStartIndex);
            return JsonParseResult.Failure(at, CleanMessage(ex.Message));
        }
    }

    private static JsonSourceValue ReadValue(ref Utf8JsonReader reader, SourceText text)
    {
        SourcePosition at = text.PositionAt(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var members = new List<JsonSourceMember>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    SourcePosition nameAt = text.PositionAt(reader.TokenStartIndex);
                    string name = reader.GetString()!;
                    reader.Read();
                    members.Add(new JsonSourceMember(name, nameAt, ReadValue(ref reader, text)));
                }
                return new JsonSourceObject(at, members);
            case JsonTokenType.StartArray:
                var items = new List<JsonSourceValue>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    items.Add(ReadValue(ref reader, text));
                }
                return new JsonSourceArray(at, items);
            case JsonTokenType.String:
                return new JsonSourceScalar(JsonKind.String, at, RawToken(ref reader, text), reader.GetString(), null);
            case JsonTokenType.Number:
                int? int32 = reader.TryGetInt32(out int value) ? value : null;
                return new JsonSourceScalar(JsonKind.Number, at, RawToken(ref reader, text), null, int32);
            case JsonTokenType.True:
                return new JsonSourceScalar(JsonKind.True, at, "true", null, null);
            case JsonTokenType.False:
                return new JsonSourceScalar(JsonKind.False, at, "false", null, null);
            case JsonTokenType.Null:
                return new JsonSourceScalar(JsonKind.Null, at, "null", null, null);
            default:
                throw new InvalidOperationException($"unexpected JSON token {reader.TokenType} at {at}");
        }
    }

    // The token as written, quotes and escapes included.
    private static string RawToken(ref Utf8JsonReader reader, SourceText text)
    {
        int start = (int)reader.TokenStartIndex;
        return Encoding.UTF8.GetString(text.Bytes, start, (int)reader.BytesConsumed - start);
    }

    // The reader appends its own 0-based position; ours is printed in front of the message.
    private static string CleanMessage(string message) =>
        ReaderPosition().Replace(message, "").TrimEnd('.', ' ');

    [GeneratedRegex(@"\s*(Path: \S*\s*\|\s*)?LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex ReaderPosition();
}
