using Platform.Json;

namespace Nubo.advertisement;

/// <summary>Creating the manager, reading the ad configuration and building the placements.</summary>
public partial class AdvertManager
{
    // The one lock of the mediation core: two threads asking for an engine's first manager at
    // once get the same one.
    private static readonly object s_instanceLock = new();

    /// <summary>A manager for the current engine.</summary>
    protected AdvertManager(string? appName, string? appDesc, bool ifDebug)
    {
        m_sdk = SdkSession.Current;
        m_appName = appName;
        m_appDesc = appDesc;
        m_ifDebug = ifDebug;
        m_localPath = MakeLocalFolder();
    }

    /// <summary>
    /// The current engine's singleton, made at its first call; every call then takes a present app name and
    /// description and applies the stored remote configuration, or the shipped "adcfg.json"
    /// when none is stored.
    /// </summary>
    /// <exception cref="ConfigurationException">the configuration is structurally broken; what was applied before the fault stays applied.</exception>
    public static AdvertManager getInstance(string? appName, string? appDesc, bool ifDebug)
    {
        var session = SdkSession.Current;
        if (session.m_Instance is null)
        {
            lock (s_instanceLock)
            {
                session.m_Instance ??= new AdvertManager(appName, appDesc, ifDebug);
            }
        }
        var manager = session.m_Instance;
        if (appName is not null) manager.m_appName = appName;
        if (appDesc is not null) manager.m_appDesc = appDesc;

        string? text = session.getPreferenceString(NUBOUtil.PREFERENCE_TAG_ADCONFIG);
        session.AdConfigSource = NuboConfigSource.Stored;
        if (string.IsNullOrEmpty(text))
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "getPreferenceString from Resources");
            text = session.getStringFromStreamingAssets("adcfg.json");
            session.AdConfigSource = NuboConfigSource.Shipped;
        }
        if (string.IsNullOrEmpty(text)) session.AdConfigSource = NuboConfigSource.None;
        if (string.IsNullOrEmpty(text))
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Init config can not find config");
            return manager;
        }
        session.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "Init config by " + AppKeyMask.MaskConfigText(text));
        manager.libInitByJConfig(JsonDoc.Parse(text));
        return manager;
    }

    /// <summary>
    /// Applies a parsed ad configuration: registers and initializes its networks, then builds its
    /// placements. The first configuration fills the empty table; one later configuration per
    /// run replaces it, and the replaced table is kept as the backup.
    /// </summary>
    /// <exception cref="ConfigurationException">a list is not an array of objects, or an entry lacks a required value of the right kind.</exception>
    public virtual bool libInitByJConfig(JsonDoc? config)
    {
        if (config is null)
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "libInitByJConfig param null");
            return false;
        }
        var vendors = config.GetObjectArray(CFG_TAG_VENDORLIST);
        if (vendors is null)
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "libInitByJConfig vendorlist null");
            return false;
        }
        foreach (var vendor in vendors)
        {
            bool notinit = vendor.GetBoolOrNull(CFG_TAG_NOTINIT) ?? false;
            initVendorByAppID(vendor.GetString(CFG_TAG_NAME), vendor.GetString(CFG_TAG_APPID), notinit);
        }

        var places = config.GetObjectArray(CFG_TAG_PLACEMENTLIST);
        if (places is null)
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "libInitByJConfig placelist null");
            return false;
        }
        if (m_placementList.Count > 0)
        {
            if (m_bkplacementList is not null)
            {
                m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "libInitByJConfig placelist and bk placelist all not null");
                return false;
            }
            m_bkplacementList = m_placementList;
            m_placementList = new OrderedDictionary<string, AdvertPlacement>(StringComparer.Ordinal);
        }

        foreach (var place in places)
        {
            string? name = place.GetString(CFG_TAG_NAME);
            int type = getPlaceTypeByConfig(place.GetString(CFG_TAG_TYPE));
            int playModel = getPlayModelByConfig(place.GetString(CFG_TAG_PLACEMENTPLAYMODEL));
            int launchTime = place.GetInt(CFG_TAG_PLACEMENTLAUNCHTIME);
            bool ifShow = place.GetBool(CFG_TAG_PLACEMENTIFSHOW);

            var placement = createPlacement(type, name, playModel, launchTime, ifShow);
            if (placement is null) continue;

            var ads = place.GetObjectArray(CFG_TAG_ADLIST);
            if (ads is null)
            {
                m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "libInitByJConfig place " + name + " without adlist ");
                continue;
            }
            foreach (var ad in ads)
            {
                placement.addAdvertController(ad, ad.GetString(CFG_TAG_ADSOURCE));
            }
        }
        return true;
    }

    /// <summary>"Banner" 2, "Interstitial" 3, "RewardVideo" 5, "FullVideo" 6; anything else, also absent, is a splash (1).</summary>
    public int getPlaceTypeByConfig(string? type) => type switch
    {
        "Banner" => ADTYPE_BANNER,
        "Interstitial" => ADTYPE_INTERSTITIAL,
        "RewardVideo" => ADTYPE_REWARDVIDEO,
        "FullVideo" => ADTYPE_FULLVIDEO,
        _ => ADTYPE_SPLASH,
    };

    /// <summary>"Rotate" and "Random"; anything else, also absent, is priority.</summary>
    public int getPlayModelByConfig(string? model) => model switch
    {
        "Rotate" => AdvertPlacement.SHOWTYPE_ROTATE,
        "Random" => AdvertPlacement.SHOWTYPE_RANDOM,
        _ => AdvertPlacement.SHOWTYPE_PRIORITY,
    };

    /// <summary>The placement of that name, made when the current table has none; an existing one is returned unchanged.</summary>
    public virtual AdvertPlacement? createPlacement(int type, string? position, int showType, int validLaunchTimes, bool ifShow)
    {
        if (string.IsNullOrEmpty(position))
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "createPlacement param error ");
            return null;
        }
        if (m_placementList.TryGetValue(position, out var existing)) return existing;
        var placement = new AdvertPlacement(m_sdk, type, position, showType, validLaunchTimes, ifShow, m_ifDebug);
        m_placementList.Add(position, placement);
        return placement;
    }

    /// <summary>The current placement of that name, or absent (without a line when the name is simply unknown).</summary>
    public virtual AdvertPlacement? getPlacement(string? position)
    {
        if (string.IsNullOrEmpty(position))
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "createPlacement param error ");
            return null;
        }
        return m_placementList.TryGetValue(position, out var placement) ? placement : null;
    }

    /// <summary>The smallest launch gate of the current placements, in the order they were added; -1 without placements.</summary>
    public int MinValidLaunchtime
    {
        get
        {
            int min = -1;
            foreach (var placement in m_placementList.Values)
            {
                int value = placement.ValidLaunchTime;
                if (min < 0 || value < min) min = value;
            }
            return min;
        }
    }

    // An engine without a data folder writes no files, so there is no folder to make.
    private string MakeLocalFolder()
    {
        string? dataFolder = m_sdk.Engine.DataFolder;
        if (string.IsNullOrEmpty(dataFolder)) return "";
        string path = Path.Combine(dataFolder, LOCALPATHNAME);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing in the manager writes there yet: a missing folder is worth a line, not a failed start.
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "can not make folder " + path + ": " + ex.Message);
        }
        return path;
    }
}
