using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// A banner, interstitial, rewarded-video or full-video position whose "adList" is empty: the
/// position answers every load with "load no controller " and never shows an ad; a banner
/// position listing no banner unit is the usual case. Entries the factory refuses are reported
/// one by one by the source and type rules, a missing "adList" by the placement rule, and a
/// position the ad manager never builds (a broken "launchTime" or "show") by the structure rule.
/// </summary>
internal sealed class UnservedPositionRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        foreach (PlacementEntry first in ad.Placements.Where(p => p.IsCreated && p.First is null && IsBuilt(p)))
        {
            if (!HasControllerClass(first.OwnTypeCode)) continue;
            // A repeated position name adds its ads to this one.
            var entries = ad.Placements.Where(p => ReferenceEquals(p, first) || ReferenceEquals(p.First, first)).ToList();
            if (entries.Any(p => p.Entry.Get(AdList) is not JsonSourceArray { Items.Count: 0 })) continue;
            string kind = first.TypeText ?? "";
            string what = kind == "Banner" ? "no banner unit" : "no " + kind + " unit";
            sink.Report(ad.File, first.Entry.Get(AdList)!.Position, FindingCodes.PositionWithoutUnits,
                $"position \"{first.Name}\" ({kind}) lists {what}: every load answers \"load no controller \" and it never shows an ad");
        }
    }

    // The ad manager builds a position only once its "launchTime" and "show" read.
    private static bool IsBuilt(PlacementEntry placement) =>
        placement.Entry.Get(LaunchTime) is JsonSourceScalar { Int32Value: not null }
        && placement.Entry.Get(Show) is { Kind: JsonKind.True or JsonKind.False };
}
