using ConfigLint.Json;

namespace ConfigLint.Texts;

/// <summary>One entry of a string table: its id, its English and Chinese texts, where it stands.</summary>
internal sealed record StringEntry(string Id, string English, string Chinese, string File, SourcePosition Position);

/// <summary>
/// A string table as the SDK reads it: one entry per line, <c>id|English|Chinese</c>; a line
/// starting with "#" and an empty line are skipped.
/// </summary>
internal static class StringTable
{
    public static IEnumerable<StringEntry> Read(string displayPath, string text)
    {
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] columns = line.Split('|');
            if (columns[0].Length == 0) continue;
            yield return new StringEntry(columns[0], columns.Length > 1 ? columns[1] : "", columns.Length > 2 ? columns[2] : "", displayPath, new SourcePosition(i + 1, 1));
        }
    }
}
