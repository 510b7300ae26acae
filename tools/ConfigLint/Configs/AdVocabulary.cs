namespace ConfigLint.Configs;

/// <summary>The keys and values of "adcfg.json" and what the ad manager maps them to.</summary>
internal static class AdVocabulary
{
    public const string VendorList = "vendorList";
    public const string PlaceList = "placeList";
    public const string AdList = "adList";

    // Network entries.
    public const string Name = "name";
    public const string AppId = "appid";
    public const string NotInit = "notinit";

    // Placement entries ("name" as above).
    public const string PlaceType = "type";
    public const string PlayModel = "playModel";
    public const string LaunchTime = "launchTime";
    public const string Show = "show";

    // Ad entries.
    public const string Source = "source";
    public const string AdId = "adid";
    public const string LoadSecond = "loadSecond";
    public const string ShowTimes = "showTimes";
    public const string BannerPosition = "bannerPosition";

    public const string TopOn = "TopOn";
    public const string Admob = "Admob";
    public const string Unity = "Unity";

    /// <summary>Networks with adapters, in the order the placement factory tests them.</summary>
    public static readonly IReadOnlyList<string> Networks = [TopOn, Admob, Unity];

    /// <summary>Networks only the permission rule knows: registered, never initialized, no controllers.</summary>
    public static readonly IReadOnlyList<string> PermissionOnlyNetworks = ["vivo", "GDT", "TT"];

    public const int TypeSplash = 1;
    public const int TypeBanner = 2;
    public const int TypeInterstitial = 3;
    public const int TypeRewardVideo = 5;
    public const int TypeFullVideo = 6;

    /// <summary>"type" strings in the order the ad manager compares them.</summary>
    public static readonly IReadOnlyList<string> TypeNames = ["Banner", "Interstitial", "RewardVideo", "FullVideo", "Splash"];

    /// <summary>"playModel" strings; every other value shows by priority.</summary>
    public static readonly IReadOnlyList<string> PlayModels = ["Rotate", "Random", "Priority"];

    public const string TopCenter = "TopCenter";
    public const string BottomCenter = "BottomCenter";

    /// <summary>The ad type code of a "type" text: exact matches only, everything else (missing too) is splash.</summary>
    public static int TypeCode(string? type) => type switch
    {
        "Banner" => TypeBanner,
        "Interstitial" => TypeInterstitial,
        "RewardVideo" => TypeRewardVideo,
        "FullVideo" => TypeFullVideo,
        _ => TypeSplash,
    };

    /// <summary>Whether the placement factory has a controller class for a type: every type but splash.</summary>
    public static bool HasControllerClass(int typeCode) =>
        typeCode is TypeBanner or TypeInterstitial or TypeRewardVideo or TypeFullVideo;
}
