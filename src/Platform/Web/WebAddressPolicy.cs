using System.Net;

namespace Platform.Web;

/// <summary>Decides which addresses the <see cref="WebClient"/> may send to.</summary>
internal static class WebAddressPolicy
{
    /// <summary>
    /// Accepts absolute https addresses, and http ones to a loopback host when
    /// <paramref name="allowPlainHttpToLoopback"/> is set. The reason names what was wrong;
    /// it never repeats the address, which may carry tokens.
    /// </summary>
    public static bool TryAccept(string url, bool allowPlainHttpToLoopback, out Uri? uri, out string reason)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed))
        {
            reason = "malformed URL: not an absolute http or https address";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeHttp)
        {
            reason = $"scheme '{parsed.Scheme}' is not allowed: only https";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "malformed URL: no host";
            return false;
        }
        if (parsed.Scheme == Uri.UriSchemeHttps)
        {
            uri = parsed;
            reason = "";
            return true;
        }
        if (!IsLoopback(parsed))
        {
            reason = "plain http is only allowed to loopback";
            return false;
        }
        if (!allowPlainHttpToLoopback)
        {
            reason = "plain http is not allowed: AllowPlainHttpToLoopback is off, use https";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>localhost, 127.0.0.0/8 or ::1.</summary>
    internal static bool IsLoopback(Uri uri)
    {
        if (uri.HostNameType == UriHostNameType.Dns)
        {
            return string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase);
        }
        if (uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6
            && IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? address))
        {
            if (address.IsIPv4MappedToIPv6)
            {
                address = address.MapToIPv4();
            }
            return IPAddress.IsLoopback(address);
        }
        return false;
    }
}
