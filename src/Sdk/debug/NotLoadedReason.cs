using System.Globalization;
using System.Text;
using Nubo.advertisement;

namespace Nubo.debug;

/// <summary>
/// Why a position with controllers has nothing to show: an expired ad (it is being reloaded)
/// explains it first, then failed loads when nothing is still loading, else "not loaded".
/// Read before the validity checks run, since those start the reloads.
/// </summary>
internal static class NotLoadedReason
{
    public static (AdGate Gate, string? Detail, string Controllers) Explain(AdvertPlacement placement, DateTime now)
    {
        var list = placement.m_controllerList;
        var text = new StringBuilder(64);
        AdvertBaseController? expired = null;
        bool loading = false, failed = false;
        for (int i = 0; i < list.Count; i++)
        {
            var controller = list[i];
            var standing = ControllerStandings.Of(controller, now);
            if (i > 0) text.Append(" · ");
            text.Append(controller.m_source).Append(' ').Append(standing.Text());
            if (standing == ControllerStanding.Failed && ControllerErrors.Last(controller) is { Length: > 0 } error)
                text.Append(" (").Append(error).Append(')');
            switch (standing)
            {
                case ControllerStanding.Expired: expired ??= controller; break;
                case ControllerStanding.Loading: loading = true; break;
                case ControllerStanding.Failed: failed = true; break;
            }
        }
        string controllers = text.ToString();
        if (expired is not null)
        {
            long age = ControllerStandings.AgeSeconds(expired, now) ?? 0;
            return (AdGate.Expired, expired.m_source + " " + Text(age) + " s > " + Text(expired.m_validLoadSeconds) + " s", controllers);
        }
        if (failed && !loading) return (AdGate.NoFill, null, controllers);
        return (AdGate.NotLoaded, null, controllers);
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
