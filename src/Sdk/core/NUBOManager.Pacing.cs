using System.Globalization;
using System.Text.Json;
using Nubo.debug;
using Platform.Scenes;

namespace Nubo;

/// <summary>
/// Level-end ad pacing: per placement a lowest level, a level interval kept as a countdown in
/// the preference store, and a cooling time between shows within one launch (one engine).
/// </summary>
public static partial class NUBOManager
{
    public const string AD_LEVELEND_INTERTISITIAL = "levelend_it";
    public const string ADVERTPARAM_PREFIX = "advertparam";
    public const string ADVERTPARAM_LL_SUFFIX = "lowerlevel";
    public const string ADVERTPARAM_LI_SUFFIX = "levelinterval";
    public const string ADVERTPARAM_LCT_SUFFIX = "levelcoolingtime";

    /// <summary>The "advertparam…" keys of the global configuration as text; filled once per engine (a launch).</summary>
    internal static Dictionary<string, string>? m_advertParam
    {
        get => SdkSession.CurrentOrNull?.m_advertParam;
        set => SdkSession.Current.m_advertParam = value;
    }

    /// <summary>Placement to the clock ticks of its last level-end show; 0: met by the cooling test, no show yet.</summary>
    internal static Dictionary<string, long>? m_advertCoolingTimeTable
    {
        get => SdkSession.CurrentOrNull?.m_advertCoolingTimeTable;
        set => SdkSession.Current.m_advertCoolingTimeTable = value;
    }

    /// <summary>Fills <see cref="m_advertParam"/> from the configuration of the moment, once; later updates leave it as it is.</summary>
    public static void readAdvertParam()
    {
        var session = SdkSession.Current;
        if (session.m_advertParam is not null) return;
        var table = session.m_advertParam = new Dictionary<string, string>(StringComparer.Ordinal);
        if (session.m_gbcfgJson is not { } config) return;
        foreach (var (key, value) in config.Members)
        {
            if (!key.StartsWith(ADVERTPARAM_PREFIX, StringComparison.Ordinal)) continue;
            // A JSON null counts as missing, like any other absent value.
            if (value.ValueKind == JsonValueKind.Null) continue;
            table[key] = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        }
    }

    /// <summary>A pacing value as a decimal integer; 0 when missing, and 0 with an error line when it is not a decimal integer.</summary>
    public static int getAdvertIntParam(string paramName)
    {
        readAdvertParam();
        if (!m_advertParam!.TryGetValue(paramName, out string? text)) return 0;
        if (TryParseDecimal(text, out int value)) return value;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "getAdvertIntParam " + paramName + " value " + text + " is not a decimal integer, use 0");
        return 0;
    }

    public static int getAdvertParamLowestLevel(string? placement) => getAdvertIntParam(ParamKey(placement, ADVERTPARAM_LL_SUFFIX));

    public static int getAdvertParamLevelInterval(string? placement) => getAdvertIntParam(ParamKey(placement, ADVERTPARAM_LI_SUFFIX));

    public static int getAdvertParamLevelCoolingTime(string? placement) => getAdvertIntParam(ParamKey(placement, ADVERTPARAM_LCT_SUFFIX));

    /// <summary>
    /// True when the placement may show again: no cooling time, the first check since launch, or
    /// more whole seconds than the cooling time since its last show. A clock set back keeps it
    /// cooling until the clock has passed the recorded show by more than the cooling time.
    /// </summary>
    public static bool ifAdvertShowCooled(string? placement)
    {
        int cooling = getAdvertParamLevelCoolingTime(placement);
        if (cooling <= 0)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "ifAdvertShowCooled not set return true " + placement);
            return true;
        }
        var session = SdkSession.Current;
        var table = session.m_advertCoolingTimeTable ??= new Dictionary<string, long>(StringComparer.Ordinal);
        string key = placement ?? "";
        if (!table.TryGetValue(key, out long shownAt))
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "ifAdvertShowCooled first check return true " + placement);
            table[key] = 0;
            return true;
        }
        long elapsed = (NowTicks - shownAt) / TimeSpan.TicksPerSecond;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "ifAdvertShowCooled elapse " + Text(elapsed) + " seconds coolingtime " + Text(cooling));
        return elapsed > cooling;
    }

    /// <summary>Records a show for the cooling test; only a placement the test has met is recorded.</summary>
    public static void setAdvertShowCoolingTime(string? placement)
    {
        string key = placement ?? "";
        if (m_advertCoolingTimeTable is not { } table || !table.ContainsKey(key)) return;
        long now = NowTicks;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "setAdvertShowCoolingTime " + Text(now) + " placement " + placement);
        table[key] = now;
    }

    /// <summary>
    /// The level-end decision: from the lowest level on, once every "levelinterval" eligible level
    /// ends, when cooled, show the placement if it is loaded (else start loading). True when shown.
    /// A negative level means the level of the last <see cref="levelStart"/>. The decision and its
    /// gate are recorded for the mediation debugger.
    /// </summary>
    public static bool showOrLoadAdvertmentByParam(string? placement, SceneObject? gameObject, int level)
    {
        int lowest = getAdvertParamLowestLevel(placement);
        int interval = getAdvertParamLevelInterval(placement);
        if (level < 0) level = m_levelNum;
        using var decision = AdDecisionScope.Enter(nameof(showOrLoadAdvertmentByParam), placement, level);
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "showOrLoadAdvertmentByParam advert param lowerlevel " + Text(lowest)
            + " levelinterval " + Text(interval) + " level " + Text(level) + " placement " + placement);
        if (level < lowest)
        {
            Decisions?.Note(AdGate.BelowLowestLevel, Text(lowest));
            return decision.End(false);
        }

        // The countdown is stored under the configuration key's own text.
        string countdownKey = ParamKey(placement, ADVERTPARAM_LI_SUFFIX);
        int remaining = NUBOUtil.getPreferenceInt(countdownKey) - 1;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "showOrLoadAdvertmentByParam interval is " + Text(remaining));
        if (remaining > 0)
        {
            NUBOUtil.setPreferenceInt(countdownKey, remaining);
            Decisions?.Note(AdGate.IntervalCountdown, Text(remaining) + " left");
            return decision.End(false);
        }
        if (!ifAdvertShowCooled(placement))
        {
            // The next eligible level end tries again.
            NUBOUtil.setPreferenceInt(countdownKey, 1);
            if (Decisions is { IsRecording: true } decisions)
                decisions.Note(AdGate.Cooling, Text(PacingState.Cooling(SdkSession.Current, placement, CoolingSecondsQuietly(placement)).Left) + " s left");
            return decision.End(false);
        }
        if (showOrLoadAdvertment(placement, gameObject, null))
        {
            setAdvertShowCoolingTime(placement);
            NUBOUtil.setPreferenceInt(countdownKey, interval);
            return decision.End(true);
        }
        NUBOUtil.setPreferenceInt(countdownKey, remaining);
        return decision.End(false);
    }

    // The cooling time as the test just read it, without its error line for an unreadable value a second time.
    private static int CoolingSecondsQuietly(string? placement) =>
        m_advertParam is { } table && table.TryGetValue(ParamKey(placement, ADVERTPARAM_LCT_SUFFIX), out string? text) && TryParseDecimal(text, out int value) ? value : 0;

    private static string ParamKey(string? placement, string suffix) => ADVERTPARAM_PREFIX + "_" + placement + "_" + suffix;

    private static long NowTicks => SdkSession.Current.Engine.Clock.Ticks;

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
