namespace Nubo.advertisement;

/// <summary>
/// The single entry point of the ad-mediation core, one per engine. This file holds its
/// constants, its fields and the accessors placements and controllers use; the other parts are
/// by subject: start-up and the ad configuration, the networks, and the fixed positions.
/// </summary>
public partial class AdvertManager
{
    public const string TAG = "AdvertManager";
    public const string LOCALPATHNAME = "Nubo/";

    public const string PERMISSION_READ_PHONE_STATE = "android.permission.READ_PHONE_STATE";
    public const string PERMISSION_WRITE_EXTERNAL_STORAGE = "android.permission.WRITE_EXTERNAL_STORAGE";

    public const int ADTYPE_SPLASH = 1;
    public const int ADTYPE_BANNER = 2;
    public const int ADTYPE_INTERSTITIAL = 3;
    public const int ADTYPE_REWARDVIDEO = 5;
    public const int ADTYPE_FULLVIDEO = 6;

    public const string ADSOURCE_ADMOB = "Admob";
    public const string ADSOURCE_TOPON = "TopOn";
    public const string ADSOURCE_UNITY = "Unity";
    public const string ADSOURCE_VIVO = "vivo";
    public const string ADSOURCE_GDT = "GDT";
    public const string ADSOURCE_TT = "TT";

    public const string ADPOSITION_DEFSPLASH = "splash_position";
    public const string ADPOSITION_DEFSETUPBANNER = "setupbanner_position";
    public const string ADPOSITION_DEFSETUPRETINTERSTITIAL = "setupinterstitial_position";

    public const string CFG_TAG_VENDORLIST = "vendorList";
    public const string CFG_TAG_NAME = "name";
    public const string CFG_TAG_APPID = "appid";
    public const string CFG_TAG_NOTINIT = "notinit";

    public const string CFG_TAG_PLACEMENTLIST = "placeList";
    public const string CFG_TAG_TYPE = "type";
    public const string CFG_TAG_PLACEMENTPLAYMODEL = "playModel";
    public const string CFG_TAG_PLACEMENTLAUNCHTIME = "launchTime";
    public const string CFG_TAG_PLACEMENTIFSHOW = "show";
    public const string CFG_TAG_ADLIST = "adList";
    public const string CFG_TAG_ADSOURCE = "source";

    /// <summary>The engine's SDK state the manager was made for.</summary>
    internal readonly SdkSession m_sdk;

    /// <summary>The data folder joined with "Nubo/"; empty for an engine that writes no files.</summary>
    internal string m_localPath = "";
    internal string? m_appName;
    internal string? m_appDesc;
    internal readonly bool m_ifDebug;
    /// <summary>Network key to the "appid" given for it; a value may be absent.</summary>
    internal readonly Dictionary<string, string?> m_vendorList = new(StringComparer.Ordinal);
    /// <summary>The placements lookups use, in the order they were added.</summary>
    internal OrderedDictionary<string, AdvertPlacement> m_placementList = new(StringComparer.Ordinal);
    /// <summary>The table the one remote replacement of the run put aside; kept alive, never looked up.</summary>
    internal OrderedDictionary<string, AdvertPlacement>? m_bkplacementList;

    /// <summary>The current engine's manager, as made by <see cref="getInstance"/>; absent before.</summary>
    internal static AdvertManager? m_Instance
    {
        get => SdkSession.CurrentOrNull?.m_Instance;
        set => SdkSession.Current.m_Instance = value;
    }

    /// <summary>The current engine's singleton; absent, with an error line, before the first <see cref="getInstance"/>.</summary>
    public static AdvertManager? Instance
    {
        get
        {
            if (SdkSession.CurrentOrNull is { } session) return session.LookUpManager();
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "getInstance return null");
            return null;
        }
    }

    /// <summary>The "appid" registered for a network; absent when never registered or registered without one.</summary>
    public virtual string? getAppId(string? source) =>
        source is not null && m_vendorList.TryGetValue(source, out string? appId) ? appId : null;

    public virtual string? AppName => m_appName;

    public virtual string? AppDesc => m_appDesc;

    /// <summary>The type name used in report event names.</summary>
    public static string getAdTtypeString(int adtype) => adtype switch
    {
        ADTYPE_SPLASH => "Splash",
        ADTYPE_BANNER => "Banner",
        ADTYPE_INTERSTITIAL => "Interstitial",
        ADTYPE_REWARDVIDEO => "RewardVideo",
        ADTYPE_FULLVIDEO => "FullVideo",
        _ => "UnknowType",
    };
}
