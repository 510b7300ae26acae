using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using ConfigLint.Text;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// The "source" of each ad entry, as the placement factory tests it: present, a network with
/// controller classes, listed in "vendorList", and listed with an app id. The factory refuses
/// the entry at the first test that fails; the finding names the line the SDK logs.
/// </summary>
internal sealed class AdSourceRule : ILintRule
{
    private const string NotInitLine = "addAdvertController not init";

    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        ConfigFile file = ad.File;
        foreach ((_, JsonSourceObject entry) in ad.AdEntries)
        {
            JsonSourceValue? value = entry.Get(Source);
            if (value is { Kind: JsonKind.Object or JsonKind.Array }) continue; // the text rule's
            string? source = SdkText.Read(value);
            if (string.IsNullOrEmpty(source))
            {
                sink.Report(file, value?.Position ?? entry.Position, FindingCodes.SourceMissing,
                    $"ad entry {(value is null ? "without a" : "with an empty")} \"{Source}\": refused (\"addAdvertController param invalid\")");
                continue;
            }

            VendorEntry? vendor = ad.RegisteredVendor(source);
            bool hasAppId = !string.IsNullOrEmpty(vendor?.UsableAppId);
            if (!Networks.Contains(source))
            {
                // The factory tests the app id before the network key, so that decides the line it logs.
                string line = hasAppId ? $"addAdvertController unknow source {source}" : NotInitLine;
                sink.Report(file, value!.Position, FindingCodes.SourceUnknown,
                    $"unknown \"{Source}\" {value.Describe()}: no controller class serves it, so the entry is refused (\"{line}\"); "
                    + $"networks are \"Admob\", \"TopOn\" and \"Unity\"{Suggestion.DidYouMean(source, Networks)}");
            }
            else if (vendor is null)
            {
                sink.Report(file, value!.Position, FindingCodes.SourceNotListed,
                    $"network \"{source}\" is not in \"{VendorList}\": refused (\"{NotInitLine}\")");
            }
            else if (!hasAppId)
            {
                string why = string.IsNullOrEmpty(vendor.AppId)
                    ? $"is listed without an \"{AppId}\" (line {vendor.Position.Line})"
                    : $"has an \"{AppId}\" without \"|\" (line {vendor.Position.Line}), so the ad manager registers it with none";
                sink.Report(file, value!.Position, FindingCodes.SourceWithoutAppId, $"network \"{source}\" {why}: refused (\"{NotInitLine}\")");
            }
        }
    }
}
