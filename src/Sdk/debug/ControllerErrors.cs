using System.Runtime.CompilerServices;
using Nubo.advertisement;

namespace Nubo.debug;

/// <summary>The last error each controller reported, kept beside it for as long as it lives.</summary>
internal static class ControllerErrors
{
    private static readonly ConditionalWeakTable<AdvertBaseController, StrongBox<string?>> s_errors = new();

    public static void Note(AdvertBaseController controller, string? error) =>
        s_errors.GetOrCreateValue(controller).Value = error is null ? null : AppKeyScrub.Text(error);

    /// <summary>The last error text; absent when the controller never reported one.</summary>
    public static string? Last(AdvertBaseController controller) =>
        s_errors.TryGetValue(controller, out var box) ? box.Value : null;
}
