namespace Nubo.advertisement;

/// <summary>Registering and initializing the ad networks, and the permissions some networks need.</summary>
public partial class AdvertManager
{
    /// <summary>
    /// Registers a network's app id and, unless <paramref name="notinit"/>, initializes the
    /// network. A TopOn app id must read app id + "|" + app key: one without the "|" is refused
    /// with an error line, and TopOn is then registered without an id, so its ad entries are
    /// refused by the placements while every other network and placement still applies.
    /// </summary>
    public void initVendorByAppID(string? source, string? appId, bool notinit)
    {
        bool isTopOn = source == ADSOURCE_TOPON;
        // The TopOn app key is a credential: its lines show it masked.
        string shownAppId = isTopOn ? AppKeyMask.MaskTopOnAppId(appId) : appId ?? "";
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "initVendor source " + source + " appId " + shownAppId + " notinit " + BoolText(notinit));
        if (string.IsNullOrEmpty(source))
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "initVendor error source");
            return;
        }

        string? topOnAppId = null, appKey = null;
        if (isTopOn && !TopOnAppId.TrySplit(appId, out topOnAppId, out appKey))
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "initVendor TopOn appid " + shownAppId + " is not appid|appkey, TopOn refused");
            m_vendorList[source] = null;
            return;
        }

        if (!notinit)
        {
            var networks = m_sdk.NetworkInit;
            switch (source)
            {
                case ADSOURCE_TOPON:
                    InitTopOn(networks, topOnAppId!, appKey!);
                    break;
                case ADSOURCE_UNITY:
                    networks.UnityInitialize(appId ?? "", m_ifDebug);
                    break;
                case ADSOURCE_ADMOB:
                    // The app id is only registered: the AdMob client reads its own from the app.
                    networks.AdmobInitialize(status =>
                        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "initVendor init admob status " + status));
                    break;
                default:
                    m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "initVendor unknow adname " + source);
                    break;
            }
        }
        m_vendorList[source] = appId;
    }

    private void InitTopOn(IAdNetworkInit networks, string appId, string appKey)
    {
        string? channel = m_sdk.m_channel;
        networks.TopOnSetChannel(channel);
        networks.TopOnSetDebugLogging(m_ifDebug);
        networks.TopOnInit(appId, appKey);
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "initVendor init TopOn channel " + channel + " appid " + appId
            + " appkey " + AppKeyMask.Mask(appKey) + " ifdebug " + BoolText(m_ifDebug));
    }

    /// <summary>Registers a network without initializing it, from a table of parameters by network key.</summary>
    public void initVendor(string? source, Dictionary<string, Dictionary<string, string>>? param)
    {
        if (string.IsNullOrEmpty(source))
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "initVendor error source " + source);
            return;
        }
        if (param is not null && param.TryGetValue(source, out var inner) && inner is not null
            && inner.TryGetValue(CFG_TAG_APPID, out string? appId))
        {
            initVendorByAppID(source, appId, true);
            return;
        }
        m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "initVendor param error source " + source);
    }

    /// <summary>Adds the Android permissions a network needs, once the run count has reached the lowest launch gate.</summary>
    public virtual void getNeededPermissionByAdSource(string? source, List<string> permissionList)
    {
        ArgumentNullException.ThrowIfNull(permissionList);
        if (m_sdk.AppRunCount < MinValidLaunchtime)
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "getNeededPermissionByAdSource launchtime lower then min valid launch time");
            return;
        }
        if (source is ADSOURCE_VIVO or ADSOURCE_GDT or ADSOURCE_TT)
        {
            addNeededPermission(permissionList, PERMISSION_READ_PHONE_STATE);
            addNeededPermission(permissionList, PERMISSION_WRITE_EXTERNAL_STORAGE);
        }
    }

    public void addNeededPermission(List<string> permissionList, string permission)
    {
        ArgumentNullException.ThrowIfNull(permissionList);
        if (!permissionList.Contains(permission, StringComparer.Ordinal)) permissionList.Add(permission);
    }

    private static string BoolText(bool value) => value ? "True" : "False";
}
