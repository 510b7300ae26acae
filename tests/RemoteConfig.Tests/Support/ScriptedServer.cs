/*
 * Gives tests an HTTPS endpoint whose replies they control. StartAsync builds and starts a Kestrel
 * host with a fresh self-signed certificate; the test then hands Address and Pin to its client and
 * sets replies with Answer. A request is recorded first, then waits at a gate that Hold closes and
 * Release opens, and only then looks up its reply. Test and request threads share the answers, the
 * queue and the gate, hence the concurrent collections and the volatile field.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using ConfigServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace RemoteConfig.Tests.Support;

/// <summary>A request the scripted server received: method, path and the body as text.</summary>
internal sealed record ReceivedRequest(string Method, string Path, string Body);

/// <summary>
/// A small HTTPS server on 127.0.0.1 for what the reference server never answers: a set status
/// (500, 302), a GET with any bytes. It answers each path with what the test set for it (404
/// otherwise) and keeps every request it received.
/// </summary>
internal sealed class ScriptedServer : IAsyncDisposable
{
    /// <summary>
    /// Keyed by path alone, case-sensitive and without the query, so GET and POST to one path get
    /// the same reply.
    /// </summary>
    private readonly ConcurrentDictionary<string, (int Status, byte[] Body)> _answers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    private readonly X509Certificate2 _certificate;
    /// <summary>
    /// Starts completed, so requests pass straight through until Hold swaps in a pending gate.
    /// </summary>
    private volatile TaskCompletionSource _gate = Open();
    private readonly WebApplication _app;

    private ScriptedServer()
    {
        _certificate = ServerCertificateSource.MakeSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        Pin = ServerCertificate.Fingerprint(_certificate);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // The empty builder brings no server, and the core Kestrel setup leaves HTTPS out; without
        // the second call the https URL below could not be bound.
        builder.WebHost.UseKestrelCore().UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = _certificate));
        builder.WebHost.UseUrls("https://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(AnswerAsync);
    }

    public string Pin { get; }

    /// <summary>"https://127.0.0.1:PORT".</summary>
    public string Address => _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

    public IReadOnlyList<ReceivedRequest> Received => _received.ToArray();

    public static async Task<ScriptedServer> StartAsync()
    {
        var server = new ScriptedServer();
        await server._app.StartAsync();
        return server;
    }

    /// <summary>Requests from now on get their answer only once <see cref="Release"/> is called.</summary>
    public void Hold() => _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Completes the gate now in the field; on a gate that is already open TrySetResult does
    /// nothing, so a repeated call is harmless.
    /// </summary>
    public void Release() => _gate.TrySetResult();

    public void Answer(string path, int status, string body) => Answer(path, status, System.Text.Encoding.UTF8.GetBytes(body));

    public void Answer(string path, int status, byte[] body) => _answers[path] = (status, body);

    private async Task AnswerAsync(HttpContext context)
    {
        using var reader = new StreamReader(context.Request.Body);
        string body = await reader.ReadToEndAsync(context.RequestAborted);
        // Recorded before the gate, so a test can see a held request in Received while its client
        // still waits.
        _received.Enqueue(new ReceivedRequest(context.Request.Method, context.Request.Path.Value ?? "", body));
        await _gate.Task.WaitAsync(context.RequestAborted);
        // Looked up after the gate, so an Answer set while the request is held still applies to
        // it.
        var (status, bytes) = _answers.TryGetValue(context.Request.Path.Value ?? "", out var answer) ? answer : (404, "not scripted"u8.ToArray());
        context.Response.StatusCode = status;
        if (status is >= 300 and < 400) context.Response.Headers.Location = "https://127.0.0.1:1/elsewhere";
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    private static TaskCompletionSource Open()
    {
        var open = new TaskCompletionSource();
        open.SetResult();
        return open;
    }

    public async ValueTask DisposeAsync()
    {
        // Opens the gate first, so that a request still held can finish instead of keeping
        // StopAsync waiting; the certificate goes last because the server uses it until it stops.
        Release();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _certificate.Dispose();
    }
}
