using System.Diagnostics.CodeAnalysis;
using Platform.Json;

namespace Nubo;

/// <summary>The global configuration ("gbcfg.json"): app name, description, channel and flags.</summary>
public static partial class NUBOManager
{
    // The configuration state is the current engine's (SdkSession); without an engine it reads
    // as a fresh process's.
    internal static string? m_appname
    {
        get => SdkSession.CurrentOrNull is { } s ? s.m_appname : "";
        set => SdkSession.Current.m_appname = value;
    }

    internal static string? m_appdesc
    {
        get => SdkSession.CurrentOrNull is { } s ? s.m_appdesc : "";
        set => SdkSession.Current.m_appdesc = value;
    }

    internal static string? m_channel
    {
        get => SdkSession.CurrentOrNull is { } s ? s.m_channel : "";
        set => SdkSession.Current.m_channel = value;
    }

    internal static bool m_ifDebug
    {
        get => SdkSession.CurrentOrNull?.m_ifDebug ?? false;
        set => SdkSession.Current.m_ifDebug = value;
    }

    internal static bool m_ifLocal
    {
        get => SdkSession.CurrentOrNull?.m_ifLocal ?? false;
        set => SdkSession.Current.m_ifLocal = value;
    }

    /// <summary>The whole parsed configuration, kept for later key lookups.</summary>
    internal static JsonDoc? m_gbcfgJson
    {
        get => SdkSession.CurrentOrNull?.m_gbcfgJson;
        set => SdkSession.Current.m_gbcfgJson = value;
    }

    /// <summary>A plain flag; nothing in the SDK reads or sets it.</summary>
    public static bool isUnityMode
    {
        get => SdkSession.CurrentOrNull?.isUnityMode ?? false;
        set => SdkSession.Current.isUnityMode = value;
    }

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
    public static void readGbConfig(string? cfgString) => ReadGbConfig(SdkSession.Current, cfgString);

    internal static void ReadGbConfig(SdkSession session, string? cfgString)
    {
        session.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "read gbcfg " + cfgString);
        if (string.IsNullOrEmpty(cfgString)) return;

        if (!TryParseGbConfig(cfgString, out var parsed, out string? error))
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "read gbcfg failed, configuration unchanged: " + error);
            return;
        }

        var (config, appname, appdesc, channelName, debug, useLocal) = parsed;
        session.m_gbcfgJson = config;
        session.m_appname = appname;
        session.m_appdesc = appdesc;
        session.m_channel = channelName;
        if (debug is { } d) session.m_ifDebug = d;
        if (useLocal is { } l) session.m_ifLocal = l;
    }

    /// <summary>
    /// The value of key <paramref name="tag"/> of the current configuration as text (a string as
    /// it is, anything else as its JSON text); absent when there is no configuration, no such key
    /// or a JSON null.
    /// </summary>
    public static string? getGBConfigString(string? tag) => getGBConfigString(SdkSession.CurrentOrNull, tag);

    /// <summary><see cref="getGBConfigString(string?)"/> of <paramref name="session"/>'s configuration.</summary>
    internal static string? getGBConfigString(SdkSession? session, string? tag)
    {
        if (session?.m_gbcfgJson is not { } config || tag is null) return null;
        try
        {
            return config.GetString(tag);
        }
        catch (ConfigurationException)
        {
            // An object or an array: its JSON text is the value as text.
            return config.MemberText(tag);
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
}
