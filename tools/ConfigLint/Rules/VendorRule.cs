/*
 * Checks the network list of the ad configuration in one pass and reports each broken requirement
 * to the sink. Check hands the raw entry to CheckNotInit, then settles the name, because the
 * repeat, adapter and app id tests all depend on it. Those three tests are independent, so one
 * entry can yield several findings. The only state is a dictionary local to the call, so nothing
 * carries over between subjects.
 */
using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using ConfigLint.Text;
using static ConfigLint.Configs.AdVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// The network entries of "vendorList": each must name a network the SDK can initialize, once,
/// with an app id of the form that network needs.
/// </summary>
internal sealed class VendorRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Ad is not { } ad) return;
        ConfigFile file = ad.File;
        var firstByName = new Dictionary<string, VendorEntry>(StringComparer.Ordinal);
        foreach (VendorEntry vendor in ad.Vendors)
        {
            // Comes before the name tests, whose "continue" would otherwise hide a bad flag on a
            // nameless entry.
            CheckNotInit(file, vendor.Entry, sink);
            if (vendor.Entry.Get(Name) is { Kind: JsonKind.Object or JsonKind.Array }) continue; // the text rule's

            if (string.IsNullOrEmpty(vendor.Name))
            {
                sink.Report(file, vendor.Position, FindingCodes.VendorNameMissing,
                    $"network entry without a \"{Name}\": the ad manager logs \"initVendor error source\" and registers nothing");
                continue;
            }

            if (firstByName.TryGetValue(vendor.Name, out VendorEntry? first))
            {
                sink.Report(file, vendor.Position, FindingCodes.VendorListedTwice,
                    $"network \"{vendor.Name}\" listed again (first at line {first.Position.Line}): the ad manager initializes it again "
                    + "and keeps the app id of the last entry");
            }
            else
            {
                firstByName[vendor.Name] = vendor;
            }

            if (!Networks.Contains(vendor.Name))
            {
                string why = PermissionOnlyNetworks.Contains(vendor.Name)
                    ? "only the permission query knows it"
                    : "only \"Admob\", \"TopOn\" and \"Unity\" have adapters";
                sink.Report(file, vendor.Position, FindingCodes.VendorWithoutAdapter,
                    $"network \"{vendor.Name}\" is registered but never initialized, and no ad entry can use it: {why}"
                    + Suggestion.DidYouMean(vendor.Name, Networks));
            }

            // A missing or empty app id passes without a finding here, and the Get(AppId)! below
            // relies on that guard. "123|abc" passes; "123" is reported.
            if (vendor.Name == TopOn && !string.IsNullOrEmpty(vendor.AppId) && !vendor.AppId.Contains('|'))
            {
                sink.Report(file, vendor.Entry.Get(AppId)!.Position, FindingCodes.TopOnAppIdWithoutKey,
                    $"TopOn \"{AppId}\" \"{vendor.AppId}\" has no \"|\": TopOn needs its app id and app key as \"APPID|APPKEY\", "
                    + "and the ad manager refuses it without, so no TopOn ad can be built");
            }
        }
    }

    private static void CheckNotInit(ConfigFile file, JsonSourceObject entry, FindingSink sink)
    {
        // Null does not match the pattern, so an absent flag is accepted, while a quoted "true" is
        // reported.
        if (entry.Get(NotInit) is { Kind: not (JsonKind.True or JsonKind.False) } value)
        {
            sink.Report(file, value.Position, FindingCodes.NotInitInvalid,
                $"\"{NotInit}\" must be true or false, found {value.Describe()}: {file.RefusalConsequence}");
        }
    }
}
