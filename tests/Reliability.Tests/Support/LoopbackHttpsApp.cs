using System.Security.Cryptography.X509Certificates;
using ConfigServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Reliability.Tests.Support;

/// <summary>
/// A bare Kestrel app on 127.0.0.1 (a free port) with a fresh self-signed certificate, every
/// request answered by one delegate: what the tests' scripted servers stand on.
/// </summary>
internal sealed class LoopbackHttpsApp : IAsyncDisposable
{
    private readonly X509Certificate2 _certificate;
    private readonly WebApplication _app;

    public LoopbackHttpsApp(RequestDelegate answer)
    {
        _certificate = ServerCertificateSource.MakeSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        Pin = ServerCertificate.Fingerprint(_certificate);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(https => https.ServerCertificate = _certificate));
        builder.WebHost.UseUrls("https://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(answer);
    }

    /// <summary>The SHA-256 fingerprint of the certificate, as the game pins it.</summary>
    public string Pin { get; }

    public string Address => _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    public Task StartAsync() => _app.StartAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _certificate.Dispose();
    }
}
