using System.Text;
using Platform.Tasks;

namespace Platform.Web;

/// <summary>
/// One request made by a <see cref="WebClient"/>. Its results are set on the frame-loop
/// thread while the <see cref="MainThreadQueue"/> is drained, so game code reading them
/// never races the network.
/// </summary>
public sealed class WebRequest : IWaitCondition
{
    internal WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>True once the request has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>No HTTP response was had: refused by policy, unreachable, timed out, body too large.</summary>
    public bool IsConnectionError { get; private set; }

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsProtocolError { get; private set; }

    /// <summary>The HTTP status; 0 when there was no response.</summary>
    public long StatusCode { get; private set; }

    /// <summary>
    /// What went wrong: the status line for protocol errors (e.g. "HTTP/1.1 500 Internal Server Error"),
    /// otherwise the reason the request failed; null on success.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The response body, also for protocol errors; null when there was no response.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body decoded as UTF-8.</summary>
    public string? Text { get; private set; }

    internal void CompleteWithResponse(long statusCode, string statusLine, byte[] body)
    {
        StatusCode = statusCode;
        Bytes = body;
        Text = Encoding.UTF8.GetString(body);
        if (statusCode >= 400)
        {
            IsProtocolError = true;
            Error = statusLine;
        }
        IsDone = true;
    }

    internal void CompleteWithConnectionError(string error)
    {
        IsConnectionError = true;
        Error = error;
        IsDone = true;
    }
}
