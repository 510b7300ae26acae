using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace ConfigServer;

/// <summary>
/// Who may see the studio's dashboard. With no access key, clients on this machine (loopback)
/// only. With a key, any client that has entered it once: the key form sets a cookie holding a
/// token made from the key (not the key itself), HttpOnly, Secure and SameSite=Strict.
/// </summary>
internal sealed class InsightsAccess
{
    public const string CookieName = "insights_access";

    private readonly byte[]? _token;

    public InsightsAccess(string? key)
    {
        if (!string.IsNullOrEmpty(key)) _token = TokenOf(key);
    }

    public bool HasKey => _token is not null;

    public bool Allows(HttpContext context)
    {
        if (_token is null) return context.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);
        return context.Request.Cookies.TryGetValue(CookieName, out string? cookie) && Matches(cookie);
    }

    /// <summary>Whether the key typed into the form is the key; compared in constant time.</summary>
    public bool IsKey(string? typed) => _token is not null && typed is not null && CryptographicOperations.FixedTimeEquals(TokenOf(typed), _token);

    public void GrantTo(HttpResponse response) => response.Cookies.Append(CookieName, Convert.ToHexString(_token!), new CookieOptions
    {
        HttpOnly = true,
        Secure = true,
        SameSite = SameSiteMode.Strict,
        Path = InsightsDashboardEndpoint.Path,
        MaxAge = TimeSpan.FromDays(30),
    });

    private bool Matches(string cookie)
    {
        byte[] given;
        try
        {
            given = Convert.FromHexString(cookie);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(given, _token);
    }

    // The cookie carries a token derived from the key, so a leaked cookie does not give the key away.
    private static byte[] TokenOf(string key) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), "config-server insights dashboard"u8);
}
