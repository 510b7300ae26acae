using System.Globalization;
using Platform.Native;

namespace Nubo;

/// <summary>
/// The SDK's analytics: every event goes through <see cref="reportEvent"/>, which flattens its
/// parameters into one text and hands it to the native host. Nothing is queued or retried.
/// </summary>
public static class NUBOReport
{
    public const string TAG = "NUBOUnityReport";

    /// <summary>Vendor argument of every host call.</summary>
    public const string VD_UMENG = "umeng";

    public const string LEVEL_STATUS_ENTER = "0";
    public const string LEVEL_STATUS_WIN = "1";
    public const string LEVEL_STATUS_LOST = "-1";

    public const string EVENTNAME_STARTBUTTONDOWN = "StartButtonDown";
    public const string EVENTNAME_LEVELBUTTONDOWN = "LevelButtonDown";
    public const string EVENTNAME_ADEVENT = "ADEVENT";
    /// <summary>Level-end pacing sends names that begin "ADSHOW_".</summary>
    public const string EVENTNAME_ADSHOW = "ADSHOW";

    public const int VIRCOIN_CHANNEL_REWARDVIDEO = 2;

    /// <summary>The key <see cref="reportEventWithRunCount"/> adds.</summary>
    internal const string RUNCOUNT_KEY = "RunCount";

    /// <summary>The phone app's host class.</summary>
    public static readonly string javaClassName = "com.quarro.velmet.QROInterfManager";

    /// <summary>The current engine's host class handle, made on first use and kept.</summary>
    internal static NativeClass? m_AJClass
    {
        get => SdkSession.CurrentOrNull?.m_AJClass;
        set => SdkSession.Current.m_AJClass = value;
    }

    /// <summary>Sends an event with its parameters (absent: none) to the host as one parameter text.</summary>
    public static void reportEvent(string? eventName, IEnumerable<KeyValuePair<string, string?>>? eventParam)
    {
        if (SdkSession.CurrentOrNull is { } session)
        {
            session.reportEvent(eventName, eventParam);
            return;
        }
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "reportEvent name " + eventName + " param " + ReportParamText.Build(eventParam));
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "no native host, event " + eventName + " dropped");
    }

    /// <summary>
    /// <see cref="reportEvent"/> with "RunCount" = the SDK's run count added to the map, in place
    /// (a new map when absent). A "RunCount" the caller put there is overwritten where it stands:
    /// the count sent is always the SDK's own.
    /// </summary>
    public static void reportEventWithRunCount(string? eventName, IDictionary<string, string?>? eventParam)
    {
        eventParam ??= new Dictionary<string, string?>();
        eventParam[RUNCOUNT_KEY] = Text(NUBOUtil.AppRunCount);
        reportEvent(eventName, eventParam);
    }

    public static void reportLevel(string? level, string? status, string? duration, string? user_level)
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "reportLevel level " + level + " status " + status + " duration " + duration + " user_level " + user_level);
        reportEvent("um_plus_game_level", new Dictionary<string, string?>
        {
            ["game_level"] = level,
            ["game_status"] = status,
            ["game_duration"] = duration,
            ["game_user_level"] = user_level,
        });
    }

    public static void reportPay(int cash, int source, int coin, string? item, int amount, string? level, string? user_level) =>
        reportEvent("um_plus_game_pay", new Dictionary<string, string?>
        {
            ["game_cash"] = Text(cash),
            ["game_source"] = Text(source),
            ["game_coin"] = Text(coin),
            ["game_item"] = item,
            ["game_amount"] = Text(amount),
            ["game_level"] = level,
            ["game_user_level"] = user_level,
        });

    public static void reportBuy(string? item, int amount, string? coin, string? level, string? user_level) =>
        reportEvent("um_plus_game_buy", ItemEvent(item, amount, coin, level, user_level));

    public static void reportUse(string? item, int amount, string? coin, string? level, string? user_level) =>
        reportEvent("um_plus_game_use", ItemEvent(item, amount, coin, level, user_level));

    /// <summary>A bonus of coins from a source (the name is the established one).</summary>
    public static void reportBouns(int source, int coin, string? level, string? user_level) =>
        reportEvent("um_plus_game_bonus", new Dictionary<string, string?>
        {
            ["game_bonus_source"] = Text(source),
            ["game_coin"] = Text(coin),
            ["game_level"] = level,
            ["game_user_level"] = user_level,
        });

    private static Dictionary<string, string?> ItemEvent(string? item, int amount, string? coin, string? level, string? user_level) => new()
    {
        ["game_item"] = item,
        ["game_amount"] = Text(amount),
        ["game_coin"] = coin,
        ["game_level"] = level,
        ["game_user_level"] = user_level,
    };

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
