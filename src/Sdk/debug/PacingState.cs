using Platform.FrameLoop;
using System.Globalization;
using System.Text.Json;

namespace Nubo.debug;

/// <summary>
/// The level-end pacing of one position as it stands: its three parameters, the stored
/// countdown and the cooling left. Read without side effects: the pacing's own getters fill
/// their table once per engine and log unreadable values, and a look must do neither.
/// </summary>
/// <param name="StoredCountdown">The countdown in the preference store; -1 when absent.</param>
/// <param name="CoolingLeftSeconds">Whole seconds until a level end may show again; 0 when it may now or cooling is off.</param>
/// <param name="ShownSinceLaunch">A level-end show was recorded for the cooling time in this launch.</param>
public sealed record PacingState(string Placement, int LowestLevel, int Interval, int CoolingSeconds, int StoredCountdown, long CoolingLeftSeconds, bool ShownSinceLaunch)
{
    /// <summary>The pacing of a position in <paramref name="engine"/>; absent when the configuration sets none of its three keys.</summary>
    public static PacingState? Of(Engine engine, string placement) => Of(SdkSession.Of(engine), placement);

    internal static PacingState? Of(SdkSession session, string placement)
    {
        string lowestKey = Key(placement, NUBOManager.ADVERTPARAM_LL_SUFFIX);
        string intervalKey = Key(placement, NUBOManager.ADVERTPARAM_LI_SUFFIX);
        string coolingKey = Key(placement, NUBOManager.ADVERTPARAM_LCT_SUFFIX);
        var lowest = Param(session, lowestKey);
        var interval = Param(session, intervalKey);
        var cooling = Param(session, coolingKey);
        if (lowest is null && interval is null && cooling is null) return null;
        int coolingSeconds = Number(cooling);
        var (left, shown) = Cooling(session, placement, coolingSeconds);
        return new PacingState(placement, Number(lowest), Number(interval), coolingSeconds,
            session.getPreferenceInt(intervalKey), left, shown);
    }

    /// <summary>Whole seconds until <see cref="NUBOManager.ifAdvertShowCooled"/> passes again, and whether a show was recorded.</summary>
    internal static (long Left, bool Shown) Cooling(SdkSession session, string? placement, int coolingSeconds)
    {
        var table = session.m_advertCoolingTimeTable;
        if (coolingSeconds <= 0 || table is null || !table.TryGetValue(placement ?? "", out long shownAt) || shownAt == 0) return (0, false);
        long elapsed = (session.Engine.Clock.Ticks - shownAt) / TimeSpan.TicksPerSecond;
        // The test passes once elapsed is strictly greater than the cooling time.
        return (Math.Max(0, coolingSeconds + 1 - elapsed), true);
    }

    private static string Key(string placement, string suffix) => NUBOManager.ADVERTPARAM_PREFIX + "_" + placement + "_" + suffix;

    // The table the pacing reads once filled; before that, what it will be filled from.
    private static string? Param(SdkSession session, string key)
    {
        if (session.m_advertParam is { } table) return table.TryGetValue(key, out string? text) ? text : null;
        if (session.m_gbcfgJson is not { } config) return null;
        foreach (var (name, value) in config.Members)
        {
            if (name != key || value.ValueKind == JsonValueKind.Null) continue;
            return value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        }
        return null;
    }

    // As the pacing reads it: a missing or unreadable value counts as 0.
    private static int Number(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
