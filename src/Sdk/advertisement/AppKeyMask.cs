using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.Json;

namespace Nubo.advertisement;

/// <summary>
/// Keeps the TopOn app key out of the log: a line shows a key by its last four characters only
/// ("****abcd"), and a shorter key not at all ("****").
/// </summary>
internal static partial class AppKeyMask
{
    private const string Stars = "****";

    /// <summary>The key as a log line may show it; an absent or empty key stays empty.</summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "";
        return secret.Length < 5 ? Stars : Stars + secret[^4..];
    }

    /// <summary>
    /// A TopOn "appid" as a log line may show it: the app id, "|", and the masked key. Without a
    /// "|" nothing tells the id from the key, so the whole text is masked.
    /// </summary>
    public static string MaskTopOnAppId(string? appId) =>
        TopOnAppId.TrySplit(appId, out string? id, out string? key) ? id + TopOnAppId.Separator + Mask(key) : Mask(appId);

    /// <summary>
    /// An ad configuration text with the "appid" of every TopOn network entry masked. A text
    /// that cannot be read as a configuration has every "appid" string masked instead, since
    /// its TopOn entry cannot be told apart.
    /// </summary>
    public static string MaskConfigText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            var vendors = JsonDoc.Parse(text).GetObjectArray(AdvertManager.CFG_TAG_VENDORLIST);
            if (vendors is null) return text;
            foreach (var vendor in vendors)
            {
                if (vendor.GetString(AdvertManager.CFG_TAG_NAME) != AdvertManager.ADSOURCE_TOPON) continue;
                foreach (var (key, value) in vendor.Members)
                {
                    if (key != AdvertManager.CFG_TAG_APPID || value.ValueKind != JsonValueKind.String) continue;
                    // The token as it stands in the text, escapes included, so an escaped key is found too.
                    string masked = JsonSerializer.Serialize(MaskTopOnAppId(value.GetString()));
                    text = text.Replace(value.GetRawText(), masked, StringComparison.Ordinal);
                }
            }
            return text;
        }
        catch (ConfigurationException)
        {
            return AnyAppId().Replace(text, m => m.Groups["head"].Value + MaskTopOnAppId(m.Groups["value"].Value) + "\"");
        }
    }

    [GeneratedRegex(@"(?<head>""appid""\s*:\s*"")(?<value>(?:[^""\\]|\\.)*)""", RegexOptions.CultureInvariant)]
    private static partial Regex AnyAppId();
}
