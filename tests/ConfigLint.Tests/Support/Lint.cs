/*
 * Passes fixture texts to ConfigLinter.Lint under the fixture file names and turns findings into
 * indented lines, with a placeholder line when there are none.
 */
using ConfigLint.Findings;

namespace ConfigLint.Tests.Support;

/// <summary>Runs the linter on fixture texts.</summary>
internal static class Lint
{
    /// <summary>
    /// A null text becomes a null input, not an empty file.
    /// </summary>
    public static IReadOnlyList<Finding> Texts(string? global, string? ad) =>
        ConfigLinter.Lint(
            global is null ? null : ConfigInput.FromText(Fixtures.GbName, global),
            ad is null ? null : ConfigInput.FromText(Fixtures.AdName, ad)).Findings;

    public static string Describe(IEnumerable<Finding> findings)
    {
        string lines = string.Join("\n", findings.Select(f => "  " + f.Format()));
        return lines.Length == 0 ? "  (no findings)" : lines;
    }
}
