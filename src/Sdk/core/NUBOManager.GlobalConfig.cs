using Platform.Json;

namespace Nubo;

/// <summary>The global configuration ("gbcfg.json"): app name, description, channel and flags.</summary>
public static partial class NUBOManager
{
    internal static string? m_appname = "";
    internal static string? m_appdesc = "";
    internal static string? m_channel = "";
    internal static bool m_ifDebug;
    internal static bool m_ifLocal;

    /// <summary>The whole parsed configuration, kept for later key lookups.</summary>
    internal static JsonDoc? m_gbcfgJson;

    /// <summary>A plain flag; nothing in the SDK reads or sets it.</summary>
    public static bool isUnityMode { get; set; }

    /// <summary>"debug" of the configuration.</summary>
    public static bool ifDebug => m_ifDebug;

    /// <summary>"uselocal" of the configuration.</summary>
    public static bool ifLocal => m_ifLocal;

    /// <summary>"channel" of the configuration; absent when the configuration has none.</summary>
    public static string? channel => m_channel;

    /// <summary>
    /// Replaces the configuration state from a configuration text: "appname", "appdesc" and
    /// "channel" (a missing key makes the field absent), and "debug" and "uselocal" when they
    /// are present (a missing flag keeps its value). An absent or empty text changes nothing.
    /// A text that is not a JSON object, or whose keys hold the wrong kinds of value, is one
    /// error line and changes nothing either: the state is only ever replaced whole.
    /// </summary>
    public static void readGbConfig(string? cfgString)
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "read gbcfg " + cfgString);
        if (string.IsNullOrEmpty(cfgString)) return;

        JsonDoc config;
        string? appname, appdesc, channelName;
        bool? debug, useLocal;
        try
        {
            config = JsonDoc.Parse(cfgString);
            appname = config.GetString("appname");
            appdesc = config.GetString("appdesc");
            channelName = config.GetString("channel");
            debug = config.GetBoolOrNull("debug");
            useLocal = config.GetBoolOrNull("uselocal");
        }
        catch (ConfigurationException ex)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "read gbcfg failed, configuration unchanged: " + ex.Message);
            return;
        }

        m_gbcfgJson = config;
        m_appname = appname;
        m_appdesc = appdesc;
        m_channel = channelName;
        if (debug is { } d) m_ifDebug = d;
        if (useLocal is { } l) m_ifLocal = l;
    }

    /// <summary>
    /// The value of key <paramref name="tag"/> of the current configuration as text (a string as
    /// it is, anything else as its JSON text); absent when there is no configuration, no such key
    /// or a JSON null.
    /// </summary>
    public static string? getGBConfigString(string? tag)
    {
        if (m_gbcfgJson is null || tag is null) return null;
        try
        {
            return m_gbcfgJson.GetString(tag);
        }
        catch (ConfigurationException)
        {
            // An object or an array: its JSON text is the value as text.
            return m_gbcfgJson.MemberText(tag);
        }
    }

    private static void ResetGlobalConfig()
    {
        m_appname = "";
        m_appdesc = "";
        m_channel = "";
        m_ifDebug = false;
        m_ifLocal = false;
        m_gbcfgJson = null;
        isUnityMode = false;
    }
}
