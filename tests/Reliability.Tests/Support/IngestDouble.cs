using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Reliability.Tests.Support;

/// <summary>One batch as the double received it.</summary>
internal sealed record ReceivedBatch(string? ContentEncoding, string Device, string App, string Version, IReadOnlyList<long> Ids, int Status);

/// <summary>
/// An ingest endpoint on 127.0.0.1 with HTTPS and a self-signed certificate (its SHA-256 in
/// <see cref="Pin"/>) whose answers the test scripts: request n gets the status the script names
/// for it; a 200 keeps the events by (device, id) and confirms them as the real server does.
/// </summary>
internal sealed class IngestDouble : IAsyncDisposable
{
    private readonly ConcurrentQueue<ReceivedBatch> _received = new();
    private readonly HashSet<(string, long)> _held = [];
    private readonly LoopbackHttpsApp _host;
    private readonly Func<int, int> _script;
    private int _requests;

    private IngestDouble(Func<int, int> script)
    {
        _script = script;
        _host = new LoopbackHttpsApp(AnswerAsync);
    }

    public string Pin => _host.Pin;

    public string Address => _host.Address;

    public IReadOnlyList<ReceivedBatch> Received => _received.ToArray();

    /// <summary>The ids held for each device, in the order they came.</summary>
    public IReadOnlyList<long> Held(string device)
    {
        lock (_held) return _held.Where(h => h.Item1 == device).Select(h => h.Item2).Order().ToArray();
    }

    /// <param name="script">The status for request n (0-based); 200 stores.</param>
    public static async Task<IngestDouble> StartAsync(Func<int, int>? script = null)
    {
        var server = new IngestDouble(script ?? (_ => 200));
        await server._host.StartAsync();
        return server;
    }

    private async Task AnswerAsync(HttpContext context)
    {
        int n = Interlocked.Increment(ref _requests) - 1;
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        string? encoding = context.Request.Headers.ContentEncoding.ToString() is { Length: > 0 } e ? e : null;
        byte[] json = encoding == "gzip" ? Inflate(body.ToArray()) : body.ToArray();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        string device = root.GetProperty("device").GetString()!;
        long[] ids = root.GetProperty("events").EnumerateArray().Select(x => x.GetProperty("id").GetInt64()).ToArray();
        int status = _script(n);
        _received.Enqueue(new ReceivedBatch(encoding, device, root.GetProperty("app").GetString()!, root.GetProperty("version").GetString()!, ids, status));
        context.Response.StatusCode = status;
        if (status != 200)
        {
            await context.Response.WriteAsJsonAsync(new { error = "scripted refusal" });
            return;
        }
        int stored = 0;
        lock (_held)
        {
            foreach (long id in ids)
            {
                if (_held.Add((device, id))) stored++;
            }
        }
        await context.Response.WriteAsJsonAsync(new { stored, alreadyStored = ids.Length - stored });
    }

    private static byte[] Inflate(byte[] gzip)
    {
        using var output = new MemoryStream();
        using (var inflating = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress)) inflating.CopyTo(output);
        return output.ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        await _host.DisposeAsync();
    }
}
