using System.Net;

namespace ConfigServer;

/// <summary>Checks the addresses to listen on: https, and plain http only to loopback when allowed.</summary>
public static class ServerUrls
{
    /// <summary>The addresses, each trimmed; "a;b" entries are split as Kestrel splits them.</summary>
    /// <exception cref="ConfigServerException">none given, or one is not an address the server may listen on.</exception>
    public static IReadOnlyList<string> Check(IEnumerable<string> urls, bool allowHttp)
    {
        var checkedUrls = new List<string>();
        foreach (string url in urls.SelectMany(u => u.Split(';')).Select(u => u.Trim()).Where(u => u.Length > 0))
        {
            // Kestrel's wildcard hosts are not URI hosts; any stand-in for them is fine for the check.
            string parsable = url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal).Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(parsable, UriKind.Absolute, out var uri) || uri.AbsolutePath != "/" || uri.Query.Length > 0)
            {
                throw new ConfigServerException($"--urls: '{url}' is not an address to listen on, such as {ConfigServerOptions.DefaultUrl}");
            }
            // The server cannot pick one free port for the two addresses localhost stands for.
            if (uri.Port == 0 && uri.HostNameType == UriHostNameType.Dns && !url.Contains("://*", StringComparison.Ordinal) && !url.Contains("://+", StringComparison.Ordinal))
            {
                throw new ConfigServerException($"--urls: '{url}': port 0 (a free port) needs an address, not a name: use {uri.Scheme}://127.0.0.1:0 or {uri.Scheme}://[::1]:0");
            }
            if (uri.Scheme == Uri.UriSchemeHttp)
            {
                if (!allowHttp) throw new ConfigServerException($"--urls: '{url}' is plain http; the server speaks https (--allow-http allows http to loopback, for development only)");
                if (!IsLoopback(uri)) throw new ConfigServerException($"--urls: '{url}': plain http only on loopback (localhost, 127.0.0.1, [::1])");
            }
            else if (uri.Scheme != Uri.UriSchemeHttps)
            {
                throw new ConfigServerException($"--urls: '{url}': only https (and, with --allow-http, http to loopback)");
            }
            checkedUrls.Add(url);
        }
        if (checkedUrls.Count == 0) throw new ConfigServerException("--urls: no address given");
        return checkedUrls;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.HostNameType == UriHostNameType.Dns
            ? string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
            : IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
}
