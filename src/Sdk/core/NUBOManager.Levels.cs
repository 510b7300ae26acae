using System.Globalization;
using Platform.Scenes;

namespace Nubo;

/// <summary>The level lifecycle: times each level, reports its start and end, and runs the level-end ad pacing.</summary>
public static partial class NUBOManager
{
    /// <summary>Level to the local time of its last <see cref="levelStart"/>; an absent level counts as "".</summary>
    internal static Dictionary<string, DateTime>? m_levelTimeDic
    {
        get => SdkSession.CurrentOrNull?.m_levelTimeDic;
        set => SdkSession.Current.m_levelTimeDic = value;
    }

    /// <summary>The level number of the last <see cref="levelStart"/>.</summary>
    internal static int m_levelNum
    {
        get => SdkSession.CurrentOrNull?.m_levelNum ?? 0;
        set => SdkSession.Current.m_levelNum = value;
    }

    /// <summary>Whole milliseconds since the level's last start, as decimal text; "0" when it never started.</summary>
    public static string getLevelDuration(string? level)
    {
        if (m_levelTimeDic is not { } times || !times.TryGetValue(level ?? "", out DateTime start)) return "0";
        long ms = (SdkSession.Current.Engine.Clock.Now.Ticks - start.Ticks) / TimeSpan.TicksPerMillisecond;
        return ms.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Records the start, preloads the level-end interstitial when it is not loaded, and reports the start.</summary>
    public static void levelStart(SceneObject? gameObject, string? level, int levelNum, string? user_level)
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "levelstart level " + level);
        var session = SdkSession.Current;
        (session.m_levelTimeDic ??= new Dictionary<string, DateTime>(StringComparer.Ordinal))[level ?? ""] = session.Engine.Clock.Now;
        session.m_levelNum = levelNum;
        if (!isLoadAdvertment(AD_LEVELEND_INTERTISITIAL)) loadAdvertment(AD_LEVELEND_INTERTISITIAL, gameObject, null);
        NUBOReport.reportLevel(level, NUBOReport.LEVEL_STATUS_ENTER, "0", user_level);
        NUBOReport.reportEvent("level" + level + "_enter", null);
    }

    public static void levelSuccess(SceneObject? gameObject, string? level, int levelNum, string? duration, string? user_level, bool ifShowAd) =>
        LevelEnd("levelsuccess level ", NUBOReport.LEVEL_STATUS_WIN, "_success", gameObject, level, levelNum, duration, user_level, ifShowAd);

    public static void levelFailure(SceneObject? gameObject, string? level, int levelNum, string? duration, string? user_level, bool ifShowAd) =>
        LevelEnd("levelfailure level ", NUBOReport.LEVEL_STATUS_LOST, "_fail", gameObject, level, levelNum, duration, user_level, ifShowAd);

    // A level end: an absent level or a negative number means the last started level; the
    // level-end interstitial is tried through the pacing only when the caller allows an ad.
    private static void LevelEnd(string logText, string status, string eventSuffix,
        SceneObject? gameObject, string? level, int levelNum, string? duration, string? user_level, bool ifShowAd)
    {
        if (string.IsNullOrEmpty(level) || levelNum < 0)
        {
            levelNum = m_levelNum;
            level = levelNum.ToString(CultureInfo.InvariantCulture);
        }
        if (string.IsNullOrEmpty(duration)) duration = getLevelDuration(level);
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, logText + level + " duration " + duration + " ifShowAd " + (ifShowAd ? "True" : "False"));
        NUBOReport.reportLevel(level, status, duration, user_level);
        NUBOReport.reportEvent("level" + level + eventSuffix, null);
        if (!ifShowAd) return;
        NUBOReport.reportEvent("iner_arrive", null);
        if (showOrLoadAdvertmentByParam(AD_LEVELEND_INTERTISITIAL, gameObject, levelNum)) NUBOReport.reportEvent("iner_trigger", null);
    }
}
