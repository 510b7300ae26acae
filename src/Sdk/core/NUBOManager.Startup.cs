using Nubo.advertisement;
using Platform.Json;

namespace Nubo;

/// <summary>SDK start-up: counts the launch, reads the stored or shipped global configuration and creates the ad manager.</summary>
public static partial class NUBOManager
{
    /// <summary>The ad manager made by <see cref="init"/>; every placement call goes through it.</summary>
    internal static AdvertManager? m_adManager
    {
        get => SdkSession.CurrentOrNull?.m_adManager;
        set => SdkSession.Current.m_adManager = value;
    }

    /// <summary>Set once <see cref="init"/> has run to its end.</summary>
    internal static bool m_ifInit
    {
        get => SdkSession.CurrentOrNull?.m_ifInit ?? false;
        set => SdkSession.Current.m_ifInit = value;
    }

    /// <summary>Where the global configuration the SDK started with came from; <see cref="NuboConfigSource.None"/> before <see cref="init"/>.</summary>
    public static NuboConfigSource globalConfigSource => SdkSession.CurrentOrNull?.GlobalConfigSource ?? NuboConfigSource.None;

    /// <summary>Where the ad configuration the ad manager started with came from; <see cref="NuboConfigSource.None"/> before <see cref="init"/>.</summary>
    public static NuboConfigSource adConfigSource => SdkSession.CurrentOrNull?.AdConfigSource ?? NuboConfigSource.None;

    /// <summary>
    /// Starts the SDK once per engine (a launch); true when this call started it. A stored configuration
    /// wins unless the shipped one carries a different channel (exact, case-sensitive). A text
    /// that is not a usable configuration never wins over one that is: the other is chosen with
    /// an error line. A structurally broken ad configuration is an error line too: the ad manager
    /// keeps what it applied before the fault, and start-up goes on.
    /// </summary>
    public static bool init()
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOManager init");
        if (m_ifInit) return false;

        NUBOUtil.AppRunCount = NUBOUtil.AppRunCount + 1;
        string? local = NUBOUtil.getPreferenceString(NUBOUtil.PREFERENCE_TAG_GBCONFIG);
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOManager read localCFG " + local);
        string shipped = NUBOUtil.getStringFromStreamingAssets("gbcfg.json");

        string? chosen;
        if (!string.IsNullOrEmpty(local))
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOManager read assetsCFG " + shipped);
            chosen = shipped.Length == 0 ? local : ChooseByChannel(local, shipped);
        }
        else
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOManager read localCFG null use assets " + shipped);
            chosen = shipped;
        }

        if (string.IsNullOrEmpty(chosen)) NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Can not find gbcfg.json");
        else readGbConfig(chosen);
        SdkSession.Current.GlobalConfigSource = string.IsNullOrEmpty(chosen) ? NuboConfigSource.None
            : ReferenceEquals(chosen, local) ? NuboConfigSource.Stored : NuboConfigSource.Shipped;

        try
        {
            m_adManager = AdvertManager.getInstance(m_appname, m_appdesc, m_ifDebug);
        }
        catch (ConfigurationException ex)
        {
            // The manager exists by now and keeps what it applied before the fault.
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "NUBOManager init ad config error " + ex.Message);
            m_adManager = AdvertManager.m_Instance;
        }

        m_ifInit = true;
        return true;
    }

    // Both texts are present. The shipped one wins when the channels differ; a text that
    // readGbConfig would refuse loses to the other, since choosing it would apply nothing.
    private static string ChooseByChannel(string local, string shipped)
    {
        bool localOk = TryParseGbConfig(local, out var localCfg, out string? localError);
        bool shippedOk = TryParseGbConfig(shipped, out var shippedCfg, out string? shippedError);
        if (!localOk)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "NUBOManager localCFG unusable, use assets: " + localError);
            return shipped;
        }
        if (!shippedOk)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "NUBOManager assetsCFG unusable, use local: " + shippedError);
            return local;
        }

        string? localChannel = localCfg.Channel;
        string? shippedChannel = shippedCfg.Channel;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "NUBOManager read localChannel " + localChannel + " assetsChannel " + shippedChannel);
        if (!string.Equals(localChannel, shippedChannel, StringComparison.Ordinal))
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "Init with diff channel local " + localChannel + " assets " + shippedChannel);
            return shipped;
        }
        return local;
    }
}
