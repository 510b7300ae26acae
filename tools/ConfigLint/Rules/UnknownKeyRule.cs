/*
 * Compares the member names at each level of both files with the keys known for that level.
 * CheckGlobal handles the flat global file, while CheckAd takes the ad file level by level and
 * gives CheckObject the matching key list. A key is thus judged by where it stands: one that is
 * valid in an ad entry is unknown in a placement.
 */
using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using ConfigLint.Text;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// Keys nothing reads, at every level of both files, with the closest known key as a hint.
/// Pacing keys ("advertparam…") are the pacing rule's; "bannerPosition" is the banner rule's.
/// </summary>
internal sealed class UnknownKeyRule : ILintRule
{
    /// <summary>
    /// These lists serve both as the filter and as the source of suggestions, and names must match
    /// exactly, letter case included. A key the SDK starts to read has to be added at its own
    /// level, or it will be reported as ignored.
    /// </summary>
    private static readonly string[] AdRootKeys = [VendorList, PlaceList];
    private static readonly string[] VendorKeys = [Name, AppId, NotInit];
    private static readonly string[] PlacementKeys = [Name, PlaceType, PlayModel, LaunchTime, Show, AdList];
    private static readonly string[] AdEntryKeys = [Source, AdId, LoadSecond, ShowTimes, BannerPosition];
    private static readonly string[] GlobalKeys = [.. GlobalVocabulary.TextKeys, .. GlobalVocabulary.FlagKeys];

    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Global is { } global) CheckGlobal(global, sink);
        if (subject.Ad is { } ad) CheckAd(ad, sink);
    }

    private static void CheckGlobal(ConfigFile file, FindingSink sink)
    {
        foreach (JsonSourceMember member in file.Root!.Members)
        {
            // The prefix alone is enough to pass a key on: PacingRule also reports those whose
            // remaining form is wrong.
            if (GlobalKeys.Contains(member.Name) || member.Name.StartsWith(GlobalVocabulary.PacingPrefix, StringComparison.Ordinal)) continue;
            string hint = Suggestion.DidYouMean(member.Name, GlobalKeys);
            // The pacing hint is tried only when no known key is close, so a message never carries
            // two suggestions.
            if (hint.Length == 0) hint = PacingHint(member.Name);
            sink.Report(file, member.NamePosition, FindingCodes.UnknownKey,
                $"unknown key \"{member.Name}\" in the global configuration: no part of the SDK reads it, "
                + $"only game code asking for it by name{hint}");
        }
    }

    private static void CheckAd(AdConfig ad, FindingSink sink)
    {
        CheckObject(ad.File, ad.Root, AdRootKeys, "the ad configuration", sink);
        foreach (VendorEntry vendor in ad.Vendors) CheckObject(ad.File, vendor.Entry, VendorKeys, "a network entry", sink);
        foreach (PlacementEntry placement in ad.Placements)
        {
            CheckObject(ad.File, placement.Entry, PlacementKeys, "a placement entry", sink);
            foreach (JsonSourceObject entry in placement.AdEntries) CheckObject(ad.File, entry, AdEntryKeys, "an ad entry", sink);
        }
    }

    /// <summary>
    /// Looks at the names of this one object and does not descend into its values; CheckAd calls it
    /// again for nested entries.
    /// </summary>
    private static void CheckObject(ConfigFile file, JsonSourceObject obj, string[] known, string where, FindingSink sink)
    {
        foreach (JsonSourceMember member in obj.Members)
        {
            if (known.Contains(member.Name)) continue;
            sink.Report(file, member.NamePosition, FindingCodes.UnknownKey,
                $"unknown key \"{member.Name}\" in {where}: the ad manager ignores it{Suggestion.DidYouMean(member.Name, known)}");
        }
    }

    // "AdvertParam_x_lowerlevel" or "adverparam_x_lowerlevel": a pacing key with a misspelt prefix.
    private static string PacingHint(string key)
    {
        // Cuts at the first underscore because the rest may hold more of them. For
        // "AdvertParam_x_lowerlevel" the cut is 11: "AdvertParam" is compared with the real
        // prefix, and "_x_lowerlevel" is kept unchanged in the suggestion.
        int cut = key.IndexOf('_');
        // Covers both no underscore (-1) and a leading one (0), where there is no prefix to
        // compare.
        if (cut <= 0) return "";
        string prefix = key[..cut];
        return Suggestion.Closest(prefix, [GlobalVocabulary.PacingPrefix]) is null
            ? ""
            : $" (did you mean \"{GlobalVocabulary.PacingPrefix}{key[cut..]}\"?)";
    }
}
