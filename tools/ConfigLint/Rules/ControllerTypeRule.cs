using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// Ad entries of a position whose type has no controller class. Only splash lacks one, but
/// every missing or unrecognized "type" is splash, so each entry of such a position is refused.
/// </summary>
internal sealed class ControllerTypeRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        foreach ((PlacementEntry placement, JsonSourceObject entry) in ad.AdEntries)
        {
            // A repeated position name adds its ads to the first entry's placement, of the first entry's type.
            PlacementEntry typed = placement.TypeSource;
            if (HasControllerClass(typed.OwnTypeCode)) continue;

            string position = placement.IsCreated ? $"position \"{placement.Name}\"" : "this position";
            string why = typed.TypeText switch
            {
                null => $"has no \"{PlaceType}\", so it is Splash",
                "Splash" => "is Splash",
                string text => $"has \"{PlaceType}\" \"{text}\", which counts as Splash",
            };
            if (placement.First is not null) why += $" (its first entry, line {typed.Entry.Position.Line}, decides)";
            sink.Report(ad.File, entry.Position, FindingCodes.TypeWithoutController,
                $"{position} {why}, and no controller class serves Splash: the entry is refused{LoggedLine(ad, entry)}");
        }
    }

    // The factory reaches the type test only for an entry whose network passed.
    private static string LoggedLine(AdConfig ad, JsonSourceObject entry)
    {
        string? source = SdkText.Read(entry.Get(Source));
        bool reachesTypeTest = source is not null && Networks.Contains(source)
            && !string.IsNullOrEmpty(ad.RegisteredVendor(source)?.UsableAppId);
        return reachesTypeTest ? $" (\"addAdvertController {source} unknow type {TypeSplash}\")" : "";
    }
}
