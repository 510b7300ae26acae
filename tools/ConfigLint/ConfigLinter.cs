/*
 * Checks the SDK's configuration files and returns what is wrong with them as a sorted report.
 * Lint passes each given file to Load, which parses it and reports text that is not JSON or not an
 * object, then runs the rules over both files together. Loader and rules write to one FindingSink,
 * and Lint sorts its findings at the end, so a rule need not report in order.
 */
using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using ConfigLint.Rules;

namespace ConfigLint;

/// <summary>A file to check: the name findings print and its bytes.</summary>
internal sealed record ConfigInput(string DisplayName, byte[] Bytes)
{
    public static ConfigInput FromText(string displayName, string text) =>
        new(displayName, System.Text.Encoding.UTF8.GetBytes(text));
}

/// <summary>The findings of one run, in file order and then by position.</summary>
internal sealed class LintReport(IReadOnlyList<Finding> findings)
{
    public IReadOnlyList<Finding> Findings { get; } = findings;

    public int Errors => Findings.Count(f => f.Severity == Severity.Error);

    public int Warnings => Findings.Count(f => f.Severity == Severity.Warning);
}

/// <summary>
/// Checks a global and an ad configuration against what the SDK does with them. Either may be
/// left out; the cross-file check (pacing keys against the placements) needs both.
/// </summary>
internal static class ConfigLinter
{
    /// <summary>
    /// The same rule objects serve each run, so a rule must not carry state from one check to the
    /// next. Their order here matters only for findings at the same position.
    /// </summary>
    private static readonly ILintRule[] Rules =
    [
        new DuplicateKeyRule(),
        new UnknownKeyRule(),
        new TextValueRule(),
        new AdStructureRule(),
        new VendorRule(),
        new PlacementRule(),
        new AdSourceRule(),
        new ControllerTypeRule(),
        new AdUnitIdRule(),
        new BannerPositionRule(),
        new UnservedPositionRule(),
        new SharedUnitRule(),
        new GlobalFlagRule(),
        new PacingRule(),
    ];

    public static LintReport Lint(ConfigInput? global, ConfigInput? ad)
    {
        var sink = new FindingSink();
        // Null means the file was not given; a file that was given but refused is a ConfigFile
        // with a null root.
        ConfigFile? globalFile = global is null ? null : Load(global, ConfigKind.Global, sink);
        ConfigFile? adFile = ad is null ? null : Load(ad, ConfigKind.Ad, sink);
        var subject = new LintSubject(globalFile, adFile);
        foreach (ILintRule rule in Rules) rule.Check(subject, sink);

        // Findings for the global file sort as 0 and those for the ad file as 1, even when the
        // global one is left out, as null then holds its slot. The lookup goes by display name, so
        // the two names must differ to keep the files apart.
        var fileOrder = new List<string?> { global?.DisplayName, ad?.DisplayName };
        // OrderBy is stable: findings at the same line and column keep the order the sink holds
        // them in.
        List<Finding> ordered = [.. sink.Findings
            .OrderBy(f => fileOrder.IndexOf(f.File))
            .ThenBy(f => f.Position.Line)
            .ThenBy(f => f.Position.Column)];
        return new LintReport(ordered);
    }

    private static ConfigFile Load(ConfigInput input, ConfigKind kind, FindingSink sink)
    {
        string refusal = kind == ConfigKind.Global ? "the SDK refuses the whole global configuration" : "the ad manager refuses the whole file";
        JsonParseResult parsed = JsonSourceParser.Parse(SourceText.FromBytes(input.Bytes));
        if (parsed.Root is null)
        {
            sink.Report(input.DisplayName, parsed.ErrorPosition, FindingCodes.NotJson, $"not valid JSON: {parsed.Error}; {refusal}");
            return new ConfigFile(input.DisplayName, kind, null);
        }
        // Valid JSON can still be refused here: a file holding [1] parses, but its root is an
        // array.
        if (parsed.Root is not JsonSourceObject root)
        {
            sink.Report(input.DisplayName, parsed.Root.Position, FindingCodes.NotObject,
                $"the file holds {parsed.Root.Describe()}, not a JSON object; {refusal}");
            // The null root keeps the file's name and kind but leaves no content. AdConfig throws
            // on such a file, so code must test Root before building one.
            return new ConfigFile(input.DisplayName, kind, null);
        }
        return new ConfigFile(input.DisplayName, kind, root);
    }
}
