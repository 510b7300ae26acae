using System.Globalization;
using System.Text;
using Platform.Web;

namespace Nubo;

/// <summary>How the SDK reads a finished web request: failed or not, and its body as text.</summary>
internal static class RemoteReply
{
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Why the request gave no usable reply, or null when it did (a 2xx status). The web client
    /// follows no redirects, so a 3xx answer counts as a failure too: its body is no reply.
    /// </summary>
    public static string? FailureText(WebRequest request)
    {
        if (request.IsConnectionError || request.IsProtocolError) return request.Error ?? "the request failed";
        if (request.StatusCode is < 200 or > 299)
        {
            return string.Create(CultureInfo.InvariantCulture, $"unexpected HTTP status {request.StatusCode} (redirects are not followed)");
        }
        return null;
    }

    /// <summary>The body as UTF-8 text without a leading byte-order mark; null when there was no body.</summary>
    public static string? Text(WebRequest request)
    {
        if (request.Bytes is not { } bytes) return null;
        ReadOnlySpan<byte> body = bytes;
        if (body.StartsWith(Bom)) body = body[Bom.Length..];
        return Encoding.UTF8.GetString(body);
    }
}
