using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// Ad entries without an ad unit id. The controller is still built, but every request it makes
/// names no unit, so it never fills.
/// </summary>
internal sealed class AdUnitIdRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        foreach ((_, JsonSourceObject entry) in ad.AdEntries)
        {
            JsonSourceValue? value = entry.Get(AdId);
            if (value is { Kind: JsonKind.Object or JsonKind.Array } || !SdkText.IsAbsentOrEmpty(value)) continue;
            sink.Report(ad.File, value?.Position ?? entry.Position, FindingCodes.AdIdMissing,
                $"ad entry {(value is null ? "without an" : "with an empty")} \"{AdId}\": its requests name no ad unit "
                + "(only AdMob in debug mode substitutes its test unit)");
        }
    }
}
