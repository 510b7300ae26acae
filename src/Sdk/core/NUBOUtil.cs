using Platform.UI;

namespace Nubo;

/// <summary>
/// The SDK's utilities: its one log call, typed access to its preference keys, the run
/// counter, shipped text files, the device id and filling labels with localized texts. It
/// keeps no state of its own beyond the preference store; each call reaches the current engine's.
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

    /// <summary>
    /// Writes "NUBOMSG " + tag + " " + msg to the platform log: type 3 as an error, type 2 as a
    /// warning, any other type as an ordinary line. Nothing filters lines. Without a running
    /// engine the line goes to the console's error stream, so it is never lost.
    /// </summary>
    public static void NUBOLog(int type, string? tag, string? msg)
    {
        if (SdkSession.CurrentOrNull is { } session) session.NUBOLog(type, tag, msg);
        else Console.Error.WriteLine("NUBOMSG " + tag + " " + msg);
    }

    /// <summary>True when <paramref name="s"/> is absent or has no characters; blanks are not empty.</summary>
    public static bool isNullorEmptyString(string? s) => string.IsNullOrEmpty(s);

    /// <summary>SDK start-ups on this device: the stored "appruncount", 0 when absent or negative.</summary>
    public static int AppRunCount
    {
        get => SdkSession.Current.AppRunCount;
        set => SdkSession.Current.AppRunCount = value;
    }

    /// <summary>The string stored under <paramref name="tag"/>; absent when none is (or the key holds an int).</summary>
    public static string? getPreferenceString(string? tag) => SdkSession.Current.getPreferenceString(tag);

    /// <summary>Stores a string; an absent value removes the key, so it reads back absent.</summary>
    public static void setPreferenceString(string? tag, string? value) => SdkSession.Current.setPreferenceString(tag, value);

    /// <summary>The int stored under <paramref name="tag"/>; -1 when none is.</summary>
    public static int getPreferenceInt(string? tag) => SdkSession.Current.getPreferenceInt(tag);

    public static void setPreferenceInt(string? tag, int value) => SdkSession.Current.setPreferenceInt(tag, value);

    /// <summary>Deletes the key, whichever kind it holds.</summary>
    public static void delPreference(string? tag) => SdkSession.Current.delPreference(tag);

    /// <summary>
    /// The whole text of a file in the streaming-assets folder; empty when it is missing, cannot
    /// be read or lies outside the folder. Never throws and logs nothing: callers say what was missing.
    /// </summary>
    public static string getStringFromStreamingAssets(string? filename) => SdkSession.Current.getStringFromStreamingAssets(filename);

    /// <summary>
    /// The text of a packed text resource addressed by its path without extension (for example
    /// "localizations/string"); absent, with an error line, when it is missing or empty.
    /// </summary>
    public static string? getStringFromAssets(string? filename)
    {
        string? text = filename is null ? null : SdkSession.Current.Engine.Resources.Read(filename);
        if (string.IsNullOrEmpty(text))
        {
            NUBOLog(LOG_TYPE_ERROR, TAG, "Read Local Config file failed, confirm Resources/" + filename + ".* is exist.");
            return null;
        }
        return text;
    }

    /// <summary>The platform's identifier of this device, unchanged.</summary>
    public static string DeviceID => SdkSession.Current.Engine.Device.DeviceId;

    /// <summary>Sets each label's text to the localized text of its id, in the map's order; an absent map does nothing.</summary>
    public static void setString(IReadOnlyDictionary<TextLabel, string>? stringList)
    {
        if (stringList is null) return;
        foreach (var (label, id) in stringList)
        {
            label.Text = NUBOLocalization.getString(id) ?? "";
        }
    }
}
