/*
 * Checks "bannerPosition" in two stages for each ad entry that has one. An entry that is not a
 * TopOn banner gets a finding that the key is ignored, and its value is not judged; only for a
 * TopOn banner is the value compared with the two known ones.
 */
using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using ConfigLint.Text;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// "bannerPosition", the one further ad-entry key an adapter reads: the TopOn banner takes
/// "TopCenter" as the top and anything else as the bottom; no other controller looks at it.
/// </summary>
internal sealed class BannerPositionRule : ILintRule
{
    private static readonly string[] Values = [TopCenter, BottomCenter];

    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        foreach ((PlacementEntry placement, JsonSourceObject entry) in ad.AdEntries)
        {
            if (entry.Get(BannerPosition) is not { } value) continue;
            string? source = SdkText.Read(entry.Get(Source));
            // The type comes from TypeSource, because a repeated position name takes its type from
            // the first entry of that name.
            int type = placement.TypeSource.OwnTypeCode;
            if (source != TopOn || type != TypeBanner)
            {
                string which = source == TopOn ? "this TopOn entry is not in a Banner position" : $"this entry's source is {entry.Get(Source)?.Describe() ?? "missing"}";
                // Points at the key, since the whole member has no effect; the finding further
                // down points at the value, which is what needs changing there.
                sink.Report(ad.File, entry.Member(BannerPosition)!.NamePosition, FindingCodes.BannerPositionIgnored,
                    $"\"{BannerPosition}\" is read only by TopOn banners, and {which}: nothing reads it");
                continue;
            }
            // The comparison is exact, so a different letter case is reported as well.
            if (value is JsonSourceScalar { StringValue: { } text } && Values.Contains(text)) continue;
            sink.Report(ad.File, value.Position, FindingCodes.BannerPositionValue,
                $"\"{BannerPosition}\" {value.Describe()} is neither \"{TopCenter}\" nor \"{BottomCenter}\": the banner shows at the bottom"
                + Suggestion.DidYouMean(SdkText.Read(value) ?? "", Values));
        }
    }
}
