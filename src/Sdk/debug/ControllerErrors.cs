using Nubo.advertisement;

namespace Nubo.debug;

/// <summary>The last error each controller reported, kept on the controller for as long as it lives.</summary>
internal static class ControllerErrors
{
    public static void Note(AdvertBaseController controller, string? error) =>
        controller.m_lastError = error is null ? null : AppKeyScrub.Text(controller.m_sdk, error);

    /// <summary>The last error text; absent when the controller never reported one.</summary>
    public static string? Last(AdvertBaseController controller) => controller.m_lastError;
}
