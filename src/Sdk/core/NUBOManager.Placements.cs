using System.Globalization;
using Nubo.advertisement;
using Nubo.debug;
using Platform.Scenes;

namespace Nubo;

/// <summary>
/// The game's door to the ad placements, by position name. Before <see cref="init"/> has made
/// the ad manager, every call is one error line and a false result. Every call is recorded, with
/// the gate that decided it, for the mediation debugger's "why no ad?" (<see cref="AdDecisionRecorder"/>).
/// </summary>
public static partial class NUBOManager
{
    /// <summary>
    /// The placement's <see cref="AdvertPlacement.isLoaded"/>, asked twice: the first answer goes
    /// to the log line, the second is returned.
    /// </summary>
    public static bool isLoadAdvertment(string? placementname)
    {
        using var decision = AdDecisionScope.Enter(nameof(isLoadAdvertment), placementname);
        if (FindPlacement(nameof(isLoadAdvertment), placementname) is not { } placement) return decision.End(false);
        bool first = placement.isLoaded;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "isLoadAdvertment placement " + placementname + " return " + (first ? "True" : "False"));
        return decision.End(placement.isLoaded);
    }

    /// <summary>Loads the placement; without a listener, the <see cref="AdvertListener"/> of a behaviour on <paramref name="gameObject"/> follows it.</summary>
    public static bool loadAdvertment(string? placementname, SceneObject? gameObject, AdvertListener? listener)
    {
        using var decision = AdDecisionScope.Enter(nameof(loadAdvertment), placementname);
        if (FindPlacement(nameof(loadAdvertment), placementname) is not { } placement) return decision.End(false);
        return decision.End(placement.load(gameObject, listener ?? gameObject?.GetBehaviour<AdvertListener>()));
    }

    /// <summary>Shows the placement; the listener is found as for <see cref="loadAdvertment"/>.</summary>
    public static bool showAdvertment(string? placementname, SceneObject? gameObject, AdvertListener? listener)
    {
        using var decision = AdDecisionScope.Enter(nameof(showAdvertment), placementname);
        if (FindPlacement(nameof(showAdvertment), placementname) is not { } placement) return decision.End(false);
        return decision.End(placement.show(gameObject, listener ?? gameObject?.GetBehaviour<AdvertListener>()));
    }

    public static bool closeAdvertment(string? placementname)
    {
        using var decision = AdDecisionScope.Enter(nameof(closeAdvertment), placementname);
        if (FindPlacement(nameof(closeAdvertment), placementname) is not { } placement) return decision.End(false);
        return decision.End(placement.close());
    }

    /// <summary>Shows when loaded ("ADSHOW_" + placement + "_show"), else starts loading ("…_load") and answers false.</summary>
    public static bool showOrLoadAdvertment(string? placement, SceneObject? gameObject, AdvertListener? listener)
    {
        using var decision = AdDecisionScope.Enter(nameof(showOrLoadAdvertment), placement);
        if (!ManagerReady(nameof(showOrLoadAdvertment), placement)) return decision.End(false);
        if (isLoadAdvertment(placement))
        {
            NUBOReport.reportEvent("ADSHOW_" + placement + "_show", null);
            return decision.End(showAdvertment(placement, gameObject, listener));
        }
        NUBOReport.reportEvent("ADSHOW_" + placement + "_load", null);
        loadAdvertment(placement, gameObject, listener);
        return decision.End(false);
    }

    /// <summary>True when already loaded; otherwise starts loading and answers false.</summary>
    public static bool loadAdvertmentIfNot(string? placement, SceneObject? gameObject, AdvertListener? listener)
    {
        using var decision = AdDecisionScope.Enter(nameof(loadAdvertmentIfNot), placement);
        if (!ManagerReady(nameof(loadAdvertmentIfNot), placement)) return decision.End(false);
        if (isLoadAdvertment(placement)) return decision.End(true);
        loadAdvertment(placement, gameObject, listener);
        return decision.End(false);
    }

    /// <summary>The placement name of a callback parameter "placement|number|…": its first part; absent for an absent parameter.</summary>
    public static string? getPlacementByCallbackParam(string? param)
    {
        if (param is null) return null;
        int bar = param.IndexOf('|', StringComparison.Ordinal);
        return bar < 0 ? param : param[..bar];
    }

    /// <summary>
    /// Splits a callback parameter into its placement name (the first part) and its number (the
    /// second part, a decimal integer). A parameter without a second part gives -1, as does a
    /// second part that is not a decimal integer (with an error line): 0 is a number a caller may mean.
    /// </summary>
    public static int parseAdvertParam(string? param, out string? placement)
    {
        placement = getPlacementByCallbackParam(param);
        if (param is null) return -1;
        string[] parts = param.Split('|');
        if (parts.Length < 2) return -1;
        if (TryParseDecimal(parts[1], out int value)) return value;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "parseAdvertParam param " + param + " second part is not a decimal integer");
        return -1;
    }

    // The current engine's "why no ad?" recorder; none without an engine.
    private static AdDecisionRecorder? Decisions => SdkSession.CurrentOrNull?.Decisions;

    private static bool ManagerReady(string operation, string? placementname)
    {
        if (m_adManager is not null) return true;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, operation + " before init, placement " + placementname + " refused");
        Decisions?.Note(AdGate.BeforeInit);
        return false;
    }

    private static AdvertPlacement? FindPlacement(string operation, string? placementname)
    {
        if (!ManagerReady(operation, placementname)) return null;
        var placement = m_adManager!.getPlacement(placementname);
        if (placement is null)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "can not find placement name " + placementname);
            Decisions?.Note(AdGate.NoPlacement);
        }
        return placement;
    }

    // Digits with an optional sign, nothing else: "7", "-1"; not " 7", "7.0" or "1e3".
    private static bool TryParseDecimal(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
