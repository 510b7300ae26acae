using Nubo.advertisement.Admob;
using Nubo.advertisement.TopOn;
using Nubo.advertisement.Unity;
using Platform.Json;

namespace Nubo.advertisement;

/// <summary>Builds one controller from its "adList" entry, the manager's app name and description, and the placement's debug flag.</summary>
public delegate AdvertBaseController AdvertControllerFactory(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug);

/// <summary>The three kinds of controller a network has; a full-video position uses interstitials.</summary>
public enum AdvertControllerKind
{
    Banner,
    Interstitial,
    RewardedVideo,
}

/// <summary>
/// Which adapter class serves which network and kind: the table the placement's factory picks
/// from. The adapters are registered in <see cref="BuiltIn"/>, one line each.
/// </summary>
internal static class AdvertControllerTypes
{
    /// <summary>The adapter classes, by network key and kind.</summary>
    private static readonly (string Source, AdvertControllerKind Kind, AdvertControllerFactory Make)[] BuiltIn =
    [
        (AdvertManager.ADSOURCE_TOPON, AdvertControllerKind.Banner, (cfg, name, desc, debug) => new AdvertTopOnBannerController(cfg, name, desc, debug)),
        (AdvertManager.ADSOURCE_TOPON, AdvertControllerKind.Interstitial, (cfg, name, desc, debug) => new AdvertTopOnInterstitialController(cfg, name, desc, debug)),
        (AdvertManager.ADSOURCE_TOPON, AdvertControllerKind.RewardedVideo, (cfg, name, desc, debug) => new AdvertTopOnRewardedVideoController(cfg, name, desc, debug)),
        (AdvertManager.ADSOURCE_ADMOB, AdvertControllerKind.Banner, (cfg, name, desc, debug) => new AdvertAdmobBannerController(cfg, name, desc, debug)),
        (AdvertManager.ADSOURCE_ADMOB, AdvertControllerKind.Interstitial, (cfg, name, desc, debug) => new AdvertAdmobInterstitialController(cfg, name, desc, debug)),
        (AdvertManager.ADSOURCE_ADMOB, AdvertControllerKind.RewardedVideo, (cfg, name, desc, debug) => new AdvertAdmobRewardedVideoController(cfg, name, desc, debug)),
        (AdvertManager.ADSOURCE_UNITY, AdvertControllerKind.Banner, (cfg, name, desc, debug) => new AdvertUnityBannerController(cfg, name, desc, debug)),
        (AdvertManager.ADSOURCE_UNITY, AdvertControllerKind.Interstitial, (cfg, name, desc, debug) => new AdvertUnityInterstitialController(cfg, name, desc, debug)),
        (AdvertManager.ADSOURCE_UNITY, AdvertControllerKind.RewardedVideo, (cfg, name, desc, debug) => new AdvertUnityRewardedVideoController(cfg, name, desc, debug)),
    ];

    private static Dictionary<(string Source, AdvertControllerKind Kind), AdvertControllerFactory> s_table = FromBuiltIn();

    /// <summary>The kind of controller a position of type <paramref name="adType"/> gets; none for splash and unknown types.</summary>
    public static AdvertControllerKind? KindOf(int adType) => adType switch
    {
        AdvertManager.ADTYPE_BANNER => AdvertControllerKind.Banner,
        AdvertManager.ADTYPE_INTERSTITIAL or AdvertManager.ADTYPE_FULLVIDEO => AdvertControllerKind.Interstitial,
        AdvertManager.ADTYPE_REWARDVIDEO => AdvertControllerKind.RewardedVideo,
        _ => null,
    };

    /// <summary>The constructor registered for a network and kind; absent when none is.</summary>
    public static AdvertControllerFactory? Find(string source, AdvertControllerKind kind) =>
        s_table.TryGetValue((source, kind), out var make) ? make : null;

    /// <summary>Registers (or replaces) the constructor of a network and kind (tests bring their own controllers).</summary>
    internal static void Register(string source, AdvertControllerKind kind, AdvertControllerFactory make)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(make);
        s_table[(source, kind)] = make;
    }

    /// <summary>Takes the constructor of a network and kind out of the table (tests of the factory's refusal).</summary>
    internal static void Unregister(string source, AdvertControllerKind kind) => s_table.Remove((source, kind));

    /// <summary>Back to the adapter classes alone (tests).</summary>
    internal static void ResetState() => s_table = FromBuiltIn();

    private static Dictionary<(string, AdvertControllerKind), AdvertControllerFactory> FromBuiltIn()
    {
        var table = new Dictionary<(string, AdvertControllerKind), AdvertControllerFactory>();
        foreach (var (source, kind, make) in BuiltIn) table[(source, kind)] = make;
        return table;
    }
}
