using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Platform.Tasks;

namespace Platform.Web;

/// <summary>
/// Sends GET and form POST requests in the background and hands the results to the
/// frame-loop thread through the <see cref="MainThreadQueue"/>; <see cref="PostAsync"/> sends
/// a body for a caller that runs off the frame thread and awaits the reply itself. Only https
/// is sent (plain http to loopback when the settings allow it); redirects are not followed, no
/// cookies or extra headers are sent, and nothing is retried.
/// </summary>
public sealed class WebClient : IDisposable
{
    // Where the certificate check leaves its reason, so the request's error can name it.
    private const string CertificateRefusalKey = "Platform.Web.CertificateRefusal";

    private readonly WebSettings _settings;
    private readonly MainThreadQueue _queue;
    private readonly CertificatePin _pin;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _shutdown = new();
    private volatile bool _disposed;

    /// <exception cref="ArgumentException">the settings hold a malformed pin, a non-positive timeout or size limit.</exception>
    public WebClient(WebSettings settings, MainThreadQueue queue)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(queue);
        if (settings.Timeout <= TimeSpan.Zero && settings.Timeout != Timeout.InfiniteTimeSpan)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.Timeout, "Timeout must be positive");
        }
        if (settings.MaxResponseBytes <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(settings), settings.MaxResponseBytes, "MaxResponseBytes must be positive");
        }
        _settings = settings;
        _queue = queue;
        _pin = new CertificatePin(settings.PinnedCertificateSha256);
        var handler = new HttpClientHandler
        {
            // A redirect could lead to an address the policy refuses; callers see the 3xx instead.
            AllowAutoRedirect = false,
            UseCookies = false,
            ServerCertificateCustomValidationCallback = ValidateCertificate,
        };
        _http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Send(url, HttpMethod.Get, body: null);
    }

    /// <summary>Posts the form as <c>application/x-www-form-urlencoded</c>.</summary>
    public WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        return Send(url, HttpMethod.Post, Encoding.UTF8.GetBytes(form.Encode()));
    }

    /// <summary>
    /// Posts <paramref name="body"/> as it is, under the same address policy, certificate check,
    /// timeout and size limit as every other request, and returns the reply to the caller
    /// instead of the frame thread. Never throws for a failed request: it is a connection error.
    /// </summary>
    /// <param name="contentEncoding">The body's <c>Content-Encoding</c> ("gzip"), or null when it is sent as it is.</param>
    public Task<WebReply> PostAsync(string url, byte[] body, string contentType, string? contentEncoding, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(contentType);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!WebAddressPolicy.TryAccept(url, _settings.AllowPlainHttpToLoopback, out Uri? uri, out string reason))
        {
            return Task.FromResult(WebReply.ConnectionError(reason));
        }
        return ExchangeAsync(uri!, HttpMethod.Post, new WebBody(body, contentType, contentEncoding), cancellation);
    }

    /// <summary>Cancels requests in flight; they complete as connection errors.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _shutdown.Cancel();
        _http.Dispose();
    }

    private WebRequest Send(string url, HttpMethod method, byte[]? body)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var request = new WebRequest(url, method.Method);
        if (!WebAddressPolicy.TryAccept(url, _settings.AllowPlainHttpToLoopback, out Uri? uri, out string reason))
        {
            // Even a refusal completes through the queue, so callers see one behaviour.
            _queue.Post(() => request.CompleteWithConnectionError(reason));
            return request;
        }
        _ = Task.Run(() => RunAsync(request, uri!, method, body));
        return request;
    }

    private async Task RunAsync(WebRequest request, Uri uri, HttpMethod method, byte[]? body)
    {
        WebBody? content = body is null ? null : new WebBody(body, "application/x-www-form-urlencoded", null);
        WebReply reply = await ExchangeAsync(uri, method, content, CancellationToken.None).ConfigureAwait(false);
        Action completion = reply.IsConnectionError
            ? () => request.CompleteWithConnectionError(reply.Error!)
            : () => request.CompleteWithResponse(reply.StatusCode, reply.StatusLine, reply.Body!);
        _queue.Post(completion);
    }

    private async Task<WebReply> ExchangeAsync(Uri uri, HttpMethod method, WebBody? body, CancellationToken cancellation)
    {
        using var message = new HttpRequestMessage(method, uri);
        if (body is not null)
        {
            message.Content = new ByteArrayContent(body.Bytes);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(body.ContentType);
            if (body.ContentEncoding is not null)
            {
                message.Content.Headers.ContentEncoding.Add(body.ContentEncoding);
            }
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token, cancellation);
        if (_settings.Timeout != Timeout.InfiniteTimeSpan)
        {
            timeout.CancelAfter(_settings.Timeout);
        }
        try
        {
            using HttpResponseMessage response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            byte[] bytes = await ResponseBody.ReadAsync(response.Content, _settings.MaxResponseBytes, timeout.Token).ConfigureAwait(false);
            long status = (long)response.StatusCode;
            string statusLine = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd();
            return new WebReply(status, statusLine, bytes, null);
        }
        catch (Exception) when (_shutdown.IsCancellationRequested)
        {
            // Cancelled, or the client was already gone when the request got its turn.
            return WebReply.ConnectionError("the web client was shut down");
        }
        catch (Exception) when (cancellation.IsCancellationRequested)
        {
            return WebReply.ConnectionError("the request was cancelled");
        }
        catch (OperationCanceledException)
        {
            return WebReply.ConnectionError(string.Create(CultureInfo.InvariantCulture, $"the request timed out after {_settings.Timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception ex)
        {
            // HttpRequestException, IOException, a too-large body: whatever it is, no response was had.
            return WebReply.ConnectionError(message.Options.TryGetValue(new HttpRequestOptionsKey<string>(CertificateRefusalKey), out string? refusal)
                ? $"{ex.Message} ({refusal})"
                : Describe(ex));
        }
    }

    private sealed record WebBody(byte[] Bytes, string ContentType, string? ContentEncoding);

    private bool ValidateCertificate(HttpRequestMessage message, X509Certificate2? certificate,
        X509Chain? chain, SslPolicyErrors errors)
    {
        string? refusal = _pin.Check(certificate, errors);
        if (refusal is not null)
        {
            message.Options.Set(new HttpRequestOptionsKey<string>(CertificateRefusalKey), refusal);
        }
        return refusal is null;
    }

    // "see inner exception" helps nobody reading a player's log: spell the causes out.
    private static string Describe(Exception ex)
    {
        string text = ex.Message;
        for (Exception? inner = ex.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
            {
                text += $" ({inner.Message})";
            }
        }
        return text;
    }
}
