using System.Diagnostics.CodeAnalysis;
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

        if (!TryParseGbConfig(cfgString, out var parsed, out string? error))
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "read gbcfg failed, configuration unchanged: " + error);
            return;
        }

        var (config, appname, appdesc, channelName, debug, useLocal) = parsed;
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

    /// <summary>The values a configuration text sets, read all at once so that a faulty text sets none.</summary>
    private readonly record struct GbConfigValues(JsonDoc Config, string? AppName, string? AppDesc, string? Channel, bool? Debug, bool? UseLocal);

    /// <summary>Reads a configuration text as <see cref="readGbConfig"/> would take it; false, with the reason, when it would refuse it.</summary>
    private static bool TryParseGbConfig(string cfgString, out GbConfigValues values, [NotNullWhen(false)] out string? error)
    {
        try
        {
            var config = JsonDoc.Parse(cfgString);
            values = new GbConfigValues(
                config,
                config.GetString("appname"),
                config.GetString("appdesc"),
                config.GetString("channel"),
                config.GetBoolOrNull("debug"),
                config.GetBoolOrNull("uselocal"));
            error = null;
            return true;
        }
        catch (ConfigurationException ex)
        {
            values = default;
            error = ex.Message;
            return false;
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
