using Nubo.advertisement;

namespace Nubo.debug;

/// <summary>Where a controller stands, read from its fields without asking it anything (asking may start a reload).</summary>
public enum ControllerStanding
{
    /// <summary>Never asked to load.</summary>
    Idle,
    Loading,
    Loaded,
    /// <summary>Loaded, but older than its "loadSecond": the next check reloads it.</summary>
    Expired,
    /// <summary>The last load or show failed.</summary>
    Failed,
}

/// <summary>Reads a controller's standing and the age of its ad.</summary>
public static class ControllerStandings
{
    public static string Text(this ControllerStanding standing) => standing switch
    {
        ControllerStanding.Idle => "idle",
        ControllerStanding.Loading => "loading",
        ControllerStanding.Loaded => "loaded",
        ControllerStanding.Expired => "expired",
        _ => "no fill",
    };

    /// <summary>Whole seconds since the controller's last completed load; absent when it never loaded.</summary>
    public static long? AgeSeconds(AdvertBaseController controller, DateTime now) =>
        controller.m_loadDate == DateTime.MinValue ? null : (now.Ticks - controller.m_loadDate.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>True when the base validity check would call this loaded ad too old (banners and splashes never are).</summary>
    public static bool IsExpired(AdvertBaseController controller, DateTime now) =>
        HasLimits(controller)
        && controller.m_validLoadSeconds > 0
        && AgeSeconds(controller, now) is { } age
        && age > controller.m_validLoadSeconds;

    /// <summary>
    /// The controller's state, read as the base validity check reads it: a loaded ad older than
    /// "loadSecond" is expired, and one marked loaded that never completed a load (a network
    /// that keeps ads ready by itself) is still waiting for one.
    /// </summary>
    public static ControllerStanding Of(AdvertBaseController controller, DateTime now) => controller.m_state switch
    {
        AdvertBaseController.STATE_LOADING => ControllerStanding.Loading,
        AdvertBaseController.STATE_ERROR => ControllerStanding.Failed,
        AdvertBaseController.STATE_LOADED when IsExpired(controller, now) => ControllerStanding.Expired,
        AdvertBaseController.STATE_LOADED when HasLimits(controller) && controller.m_validLoadSeconds > 0 && controller.m_loadDate == DateTime.MinValue => ControllerStanding.Loading,
        AdvertBaseController.STATE_LOADED => ControllerStanding.Loaded,
        _ => ControllerStanding.Idle,
    };

    private static bool HasLimits(AdvertBaseController controller) =>
        controller.m_type is not (AdvertManager.ADTYPE_SPLASH or AdvertManager.ADTYPE_BANNER);
}
