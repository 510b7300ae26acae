using Nubo.advertisement;
using Platform.FrameLoop;
using Platform.Native;

namespace Nubo.debug;

/// <summary>
/// What the mediation debugger lists, read from the SDK and the engine without changing either:
/// no validity check is asked (it may start a reload), no table is filled, no line is logged.
/// </summary>
public static class MediationModel
{
    /// <summary>How many analytics events the debugger lists.</summary>
    public const int EventCount = 50;

    /// <summary>Every placement of the current table, then of the backup table, in table order.</summary>
    public static List<PlacementInfo> Placements(Engine engine)
    {
        var list = new List<PlacementInfo>();
        var session = SdkSession.Of(engine);
        if (session.m_Instance is not { } manager) return list;
        var now = engine.Clock.Now;
        int runCount = session.AppRunCount;
        foreach (var placement in manager.m_placementList.Values) list.Add(Placement(placement, PlacementTable.Current, runCount, now));
        if (manager.m_bkplacementList is { } backup)
            foreach (var placement in backup.Values) list.Add(Placement(placement, PlacementTable.Backup, runCount, now));
        return list;
    }

    public static PlacementInfo Placement(AdvertPlacement placement, PlacementTable table, int runCount, DateTime now)
    {
        var controllers = new List<ControllerInfo>(placement.m_controllerList.Count);
        foreach (var controller in placement.m_controllerList) controllers.Add(Controller(controller, now));
        // The pacing is read by position name, so a backup placement's would be the current one's.
        var pacing = table == PlacementTable.Current ? PacingState.Of(placement.m_sdk, placement.m_position) : null;
        return new PlacementInfo(table, placement.m_position, placement.m_type, placement.m_showType, placement.m_ifShow,
            placement.m_validLaunchTimes, runCount, placement.m_error is { } error ? AppKeyScrub.Text(placement.m_sdk, error) : null, controllers, pacing);
    }

    public static ControllerInfo Controller(AdvertBaseController controller, DateTime now) => new(
        controller.m_source,
        controller.ID,
        controller.m_type,
        ControllerStandings.Of(controller, now),
        ControllerStandings.AgeSeconds(controller, now),
        controller.m_validLoadSeconds,
        controller.m_showTimes,
        controller.m_validShowTimes,
        ControllerErrors.Last(controller));

    /// <summary>The three simulated networks. Makes them when nothing has yet, as the first ad call would.</summary>
    public static List<NetworkInfo> Networks(Engine engine)
    {
        var list = new List<NetworkInfo>(3);
        var manager = SdkSession.Of(engine).m_Instance;
        foreach (var network in engine.Ads.Networks)
        {
            string? appId = manager?.getAppId(network.Name);
            if (network.Name == AdvertManager.ADSOURCE_TOPON && appId is not null) appId = AppKeyMask.MaskTopOnAppId(appId);
            list.Add(new NetworkInfo(network.Name, network.IsInitialized, appId, network.FillRateOverride, network.Units()));
        }
        return list;
    }

    /// <summary>The newest analytics events the native host kept, newest first; none from a host that keeps none.</summary>
    public static List<AnalyticsEvent> Events(Engine engine)
    {
        var list = new List<AnalyticsEvent>(EventCount);
        if (engine.NativeHost is not IReportedEvents host) return list;
        var events = host.Events;
        for (int i = events.Count - 1; i >= 0 && list.Count < EventCount; i--) list.Add(events[i]);
        return list;
    }
}
