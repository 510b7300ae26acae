using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// The same TopOn or Unity unit id in two ad entries of one kind (two positions, or one listed
/// twice). Both networks call back by unit id alone: TopOn gives a load's one ad to every
/// controller that asked for the unit, and a show by one leaves the others with none; Unity Ads
/// tells every listener of the placement id about each show, so each controller reports it.
/// AdMob makes an ad object per controller, so a shared AdMob unit id is fine.
/// </summary>
internal sealed class SharedUnitRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        var firstSeen = new Dictionary<(string Source, string Kind, string Unit), (PlacementEntry Placement, JsonSourceObject Entry)>();
        foreach ((PlacementEntry placement, JsonSourceObject entry) in ad.AdEntries)
        {
            if (!ad.IsBuilt(placement, entry)) continue;
            string source = SdkText.Read(entry.Get(Source))!;
            if (source is not (TopOn or Unity) || entry.Get(AdId) is not { } idValue || SdkText.Read(idValue) is not { Length: > 0 } unit) continue;
            string kind = KindOf(placement.TypeSource.OwnTypeCode, source);
            if (!firstSeen.TryGetValue((source, kind, unit), out var earlier))
            {
                firstSeen[(source, kind, unit)] = (placement, entry);
                continue;
            }
            string where = ReferenceEquals(earlier.Placement.TypeSource, placement.TypeSource)
                ? $"position \"{placement.Name}\" already lists it (line {earlier.Entry.Position.Line})"
                : $"position \"{earlier.Placement.Name}\" already lists it (line {earlier.Entry.Position.Line})";
            string why = source == TopOn
                ? "TopOn calls back by unit id alone: both controllers hear one load, and a show by one leaves the other loaded with an ad TopOn no longer has"
                : "Unity Ads tells every listener of the placement id about each show: both controllers report it";
            sink.Report(ad.File, idValue.Position, FindingCodes.UnitListedTwice, $"{source} {kind} unit \"{unit}\" listed again: {where}; {why}");
        }
    }

    // TopOn has a listener per ad kind; Unity Ads one set of listeners for all full-screen placements, and banners apart.
    private static string KindOf(int type, string source) => type switch
    {
        TypeBanner => "banner",
        TypeRewardVideo when source == TopOn => "rewarded-video",
        _ => source == TopOn ? "interstitial" : "full-screen",
    };
}
