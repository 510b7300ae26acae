using System.Diagnostics.CodeAnalysis;

namespace Nubo.advertisement;

/// <summary>TopOn's "appid" carries two values: the app id, a "|", and the app key (a credential).</summary>
internal static class TopOnAppId
{
    public const char Separator = '|';

    /// <summary>Splits at the first "|": the app id before it, the app key (everything) after it; false when there is no "|".</summary>
    public static bool TrySplit(string? text, [NotNullWhen(true)] out string? appId, [NotNullWhen(true)] out string? appKey)
    {
        int at = text?.IndexOf(Separator, StringComparison.Ordinal) ?? -1;
        if (at < 0)
        {
            appId = null;
            appKey = null;
            return false;
        }
        appId = text![..at];
        appKey = text[(at + 1)..];
        return true;
    }
}
