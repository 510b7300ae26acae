/*
 * Hosts the HTTP endpoints that the web client tests talk to, on ports the system picks. As a
 * fixture it is started by InitializeAsync before the tests and stopped by DisposeAsync after
 * them; the addresses are empty strings until start-up ends. Each request passes a counting step
 * before its handler from MapRoutes runs. ParseEchoedPairs belongs to the tests' side: it turns
 * the JSON answer of the form route back into pairs.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Reliability.Tests.Transport;

/// <summary>
/// Kestrel on 127.0.0.1 with three endpoints: https with a certificate for localhost and
/// 127.0.0.1, https with a certificate for another host name, and plain http.
/// </summary>
public sealed class LocalWebServer : IAsyncLifetime
{
    private WebApplication? _app;
    /// <summary>
    /// Raised on server threads, hence the interlocked access. It is never reset, so a test
    /// compares it with an earlier reading.
    /// </summary>
    private int _requests;

    public X509Certificate2 Certificate { get; } = TestCertificates.Create("localhost", IPAddress.Loopback);

    public X509Certificate2 OtherHostCertificate { get; } = TestCertificates.Create("other.example", address: null);

    public string Https { get; private set; } = "";

    public string HttpsOtherHost { get; private set; } = "";

    public string Http { get; private set; } = "";

    /// <summary>Requests the server has seen, to prove a refused one never left the client.</summary>
    public int RequestCount => Volatile.Read(ref _requests);

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 asks for a free port. The order of the three Listen calls decides which address
        // goes to which property below.
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(Certificate));
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.UseHttps(OtherHostCertificate));
            kestrel.Listen(IPAddress.Loopback, 0);
        });
        _app = builder.Build();
        // Counts requests that got through the TLS handshake; a connection refused during the
        // handshake never gets here.
        _app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref _requests);
            await next(context);
        });
        MapRoutes(_app);
        await _app.StartAsync();

        // Kestrel reports the ports it bound, in the order the endpoints were configured.
        string[] addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToArray();
        Https = addresses[0];
        HttpsOtherHost = addresses[1];
        Http = addresses[2];
        Assert.StartsWith("https://", Https);
        Assert.StartsWith("http://", Http);
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        // The endpoints use the certificates, so these are released only after the app has
        // stopped.
        Certificate.Dispose();
        OtherHostCertificate.Dispose();
    }

    private static void MapRoutes(WebApplication app)
    {
        app.MapGet("/hello", () => Results.Text("hello ★", "text/plain; charset=utf-8"));
        // A 204 may carry no body, so it cannot share the text answer of the other codes.
        app.MapGet("/status/{code:int}", (int code) => code == 204 ? Results.NoContent() : Results.Text($"body of {code}", statusCode: code));
        app.MapGet("/redirect", () => Results.Redirect("/hello"));
        app.MapGet("/bytes/{count:int}", (int count) => Results.Bytes(new byte[count], "application/octet-stream"));
        app.MapGet("/chunked/{count:int}", async (int count, HttpContext context) =>
        {
            // No Content-Length: the client only finds the size by reading.
            var piece = new byte[1000];
            // Min trims the last piece: a count of 2500 is sent as 1000, 1000 and 500 bytes.
            for (int sent = 0; sent < count; sent += piece.Length)
            {
                await context.Response.Body.WriteAsync(piece.AsMemory(0, Math.Min(piece.Length, count - sent)));
                // Flushing sends the headers before the total is known, which is what makes the
                // answer chunked.
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/slow", async (HttpContext context) =>
        {
            // The abort token ends the wait as soon as the client gives up, not after the full
            // thirty seconds.
            await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            return "late";
        });
        app.MapGet("/headers", (HttpContext context) => string.Join(",", context.Request.Headers.Keys.Order(StringComparer.OrdinalIgnoreCase)));
        app.MapPost("/form", async (HttpContext context) =>
        {
            // FormReader yields the pairs in order, repeated names included, as the body has them.
            var pairs = new List<string[]>();
            var reader = new FormReader(context.Request.Body, Encoding.UTF8);
            for (var pair = await reader.ReadNextPairAsync(); pair is not null; pair = await reader.ReadNextPairAsync())
            {
                pairs.Add([pair.Value.Key, pair.Value.Value]);
            }
            // Pairs travel as arrays because an object could not keep repeated names.
            return Results.Json(new { contentType = context.Request.ContentType, pairs });
        });
    }

    public static string[][] ParseEchoedPairs(string json, out string? contentType)
    {
        using var document = JsonDocument.Parse(json);
        contentType = document.RootElement.GetProperty("contentType").GetString();
        // ToArray reads everything out before the JSON document is disposed on return.
        return document.RootElement.GetProperty("pairs").EnumerateArray()
            .Select(p => p.EnumerateArray().Select(s => s.GetString()!).ToArray())
            .ToArray();
    }
}
