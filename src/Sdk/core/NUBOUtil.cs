using Platform.FrameLoop;
using Platform.Logging;
using Platform.UI;

namespace Nubo;

/// <summary>
/// The SDK's utilities: its one log call, typed access to its preference keys, the run
/// counter, shipped text files, the device id and filling labels with localized texts. It
/// keeps no state of its own beyond the preference store.
/// </summary>
public static partial class NUBOUtil
{
    public const string TAG = "NUBOUtil";

    public const int LOG_TYPE_DEBUG = 1;
    public const int LOG_TYPE_WARNING = 2;
    public const int LOG_TYPE_ERROR = 3;
    /// <summary>Information; there is no type 4.</summary>
    public const int LOG_TYPE_INFO = 5;

    public const string PREFERENCE_TAG_ADCONFIG = "adconfig";
    public const string PREFERENCE_TAG_GBCONFIG = "gbconfig";
    /// <summary>Prefix of a placement's rotation key; the position name follows.</summary>
    public const string PREFERENCE_TAG_LASTSHOWINDEX = "last_show_index_";
    public const string PREFERENCE_TAG_APPRUNCOUNT = "appruncount";

    // Stands for "no string under this key"; compared by reference, so no stored text can be taken for it.
    private static readonly string NoString = new('\0', 1);

    /// <summary>
    /// Writes "NUBOMSG " + tag + " " + msg to the platform log: type 3 as an error, type 2 as a
    /// warning, any other type as an ordinary line. Nothing filters lines. Without a running
    /// engine the line goes to the console's error stream, so it is never lost.
    /// </summary>
    public static void NUBOLog(int type, string? tag, string? msg)
    {
        string line = "NUBOMSG " + tag + " " + msg;
        var severity = type switch
        {
            LOG_TYPE_ERROR => LogSeverity.Error,
            LOG_TYPE_WARNING => LogSeverity.Warning,
            _ => LogSeverity.Info,
        };
        if (Engine.Current is { } engine)
        {
            engine.Log.Write(severity, line);
            // The mediation debugger shows the latest lines; the line itself is unchanged.
            debug.MediationDiagnostics.ObserveLine(engine, type, tag, msg);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }

    /// <summary>True when <paramref name="s"/> is absent or has no characters; blanks are not empty.</summary>
    public static bool isNullorEmptyString(string? s) => string.IsNullOrEmpty(s);

    /// <summary>SDK start-ups on this device: the stored "appruncount", 0 when absent or negative.</summary>
    public static int AppRunCount
    {
        get => Math.Max(0, getPreferenceInt(PREFERENCE_TAG_APPRUNCOUNT));
        set => setPreferenceInt(PREFERENCE_TAG_APPRUNCOUNT, value);
    }

    /// <summary>The string stored under <paramref name="tag"/>; absent when none is (or the key holds an int).</summary>
    public static string? getPreferenceString(string? tag)
    {
        if (tag is null) return null;
        SealIfCredential(tag);
        string value = Prefs.GetString(tag, NoString);
        return ReferenceEquals(value, NoString) ? null : value;
    }

    /// <summary>Stores a string; an absent value removes the key, so it reads back absent.</summary>
    public static void setPreferenceString(string? tag, string? value)
    {
        if (tag is null)
        {
            NUBOLog(LOG_TYPE_ERROR, TAG, "setPreferenceString without a key ignored");
            return;
        }
        if (value is null)
        {
            Prefs.DeleteKey(tag);
            return;
        }
        SealIfCredential(tag);
        Prefs.SetString(tag, value);
    }

    // The ad configuration carries the TopOn app key: the preference file keeps it sealed, never
    // in the clear. Reading it seals it too, so a configuration an older build stored in the clear
    // is rewritten sealed at the first launch.
    private static void SealIfCredential(string tag)
    {
        if (tag == PREFERENCE_TAG_ADCONFIG) Prefs.Seal(tag);
    }

    /// <summary>The int stored under <paramref name="tag"/>; -1 when none is.</summary>
    public static int getPreferenceInt(string? tag) => tag is null ? -1 : Prefs.GetInt(tag, -1);

    public static void setPreferenceInt(string? tag, int value)
    {
        if (tag is null)
        {
            NUBOLog(LOG_TYPE_ERROR, TAG, "setPreferenceInt without a key ignored");
            return;
        }
        Prefs.SetInt(tag, value);
    }

    /// <summary>Deletes the key, whichever kind it holds.</summary>
    public static void delPreference(string? tag)
    {
        if (tag is not null) Prefs.DeleteKey(tag);
    }

    /// <summary>
    /// The whole text of a file in the streaming-assets folder; empty when it is missing, cannot
    /// be read or lies outside the folder. Never throws and logs nothing: callers say what was missing.
    /// </summary>
    public static string getStringFromStreamingAssets(string? filename) =>
        filename is null ? "" : SdkPlatform.Engine.StreamingAssets.ReadText(filename);

    /// <summary>
    /// The text of a packed text resource addressed by its path without extension (for example
    /// "localizations/string"); absent, with an error line, when it is missing or empty.
    /// </summary>
    public static string? getStringFromAssets(string? filename)
    {
        string? text = filename is null ? null : SdkPlatform.Engine.Resources.Read(filename);
        if (string.IsNullOrEmpty(text))
        {
            NUBOLog(LOG_TYPE_ERROR, TAG, "Read Local Config file failed, confirm Resources/" + filename + ".* is exist.");
            return null;
        }
        return text;
    }

    /// <summary>The platform's identifier of this device, unchanged.</summary>
    public static string DeviceID => SdkPlatform.Engine.Device.DeviceId;

    /// <summary>Sets each label's text to the localized text of its id, in the map's order; an absent map does nothing.</summary>
    public static void setString(IReadOnlyDictionary<TextLabel, string>? stringList)
    {
        if (stringList is null) return;
        foreach (var (label, id) in stringList)
        {
            label.Text = NUBOLocalization.getString(id) ?? "";
        }
    }

    private static Platform.Storage.PreferenceStore Prefs => SdkPlatform.Engine.Preferences;
}
