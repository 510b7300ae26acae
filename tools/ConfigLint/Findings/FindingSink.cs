/*
 * Keeps findings in a private list in the order they are reported, neither sorting them nor
 * dropping repeats.
 */
using ConfigLint.Configs;
using ConfigLint.Json;

namespace ConfigLint.Findings;

/// <summary>Collects the findings of one run.</summary>
internal sealed class FindingSink
{
    private readonly List<Finding> _findings = [];

    /// <summary>
    /// Exposes the live list, so later reports also appear in a reference taken earlier.
    /// </summary>
    public IReadOnlyList<Finding> Findings => _findings;

    public void Report(ConfigFile file, SourcePosition at, FindingCode code, string message) =>
        Report(file.DisplayName, at, code, message);

    public void Report(string file, SourcePosition at, FindingCode code, string message) =>
        _findings.Add(new Finding(file, at, code, message));
}
