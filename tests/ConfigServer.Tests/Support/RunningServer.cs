using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace ConfigServer.Tests.Support;

/// <summary>
/// The real server started on 127.0.0.1 with a free port, its log kept in memory, and an
/// HTTP client that trusts exactly the certificate the server shows (and notes the ones it saw).
/// </summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly List<X509Certificate2> _presented = [];

    private RunningServer(WebApplication app, MemoryLoggerProvider logs)
    {
        App = app;
        Logs = logs;
        Address = app.ListeningAddresses()[0];
        var expected = app.Certificate().RawData;
        var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) =>
            {
                if (certificate is null) return false;
                lock (_presented) _presented.Add(X509CertificateLoader.LoadCertificate(certificate.RawData));
                return certificate.RawData.AsSpan().SequenceEqual(expected);
            },
        };
        Http = new HttpClient(handler) { BaseAddress = new Uri(Address), Timeout = TimeSpan.FromSeconds(20) };
    }

    public WebApplication App { get; }

    public MemoryLoggerProvider Logs { get; }

    /// <summary>"https://127.0.0.1:PORT" (or http with <c>allowHttp</c>).</summary>
    public string Address { get; }

    public HttpClient Http { get; }

    /// <summary>The certificates the server showed this client, in order.</summary>
    public IReadOnlyList<X509Certificate2> Presented
    {
        get
        {
            lock (_presented) return _presented.ToArray();
        }
    }

    public static async Task<RunningServer> StartAsync(
        string root,
        string url = "https://127.0.0.1:0",
        bool allowHttp = false,
        string? certificatePath = null,
        string? certificateKeyPath = null,
        string? certificatePassword = null,
        string? keptCertificatePath = null,
        TimeProvider? clock = null)
    {
        var logs = new MemoryLoggerProvider();
        var app = ConfigServerApp.Build(new ConfigServerOptions
        {
            Root = root,
            Urls = [url],
            AllowHttp = allowHttp,
            CertificatePath = certificatePath,
            CertificateKeyPath = certificateKeyPath,
            CertificatePassword = certificatePassword,
            KeptCertificatePath = keptCertificatePath,
            Clock = clock,
            ConfigureLogging = logging => logging.AddProvider(logs),
        });
        await app.StartAsync();
        return new RunningServer(app, logs);
    }

    /// <summary>Posts the fields URL-encoded, in the order given.</summary>
    public Task<HttpResponseMessage> PostForm(string path, params (string Name, string Value)[] fields) =>
        Http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))));

    /// <summary>The protocol's form: did, package_name, channel, os.</summary>
    public Task<HttpResponseMessage> PostConfigForm(string path, string packageName, string channel, string did = "0123456789abcdef0123456789abcdef", string os = "Android") =>
        PostForm(path, ("did", did), ("package_name", packageName), ("channel", channel), ("os", os));

    /// <summary>Posts a body as given, with the content type given (none for null).</summary>
    public Task<HttpResponseMessage> PostRaw(string path, string body, string? contentType)
    {
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return Http.PostAsync(path, content);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        foreach (var c in Presented) c.Dispose();
    }
}
