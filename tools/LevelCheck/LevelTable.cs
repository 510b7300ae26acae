using System.Globalization;
using System.Text;
using System.Text.Json;

namespace LevelCheck;

/// <summary>One level's line in the README: what the checker found with a person's pace.</summary>
public sealed record LevelRow(string Level, string Idea, int Cubes, int Balls, int Shots, bool Won)
{
    public string ToMarkdown() => string.Create(CultureInfo.InvariantCulture,
        $"| {Level} | {Idea} | {Cubes} | {Balls} | {(Won ? Shots.ToString(CultureInfo.InvariantCulture) : "not won")} |");
}

/// <summary>
/// The level table between two markers of a markdown file (the README), written by the checker
/// itself so it cannot go stale: a run over some levels replaces their rows and keeps the others.
/// </summary>
public static class LevelTable
{
    public const string Begin = "<!-- level-table:begin (made by: dotnet run --project tools/LevelCheck) -->";
    public const string End = "<!-- level-table:end -->";

    public const string Header = "| level | idea | cubes | balls | shots used, pressing only when the ball is ready and after a 0.5 s pause |\n| --- | --- | --- | --- | --- |";

    /// <summary>The idea of a level from its scene's description ("Level 4: the first ring — …").</summary>
    public static string IdeaOf(string sceneFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(sceneFile));
        var text = doc.RootElement.TryGetProperty("description", out var d) ? d.GetString() ?? "" : "";
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        if (text.StartsWith("Level ", StringComparison.Ordinal) && colon > 0) text = text[(colon + 1)..];
        return text.Trim().TrimEnd('.').Replace("|", "/", StringComparison.Ordinal);
    }

    /// <summary>
    /// <paramref name="markdown"/> with the table's rows for <paramref name="rows"/> replaced (or
    /// added), in level order; the text outside the markers is kept as it is.
    /// </summary>
    /// <exception cref="FormatException">the markers are missing or out of order.</exception>
    public static string Update(string markdown, IEnumerable<LevelRow> rows)
    {
        int begin = markdown.IndexOf(Begin, StringComparison.Ordinal);
        int end = markdown.IndexOf(End, StringComparison.Ordinal);
        if (begin < 0 || end < begin) throw new FormatException($"no level table: the file needs the lines '{Begin}' and '{End}'");
        int bodyStart = begin + Begin.Length;
        var kept = new SortedDictionary<int, string>();
        foreach (var line in markdown[bodyStart..end].Split('\n'))
        {
            var cells = line.Trim().Trim('|').Split('|');
            if (cells.Length > 1 && int.TryParse(cells[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                kept[n] = line.TrimEnd('\r');
        }
        foreach (var row in rows) kept[int.Parse(row.Level, CultureInfo.InvariantCulture)] = row.ToMarkdown();
        var table = new StringBuilder().Append('\n').Append(Header).Append('\n');
        foreach (var line in kept.Values) table.Append(line).Append('\n');
        return string.Concat(markdown.AsSpan(0, bodyStart), table.ToString(), markdown.AsSpan(end));
    }

    /// <summary>Updates the table in <paramref name="path"/>, holding the file for the whole read and write.</summary>
    public static void UpdateFile(string path, IEnumerable<LevelRow> rows)
    {
        // Held exclusively, so checks of single levels run side by side each keep their row.
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                string text;
                using (var reader = new StreamReader(file, Encoding.UTF8, leaveOpen: true)) text = reader.ReadToEnd();
                var updated = Update(text, rows);
                file.SetLength(0);
                using var writer = new StreamWriter(file, new UTF8Encoding(false));
                writer.Write(updated);
                return;
            }
            catch (IOException) when (attempt < 50 && File.Exists(path))
            {
                Thread.Sleep(100);
            }
        }
    }
}
