namespace Platform.Web;

/// <summary>What one request sent with <see cref="WebClient.PostAsync"/> brought back.</summary>
/// <param name="StatusCode">The HTTP status; 0 when there was no response.</param>
/// <param name="StatusLine">"HTTP/1.1 200 OK"; empty when there was no response.</param>
/// <param name="Body">The response body; null when there was no response.</param>
/// <param name="Error">Why no response was had; null when there was one.</param>
public sealed record WebReply(long StatusCode, string StatusLine, byte[]? Body, string? Error)
{
    /// <summary>No HTTP response was had: refused by policy, unreachable, timed out, body too large.</summary>
    public bool IsConnectionError => Error is not null;

    internal static WebReply ConnectionError(string error) => new(0, "", null, error);
}
