using System.Collections.Concurrent;
using System.Net;
using ConfigServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Reliability.Tests.Support;

/// <summary>The real configuration server (tools/ConfigServer) on 127.0.0.1 with HTTPS, serving a folder of its own.</summary>
internal sealed class ReferenceConfigServer : IAsyncDisposable
{
    private readonly TempFolder _root = new("config-root");
    private WebApplication _app = null!;

    public static async Task<ReferenceConfigServer> StartAsync(string? gbcfg, string? adcfg)
    {
        var server = new ReferenceConfigServer();
        if (gbcfg is not null) File.WriteAllText(server._root.File("gbcfg.json"), gbcfg);
        if (adcfg is not null) File.WriteAllText(server._root.File("adcfg.json"), adcfg);
        server._app = ConfigServerApp.Build(new ConfigServerOptions
        {
            Root = server._root.Path,
            Urls = ["https://127.0.0.1:0"],
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.None),
        });
        await server._app.StartAsync();
        return server;
    }

    /// <summary>"https://127.0.0.1:PORT".</summary>
    public string Address => _app.HttpsAddress();

    /// <summary>The certificate's SHA-256, for the game's "pinnedCertificateSha256".</summary>
    public string Pin => _app.CertificateFingerprint();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        _root.Dispose();
    }
}

/// <summary>How a <see cref="FaultyConfigServer"/> answers.</summary>
internal enum ServerFault
{
    /// <summary>200 with the body set for the path.</summary>
    None,
    Status500,
    EmptyBody,
    /// <summary>Twelve megabytes of a JSON-looking body, more than the game takes.</summary>
    HugeBody,
    BrokenJson,
    /// <summary>Headers, half the body, then the connection is cut.</summary>
    CutMidBody,
    /// <summary>The reply waits until the test releases it.</summary>
    Slow,
}

/// <summary>
/// A configuration server that misbehaves on purpose, on 127.0.0.1 with HTTPS and a self-signed
/// certificate (its SHA-256 in <see cref="Pin"/>): it answers both endpoints as the fault says and
/// counts the requests it received.
/// </summary>
internal sealed class FaultyConfigServer : IAsyncDisposable
{
    public const long HugeBytes = 12L * 1024 * 1024;

    private readonly ConcurrentDictionary<string, byte[]> _bodies = new(StringComparer.Ordinal);
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackHttpsApp _host;
    private int _requests;

    private FaultyConfigServer(ServerFault fault)
    {
        Fault = fault;
        _host = new LoopbackHttpsApp(AnswerAsync);
    }

    public ServerFault Fault { get; }

    public string Pin => _host.Pin;

    public string Address => _host.Address;

    public int Requests => Volatile.Read(ref _requests);

    public static async Task<FaultyConfigServer> StartAsync(ServerFault fault, string? gbcfg = null, string? adcfg = null)
    {
        var server = new FaultyConfigServer(fault);
        if (gbcfg is not null) server._bodies["/appserver/index.php/GetGBConfig"] = System.Text.Encoding.UTF8.GetBytes(gbcfg);
        if (adcfg is not null) server._bodies["/appserver/index.php/GetADConfig"] = System.Text.Encoding.UTF8.GetBytes(adcfg);
        await server._host.StartAsync();
        return server;
    }

    /// <summary>Answers <paramref name="path"/> with <paramref name="body"/> (as the fault allows) from now on.</summary>
    public void Serve(string path, byte[] body) => _bodies[path] = body;

    /// <summary>Lets a <see cref="ServerFault.Slow"/> server answer.</summary>
    public void Release() => _release.TrySetResult();

    private async Task AnswerAsync(HttpContext context)
    {
        Interlocked.Increment(ref _requests);
        using (var drain = new MemoryStream()) await context.Request.Body.CopyToAsync(drain);
        byte[] body = _bodies.GetValueOrDefault(context.Request.Path.Value ?? "") ?? [];
        switch (Fault)
        {
            case ServerFault.Status500:
                context.Response.StatusCode = 500;
                await context.Response.WriteAsync(System.Text.Encoding.UTF8.GetString(body));
                return;
            case ServerFault.EmptyBody:
                context.Response.StatusCode = 200;
                return;
            case ServerFault.HugeBody:
                context.Response.StatusCode = 200;
                var chunk = System.Text.Encoding.ASCII.GetBytes("{\"pad\":\"" + new string('x', 65536 - 11) + "\"}\n");
                try
                {
                    for (long sent = 0; sent < HugeBytes; sent += chunk.Length) await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    // The client gave up at its limit, as it should.
                }
                return;
            case ServerFault.BrokenJson:
                context.Response.StatusCode = 200;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                return;
            case ServerFault.CutMidBody:
                context.Response.StatusCode = 200;
                context.Response.ContentLength = body.Length;
                await context.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.Body.FlushAsync();
                context.Features.Get<IHttpRequestLifetimeFeature>()?.Abort();
                return;
            case ServerFault.Slow:
                await _release.Task;
                goto default;
            default:
                context.Response.StatusCode = 200;
                await context.Response.Body.WriteAsync(body);
                return;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Release();
        await _host.DisposeAsync();
    }
}
