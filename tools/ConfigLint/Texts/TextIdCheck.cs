using ConfigLint.Findings;
using ConfigLint.Text;

namespace ConfigLint.Texts;

/// <summary>
/// Every text id the scenes and the code look up against the string tables: one that no table
/// has shows on screen as the raw id (an error); one with a text in one language and an empty
/// other column shows the other language's text, or nothing (a warning).
/// </summary>
internal static class TextIdCheck
{
    /// <summary>Where the game keeps what this check reads, from the repository's root.</summary>
    public static readonly string[] Tables =
    [
        Path.Combine("src", "Sdk", "resources", "localizations", "nubostring.txt"),
        Path.Combine("src", "Game", "resources", "localizations", "string.txt"),
    ];

    public static readonly string ScenesFolder = Path.Combine("src", "Game", "assets", "scenes");

    /// <summary>The code that looks texts up: the game and the SDK.</summary>
    public static readonly string[] CodeFolders = [Path.Combine("src", "Game"), Path.Combine("src", "Sdk")];

    /// <summary>Checks the repository at <paramref name="root"/>; paths in findings are shown relative to <paramref name="shownFrom"/>.</summary>
    public static (IReadOnlyList<Finding> Findings, int Files) Run(string root, string shownFrom)
    {
        string Show(string path) => Path.GetRelativePath(shownFrom, path);
        var entries = new List<StringEntry>();
        int files = 0;
        foreach (string table in Tables.Select(t => Path.Combine(root, t)).Where(File.Exists))
        {
            entries.AddRange(StringTable.Read(Show(table), File.ReadAllText(table)));
            files++;
        }
        var uses = new List<TextIdUse>();
        foreach (string scene in Directory.EnumerateFiles(Path.Combine(root, ScenesFolder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            uses.AddRange(TextIdUses.InScene(Show(scene), File.ReadAllText(scene)));
            files++;
        }
        foreach (string folder in CodeFolders.Select(f => Path.Combine(root, f)).Where(Directory.Exists))
        {
            foreach (string code in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories).Where(IsSource).Order(StringComparer.Ordinal))
            {
                uses.AddRange(TextIdUses.InCode(Show(code), File.ReadAllText(code)));
                files++;
            }
        }
        return (Check(entries, uses), files);
    }

    /// <summary>The findings for these entries and uses, in the order of the uses, then of the entries.</summary>
    public static IReadOnlyList<Finding> Check(IReadOnlyList<StringEntry> entries, IReadOnlyList<TextIdUse> uses)
    {
        var known = entries.Select(e => e.Id).ToHashSet(StringComparer.Ordinal);
        var findings = new List<Finding>();
        foreach (var use in uses.Where(u => !known.Contains(u.Id)))
        {
            findings.Add(new Finding(use.File, use.Position, FindingCodes.TextIdMissing,
                $"text id \"{use.Id}\" is in no string table{Suggestion.DidYouMean(use.Id, known)}: the screen shows \"{use.Id}\" as it is"));
        }
        // The app's table is read after the SDK's: the last entry of an id is the one shown.
        foreach (var entry in entries.GroupBy(e => e.Id, StringComparer.Ordinal).Select(g => g.Last()))
        {
            if (entry.English.Length > 0 == entry.Chinese.Length > 0) continue;
            string has = entry.English.Length > 0 ? "English" : "Chinese", lacks = entry.English.Length > 0 ? "Chinese" : "English";
            findings.Add(new Finding(entry.File, entry.Position, FindingCodes.TextColumnEmpty,
                $"text id \"{entry.Id}\" has {(has == "English" ? "an" : "a")} {has} text and an empty {lacks} column: {lacks} players get a fallback, not a text of their own"));
        }
        return findings;
    }

    private static bool IsSource(string path) =>
        !path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar).Any(part => part is "bin" or "obj");
}
