using Platform.Ads.Admob;
using Platform.Ads.TopOn;
using Platform.Ads.UnityAds;

namespace Nubo.advertisement;

/// <summary>
/// The network clients the adapters and the start-up calls talk to: the running engine's, looked
/// up at each use, so a controller always reaches the networks of the engine that is current.
/// Tests may put their own client of a network in its place.
/// </summary>
internal static class AdNetworkClients
{
    private static IAdmobClient? s_admob;
    private static ITopOnClient? s_topOn;
    private static IUnityAdsClient? s_unity;

    public static IAdmobClient Admob => s_admob ?? SdkPlatform.Engine.Ads.Admob;

    public static ITopOnClient TopOn => s_topOn ?? SdkPlatform.Engine.Ads.TopOn;

    public static IUnityAdsClient Unity => s_unity ?? SdkPlatform.Engine.Ads.Unity;

    /// <summary>Uses the given clients; an absent one means the engine's (tests).</summary>
    internal static void Use(IAdmobClient? admob = null, ITopOnClient? topOn = null, IUnityAdsClient? unity = null)
    {
        s_admob = admob;
        s_topOn = topOn;
        s_unity = unity;
    }

    /// <summary>Back to the engine's clients (tests).</summary>
    internal static void ResetState() => Use();
}
