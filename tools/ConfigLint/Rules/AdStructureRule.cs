/*
 * Reports the spots where the ad configuration's shape or strictly typed values would stop the ad
 * manager. Check tests the two top-level lists, then goes through the placements and their ad
 * entries, passing each value to CheckList, CheckInteger or CheckBoolean. These helpers share no
 * state and write straight to the sink, so one bad value does not keep the later ones from being
 * checked.
 */
using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// The shape the ad manager insists on: the two top-level lists, arrays of objects, and the
/// integer and boolean values it reads with strict getters. Any of these stops the manager
/// applying the file at that point (a missing list makes it give up before it starts).
/// </summary>
internal sealed class AdStructureRule : ILintRule
{
    /// <summary>
    /// A file that has both lists missing gets two findings, since neither branch returns early;
    /// the second message is worded to fit the first.
    /// </summary>
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        ConfigFile file = ad.File;

        JsonSourceValue? vendorList = ad.Root.Get(VendorList);
        if (vendorList is null)
        {
            sink.Report(file, ad.Root.Position, FindingCodes.ListMissing,
                $"missing \"{VendorList}\": the ad manager logs \"libInitByJConfig vendorlist null\" and applies nothing of this file");
        }
        else
        {
            CheckList(file, VendorList, vendorList, sink);
        }

        JsonSourceValue? placeList = ad.Root.Get(PlaceList);
        if (placeList is null)
        {
            // Without "vendorList" the manager has already given up before it looks for this one.
            string outcome = vendorList is null
                ? "without it the ad manager builds no position"
                : "the ad manager logs \"libInitByJConfig placelist null\", initializes the networks and builds no position";
            sink.Report(file, ad.Root.Position, FindingCodes.ListMissing, $"missing \"{PlaceList}\": {outcome}");
        }
        else
        {
            CheckList(file, PlaceList, placeList, sink);
        }

        foreach (PlacementEntry placement in ad.Placements)
        {
            // A null and an empty name both fail the length test, so the message falls back to
            // "this placement" instead of quoting nothing.
            string what = placement.Name is { Length: > 0 } name ? $"placement \"{name}\"" : "this placement";
            CheckInteger(file, placement.Entry, LaunchTime, what, sink);
            CheckBoolean(file, placement.Entry, Show, what, sink);
            // An absent "adList" is passed over because PlacementRule reports it; here only the
            // shape of a list that is present matters.
            if (placement.Entry.Get(AdList) is { } adList) CheckList(file, AdList, adList, sink);
            foreach (JsonSourceObject entry in placement.AdEntries)
            {
                CheckInteger(file, entry, LoadSecond, "this ad entry", sink);
                CheckInteger(file, entry, ShowTimes, "this ad entry", sink);
            }
        }
    }

    /// <summary>
    /// A value that is not an array gives one finding and ends the check, as there are no items to
    /// look at. In an array, every item that is not an object gets its own finding, numbered from
    /// zero: for [{}, 5, {}] the message names entry 1.
    /// </summary>
    private static void CheckList(ConfigFile file, string key, JsonSourceValue list, FindingSink sink)
    {
        if (list is not JsonSourceArray array)
        {
            sink.Report(file, list.Position, FindingCodes.ListNotArray,
                $"\"{key}\" must be an array, found {list.Describe()}: {file.RefusalConsequence}");
            return;
        }
        for (int i = 0; i < array.Items.Count; i++)
        {
            if (array.Items[i] is not JsonSourceObject)
            {
                sink.Report(file, array.Items[i].Position, FindingCodes.EntryNotObject,
                    $"entry {i} of \"{key}\" must be an object, found {array.Items[i].Describe()}: {file.RefusalConsequence}");
            }
        }
    }

    // A strict getter: a JSON null is a wrong value, not a missing one.
    private static void CheckInteger(ConfigFile file, JsonSourceObject obj, string key, string what, FindingSink sink)
    {
        // "launchTime" has its own code, while both ad-entry limits share the other one. A further
        // integer key passed in here would also be reported as an ad limit unless this choice is
        // extended.
        FindingCode code = key == LaunchTime ? FindingCodes.LaunchTimeInvalid : FindingCodes.AdLimitInvalid;
        // Member is used where the other checks use Get because it tells an absent key from one
        // written as null. The first arm therefore sees only absent keys, and a written null falls
        // through to the last arm with a position of its own.
        switch (obj.Member(key)?.Value)
        {
            case null:
                sink.Report(file, obj.Position, code, $"{what} has no \"{key}\", which must be an integer: {file.RefusalConsequence}");
                break;
            // Must stay above the general arm, which would otherwise match valid integers too. A
            // value such as 2147483648 is one past the 32-bit maximum, so it does not match here
            // and is reported below.
            case JsonSourceScalar { Int32Value: not null }:
                break;
            case JsonSourceValue value:
                sink.Report(file, value.Position, code,
                    $"\"{key}\" must be an integer that fits 32 bits, found {value.Describe()}: {file.RefusalConsequence}");
                break;
        }
    }

    /// <summary>
    /// Follows the same three-way split as CheckInteger: absent, right, wrong. The test is on the
    /// JSON kind, so the quoted text "true" is a string and is reported, as are 1 and null.
    /// </summary>
    private static void CheckBoolean(ConfigFile file, JsonSourceObject obj, string key, string what, FindingSink sink)
    {
        switch (obj.Member(key)?.Value)
        {
            case null:
                sink.Report(file, obj.Position, FindingCodes.ShowInvalid, $"{what} has no \"{key}\", which must be true or false: {file.RefusalConsequence}");
                break;
            case { Kind: JsonKind.True or JsonKind.False }:
                break;
            case JsonSourceValue value:
                sink.Report(file, value.Position, FindingCodes.ShowInvalid,
                    $"\"{key}\" must be true or false, found {value.Describe()}: {file.RefusalConsequence}");
                break;
        }
    }
}
