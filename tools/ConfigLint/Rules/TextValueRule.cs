using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// Values the SDK reads as text. Its reader takes a string as it is and a number or boolean as
/// its JSON text (a warning: probably not what was meant), but fails on an object or an array
/// (an error). Keys whose text another rule judges (a network key, a "type") get only the error
/// here, so that one mistake gives one finding.
/// </summary>
internal sealed class TextValueRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Global is { } global)
        {
            foreach (string key in GlobalVocabulary.TextKeys) CheckText(global, global.Root!, key, warnOnScalar: true, sink);
        }
        if (subject.Ad is not { } ad) return;
        foreach (VendorEntry vendor in ad.Vendors)
        {
            CheckText(ad.File, vendor.Entry, Name, warnOnScalar: false, sink);
            CheckText(ad.File, vendor.Entry, AppId, warnOnScalar: true, sink);
        }
        foreach (PlacementEntry placement in ad.Placements)
        {
            CheckText(ad.File, placement.Entry, Name, warnOnScalar: true, sink);
            CheckText(ad.File, placement.Entry, PlaceType, warnOnScalar: false, sink);
            CheckText(ad.File, placement.Entry, PlayModel, warnOnScalar: false, sink);
            foreach (JsonSourceObject entry in placement.AdEntries)
            {
                CheckText(ad.File, entry, Source, warnOnScalar: false, sink);
                CheckText(ad.File, entry, AdId, warnOnScalar: true, sink);
            }
        }
    }

    private static void CheckText(ConfigFile file, JsonSourceObject obj, string key, bool warnOnScalar, FindingSink sink)
    {
        switch (obj.Get(key))
        {
            case JsonSourceValue { Kind: JsonKind.Object or JsonKind.Array } value:
                sink.Report(file, value.Position, FindingCodes.TextNotScalar,
                    $"\"{key}\" must be a string, found {value.Describe()}: {file.RefusalConsequence}");
                break;
            case JsonSourceScalar { Kind: JsonKind.Number or JsonKind.True or JsonKind.False } scalar when warnOnScalar:
                sink.Report(file, scalar.Position, FindingCodes.TextNotString,
                    $"\"{key}\" should be a string: the SDK reads {scalar.RawText} as the text \"{scalar.RawText}\"");
                break;
        }
    }
}
