using Nubo.advertisement;

namespace Nubo.debug;

/// <summary>
/// Keeps the TopOn app key off the debugger's screen. The SDK masks the key where it writes it;
/// a text that still carries it (an adapter's error, an event's parameter) is masked here too.
/// </summary>
internal static class AppKeyScrub
{
    /// <summary>The text with the key of <paramref name="session"/>'s TopOn registration masked.</summary>
    public static string Text(SdkSession session, string text)
    {
        var manager = session.m_Instance;
        if (manager is null || !manager.m_vendorList.TryGetValue(AdvertManager.ADSOURCE_TOPON, out string? appId)) return text;
        if (!TopOnAppId.TrySplit(appId, out _, out string? key) || key.Length == 0) return text;
        return text.Contains(key, StringComparison.Ordinal) ? text.Replace(key, AppKeyMask.Mask(key), StringComparison.Ordinal) : text;
    }
}
