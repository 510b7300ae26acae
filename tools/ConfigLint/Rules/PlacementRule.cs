/*
 * Checks each placement entry for its name, its repetition, its "type" and "playModel" texts and
 * its ad list. The tests are independent, so one entry can give several findings. Whether an entry
 * counts as created or as a repeat was settled when AdConfig was read; this rule only looks at
 * IsCreated and First.
 */
using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using ConfigLint.Text;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// The placement entries of "placeList": a name, given once, and "type" and "playModel" texts
/// the ad manager recognizes (it maps any other text to a default without a word).
/// </summary>
internal sealed class PlacementRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        ConfigFile file = ad.File;
        foreach (PlacementEntry placement in ad.Placements)
        {
            JsonSourceValue? name = placement.Entry.Get(Name);
            // A name that is an object or array is left to TextValueRule, so that one mistake does
            // not give two findings.
            if (name is not { Kind: JsonKind.Object or JsonKind.Array } && !placement.IsCreated)
            {
                sink.Report(file, name?.Position ?? placement.Entry.Position, FindingCodes.PlacementNameMissing,
                    $"placement {(name is null ? "without a" : "with an empty")} \"{Name}\": the ad manager logs \"createPlacement param error \" "
                    + "and skips the entry with its ads");
            }

            // First is set on a repeated entry and refers to the entry that came before it, whose
            // line the message quotes.
            if (placement.First is { } first)
            {
                sink.Report(file, name!.Position, FindingCodes.PlacementGivenTwice,
                    $"position \"{placement.Name}\" given again (first at line {first.Entry.Position.Line}): the ad manager keeps the first entry's "
                    + $"\"{PlaceType}\", \"{PlayModel}\", \"{LaunchTime}\" and \"{Show}\" and adds this entry's ads to it");
            }

            CheckChoice(file, placement.Entry, PlaceType, TypeNames, "the position becomes Splash, which takes no ads", sink);
            CheckChoice(file, placement.Entry, PlayModel, PlayModels, "the position shows by Priority", sink);

            // The IsCreated test keeps an entry without a usable name from getting a second
            // finding, as it is skipped together with its ads anyway.
            if (placement.IsCreated && placement.Entry.Get(AdList) is null)
            {
                sink.Report(file, placement.Entry.Position, FindingCodes.PlacementWithoutAdList,
                    $"position \"{placement.Name}\" has no \"{AdList}\": it is built without ads, and start-up logs the error line "
                    + $"\"libInitByJConfig place {placement.Name} without adlist \"");
            }
        }
    }

    /// <summary>
    /// Reports a text outside the known list, along with the default it leads to. An absent key
    /// passes silently, and an object or array is TextValueRule's. A number or boolean is compared
    /// as its text, so it ends up here as an unknown value.
    /// </summary>
    private static void CheckChoice(ConfigFile file, JsonSourceObject entry, string key, IReadOnlyList<string> known, string outcome, FindingSink sink)
    {
        JsonSourceValue? value = entry.Get(key);
        if (value is null or { Kind: JsonKind.Object or JsonKind.Array }) return;
        string? text = SdkText.Read(value);
        if (text is not null && known.Contains(text)) return;
        // Any key other than "type" gets the play-model code, so a third choice key would need its
        // own case.
        FindingCode code = key == PlaceType ? FindingCodes.UnknownPlaceType : FindingCodes.UnknownPlayModel;
        sink.Report(file, value.Position, code,
            $"unknown \"{key}\" {value.Describe()}: {outcome}; known values are {string.Join(", ", known.Select(SdkText.Quote))}"
            + Suggestion.DidYouMean(text ?? "", known));
    }
}
