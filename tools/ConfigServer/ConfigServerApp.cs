using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Insights;
using Insights.Report;
using Insights.Store;

namespace ConfigServer;

/// <summary>
/// The configuration server as a library: <see cref="Build"/> makes the web application,
/// ready to start. A test starts it on "https://127.0.0.1:0" and reads back the bound
/// address and the certificate fingerprint:
/// <code>
/// await using var app = ConfigServerApp.Build(new ConfigServerOptions { Root = dir, Urls = ["https://127.0.0.1:0"] });
/// await app.StartAsync();
/// string baseAddress = app.HttpsAddress();        // "https://127.0.0.1:40123"
/// string pin = app.CertificateFingerprint();      // for WebSettings.PinnedCertificateSha256
/// </code>
/// </summary>
public static class ConfigServerApp
{

    /// <exception cref="ConfigServerException">the root, an address or the certificate is not usable.</exception>
    public static WebApplication Build(ConfigServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string root = CheckRoot(options.Root);
        var urls = ServerUrls.Check(options.Urls, options.AllowHttp);
        var certificate = ServerCertificateSource.Get(options, out string? certificateWarning);

        // The empty builder reads no appsettings, environment or user secrets: what the server
        // does comes from the options alone.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(ConfigServerApp).Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = ConfigRequestForm.MaxBodyBytes;
            kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate.Certificate);
        });
        builder.WebHost.UseUrls([.. urls]);
        builder.Services.AddRoutingCore();
        // Made by a factory so the container disposes of it with the app.
        builder.Services.AddSingleton(_ => certificate);
        builder.Services.AddSingleton(new ConfigFileLookup(root));
        builder.Services.AddSingleton(_ => new ConfigSnapshots(root));
        builder.Services.AddSingleton<ConfigRequestHandler>();
        builder.Services.AddSingleton(options.Clock ?? TimeProvider.System);
        var store = OpenInsightsStore(root);
        builder.Services.AddSingleton(_ => store);
        builder.Services.AddSingleton<IEventStore>(services => services.GetRequiredService<DuckDbEventStore>());
        builder.Services.AddSingleton<IReportSource>(services => services.GetRequiredService<DuckDbEventStore>());
        builder.Services.AddSingleton(new InsightsAccess(options.InsightsAccessKey));
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        // The host logs a failed start with the whole stack; the command says it in one line.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var app = builder.Build();
        app.UseRouting();
        foreach (var endpoint in ConfigEndpoint.All)
        {
            app.MapPost(endpoint.Path, (HttpContext context) => context.RequestServices.GetRequiredService<ConfigRequestHandler>().HandleAsync(context, endpoint));
        }
        app.MapInsightsIngest();
        app.MapInsightsDashboard(root);
        app.Lifetime.ApplicationStarted.Register(() => Announce(app, root, certificate, certificateWarning));
        return app;
    }

    /// <summary>The certificate's SHA-256 fingerprint, 64 upper-case hex digits.</summary>
    public static string CertificateFingerprint(this WebApplication app) => app.Services.GetRequiredService<ServerCertificate>().Sha256Fingerprint;

    /// <summary>The certificate the server shows.</summary>
    public static X509Certificate2 Certificate(this WebApplication app) => app.Services.GetRequiredService<ServerCertificate>().Certificate;

    /// <summary>The addresses the started server listens on, with the ports it was given for port 0.</summary>
    public static IReadOnlyList<string> ListeningAddresses(this WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];

    /// <summary>The first https address of the started server, e.g. "https://127.0.0.1:40123".</summary>
    /// <exception cref="InvalidOperationException">the server is not started or listens on no https address.</exception>
    public static string HttpsAddress(this WebApplication app) =>
        app.ListeningAddresses().FirstOrDefault(a => a.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        ?? throw new InvalidOperationException("the configuration server listens on no https address (is it started?)");

    private static string CheckRoot(string root)
    {
        if (string.IsNullOrWhiteSpace(root)) throw new ConfigServerException("--root: no folder given");
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new ConfigServerException($"--root: folder {full} does not exist");
        return full;
    }

    // Opened at start-up, so a database that cannot be used stops the server before it listens.
    private static DuckDbEventStore OpenInsightsStore(string root)
    {
        string path = DuckDbEventStore.PathIn(Path.Combine(root, ConfigServerOptions.KeptCertificateFolder));
        try
        {
            return DuckDbEventStore.Open(path);
        }
        catch (Exception e) when (e is InsightsStoreException or IOException or UnauthorizedAccessException)
        {
            throw new ConfigServerException("the insights database: " + e.Message, e);
        }
    }

    private static void Announce(WebApplication app, string root, ServerCertificate certificate, string? certificateWarning)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(ConfigRequestHandler.LogCategory);
        ServerLog.Serving(log, root, ConfigFileLookup.OrderText);
        var cert = certificate.Certificate;
        DateTime notAfter = cert.NotAfter.ToUniversalTime();
        ServerLog.Certificate(log, cert.Subject, certificate.Origin, notAfter);
        if (certificateWarning is not null) ServerLog.CertificateWarning(log, certificateWarning);
        ServerLog.Fingerprint(log, certificate.Sha256Fingerprint);
        foreach (string address in app.ListeningAddresses()) ServerLog.Listening(log, address);
    }
}
