using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using ConfigLint.Json;

namespace ConfigLint.Texts;

/// <summary>A text id that a scene or the code looks up, and where.</summary>
internal sealed record TextIdUse(string Id, string File, SourcePosition Position);

/// <summary>
/// Finds the text ids the game looks up: the "id" of every <c>LocalizedLabel</c> in a scene or
/// prefab, and every <c>getString("…")</c> in the code, a constant of the same file included.
/// </summary>
internal static partial class TextIdUses
{
    /// <summary>The behaviour whose "id" field is a text id, as the scenes name it.</summary>
    public const string LabelBehaviour = "LocalizedLabel";

    [GeneratedRegex(@"getString\(\s*(?:""(?<id>[^""\\]+)""|(?<name>[A-Za-z_][A-Za-z0-9_]*)\s*\))")]
    private static partial Regex LookUp();

    [GeneratedRegex(@"const\s+string\s+(?<name>[A-Za-z_][A-Za-z0-9_]*)\s*=\s*""(?<value>[^""\\]*)""")]
    private static partial Regex StringConstant();

    /// <summary>The lookups in one C# file; a lookup by a name that is no constant of the file is not a text id it can know.</summary>
    public static IEnumerable<TextIdUse> InCode(string displayPath, string text)
    {
        var constants = StringConstant().Matches(text).GroupBy(m => m.Groups["name"].Value).ToDictionary(g => g.Key, g => g.First().Groups["value"].Value, StringComparer.Ordinal);
        foreach (Match m in LookUp().Matches(text))
        {
            string? id = m.Groups["id"].Success ? m.Groups["id"].Value : constants.GetValueOrDefault(m.Groups["name"].Value);
            if (id is null) continue;
            yield return new TextIdUse(id, displayPath, PositionOf(text, m.Index));
        }
    }

    /// <summary>The labels' ids in one scene file; a file that is not JSON is the scene loader's to report.</summary>
    public static IEnumerable<TextIdUse> InScene(string displayPath, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var found = new List<TextIdUse>();
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (reader.Read()) Walk(ref reader, bytes, displayPath, found);
        }
        catch (JsonException)
        {
            return [];
        }
        return found;
    }

    // One value at the reader; for an object, its "type" and "id" are noted on the way through.
    private static void Walk(ref Utf8JsonReader reader, byte[] bytes, string file, List<TextIdUse> found)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) Walk(ref reader, bytes, file, found);
            return;
        }
        if (reader.TokenType != JsonTokenType.StartObject) return;
        string? type = null, id = null;
        long idAt = 0;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string name = reader.GetString()!;
            reader.Read();
            if (name is "type" or "id" && reader.TokenType == JsonTokenType.String)
            {
                if (name == "type") type = reader.GetString();
                else (id, idAt) = (reader.GetString(), reader.TokenStartIndex);
            }
            else
            {
                Walk(ref reader, bytes, file, found);
            }
        }
        if (type == LabelBehaviour && !string.IsNullOrEmpty(id))
        {
            string before = Encoding.UTF8.GetString(bytes, 0, (int)idAt);
            found.Add(new TextIdUse(id, file, PositionOf(before, before.Length)));
        }
    }

    private static SourcePosition PositionOf(string text, int index)
    {
        int line = 1, column = 1;
        for (int i = 0; i < index && i < text.Length; i++)
        {
            if (text[i] == '\n') (line, column) = (line + 1, 1);
            else column++;
        }
        return new SourcePosition(line, column);
    }
}
