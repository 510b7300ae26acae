namespace Platform.Os;

/// <summary>Which addresses may be opened outside the game: absolute http, https and mailto only.</summary>
public static class UrlPolicy
{
    /// <param name="url">The address to check.</param>
    /// <param name="reason">Why it is refused; empty when allowed.</param>
    public static bool IsAllowed(string? url, out string reason) => TryParse(url, out _, out reason);

    /// <summary>Like <see cref="IsAllowed"/>, also giving the parsed address.</summary>
    internal static bool TryParse(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "no URL given";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed))
        {
            reason = "not an absolute URL";
            return false;
        }
        if (parsed.Scheme == Uri.UriSchemeMailto)
        {
            if (parsed.AbsoluteUri.Length <= "mailto:".Length)
            {
                reason = "mailto URL without an address";
                return false;
            }
        }
        else if (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(parsed.Host))
            {
                reason = $"{parsed.Scheme} URL without a host";
                return false;
            }
        }
        else
        {
            reason = $"scheme '{parsed.Scheme}' is not allowed: only http, https and mailto";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }
}
