using System.Globalization;
using System.Text.RegularExpressions;
using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using ConfigLint.Text;
using static ConfigLint.Configs.GlobalVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// The ad pacing keys of the global configuration. The SDK keeps every "advertparam…" value as
/// text and parses the three it asks for as decimal integers, so a key must have one of those
/// forms to be read, its value must be digits, and the placement it names should exist.
/// </summary>
internal sealed partial class PacingRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Global is not { } global) return;
        IReadOnlyList<string>? placements = KnownPlacements(subject.Ad);
        foreach (JsonSourceMember member in global.Root!.Members)
        {
            if (!member.Name.StartsWith(PacingPrefix, StringComparison.Ordinal)) continue;
            if (PacingKey.Parse(member.Name) is not { } key)
            {
                sink.Report(global, member.NamePosition, FindingCodes.PacingKeyNeverRead,
                    $"pacing key \"{member.Name}\" is never read: the SDK reads \"{PacingPrefix}_\" + placement + "
                    + $"{string.Join(", ", PacingSuffixes.Select(s => SdkText.Quote("_" + s)))}{SuffixHint(member.Name)}");
                continue;
            }

            if (Problem(member.Value) is { } problem)
            {
                sink.Report(global, member.Value.Position, FindingCodes.PacingNotInteger,
                    $"\"{member.Name}\" is {member.Value.Describe()}, {problem}: the SDK reads pacing values as decimal integers and uses 0 for this one; write digits, e.g. \"2\"");
            }

            if (placements is not null && !placements.Contains(key.Placement))
            {
                sink.Report(global, member.NamePosition, FindingCodes.PacingUnknownPlacement,
                    $"pacing key \"{member.Name}\" is for placement \"{key.Placement}\", which is not in {subject.Ad!.File.DisplayName}'s "
                    + $"\"{AdVocabulary.PlaceList}\"{Suggestion.DidYouMean(key.Placement, placements)}");
            }
        }
    }

    // Null when the ad configuration gives no list to compare with (a missing or broken one is reported there).
    private static IReadOnlyList<string>? KnownPlacements(AdConfig? ad) =>
        ad?.Root.Get(AdVocabulary.PlaceList) is JsonSourceArray ? [.. ad.PlacementNames] : null;

    // The value as the SDK has it (a string as it is, a number as its JSON text), parsed as the SDK
    // does: decimal digits with an optional sign, no spaces, within 32 bits.
    private static string? Problem(JsonSourceValue value)
    {
        if (value is not JsonSourceScalar { Kind: JsonKind.String or JsonKind.Number } scalar) return "not a string or number";
        string text = SdkText.Read(scalar)!;
        if (!DecimalInteger().IsMatch(text)) return "not a decimal integer";
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : "which does not fit 32 bits";
    }

    // "advertparam_levelend_it_lowerlvl": the suffix nearest to a known one, if any.
    private static string SuffixHint(string key)
    {
        string lead = PacingPrefix + "_";
        int cut = key.LastIndexOf('_');
        if (!key.StartsWith(lead, StringComparison.Ordinal) || cut < lead.Length) return "";
        string placement = key[lead.Length..cut];
        return placement.Length > 0 && Suggestion.Closest(key[(cut + 1)..], PacingSuffixes) is { } suffix
            ? $" (did you mean \"{PacingKey.Format(placement, suffix)}\"?)"
            : "";
    }

    [GeneratedRegex(@"^[+-]?[0-9]+\z")]
    private static partial Regex DecimalInteger();
}
