using System.Collections.Immutable;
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
/// from. The adapters are registered in <see cref="BuiltIn"/>, one line each; each engine keeps
/// its own table (<see cref="AdvertControllerTable"/>), which tests may change.
/// </summary>
internal static class AdvertControllerTypes
{
    /// <summary>The adapter classes, by network key and kind.</summary>
    private static readonly ImmutableArray<(string Source, AdvertControllerKind Kind, AdvertControllerFactory Make)> BuiltIn =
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

    /// <summary>The kind of controller a position of type <paramref name="adType"/> gets; none for splash and unknown types.</summary>
    public static AdvertControllerKind? KindOf(int adType) => adType switch
    {
        AdvertManager.ADTYPE_BANNER => AdvertControllerKind.Banner,
        AdvertManager.ADTYPE_INTERSTITIAL or AdvertManager.ADTYPE_FULLVIDEO => AdvertControllerKind.Interstitial,
        AdvertManager.ADTYPE_REWARDVIDEO => AdvertControllerKind.RewardedVideo,
        _ => null,
    };

    /// <summary>The constructor the current engine has registered for a network and kind; absent when none is.</summary>
    public static AdvertControllerFactory? Find(string source, AdvertControllerKind kind) => SdkSession.Current.ControllerTypes.Find(source, kind);

    /// <summary>Registers (or replaces) the current engine's constructor of a network and kind (tests bring their own controllers).</summary>
    internal static void Register(string source, AdvertControllerKind kind, AdvertControllerFactory make) =>
        SdkSession.Current.ControllerTypes.Register(source, kind, make);

    /// <summary>Takes the current engine's constructor of a network and kind out of its table (tests of the factory's refusal).</summary>
    internal static void Unregister(string source, AdvertControllerKind kind) => SdkSession.Current.ControllerTypes.Unregister(source, kind);

    /// <summary>A table of the adapter classes alone.</summary>
    internal static Dictionary<(string Source, AdvertControllerKind Kind), AdvertControllerFactory> FromBuiltIn()
    {
        var table = new Dictionary<(string, AdvertControllerKind), AdvertControllerFactory>();
        foreach (var (source, kind, make) in BuiltIn) table[(source, kind)] = make;
        return table;
    }
}

/// <summary>One engine's table of adapter constructors, by network key and kind; the adapter classes to begin with.</summary>
internal sealed class AdvertControllerTable
{
    private readonly Dictionary<(string Source, AdvertControllerKind Kind), AdvertControllerFactory> _table = AdvertControllerTypes.FromBuiltIn();

    /// <summary>The constructor registered for a network and kind; absent when none is.</summary>
    public AdvertControllerFactory? Find(string source, AdvertControllerKind kind) =>
        _table.TryGetValue((source, kind), out var make) ? make : null;

    /// <summary>Registers (or replaces) the constructor of a network and kind.</summary>
    public void Register(string source, AdvertControllerKind kind, AdvertControllerFactory make)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(make);
        _table[(source, kind)] = make;
    }

    /// <summary>Takes the constructor of a network and kind out of the table.</summary>
    public void Unregister(string source, AdvertControllerKind kind) => _table.Remove((source, kind));
}
