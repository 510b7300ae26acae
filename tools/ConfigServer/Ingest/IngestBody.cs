using System.IO.Compression;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace ConfigServer.Ingest;

/// <summary>
/// Reads a batch's body within the limits: the bytes as sent up to <see cref="IngestLimits.MaxCompressedBytes"/>,
/// inflated up to <see cref="IngestLimits.MaxUncompressedBytes"/>, stopping at either cap.
/// </summary>
/// <remarks>
/// The body may come gzip-compressed (<c>Content-Encoding: gzip</c>, what the game sends) or as it
/// is (no <c>Content-Encoding</c>, or <c>identity</c>), which is easier to send by hand; any other
/// encoding is refused with 415.
/// </remarks>
internal static class IngestBody
{
    public static async Task<byte[]> ReadAsync(HttpRequest request, CancellationToken cancellation)
    {
        if (!IsJson(request.ContentType))
            throw new BatchRefusedException(StatusCodes.Status415UnsupportedMediaType, "the body must be application/json");
        bool gzip = Encoding(request) switch
        {
            "" or "identity" => false,
            "gzip" => true,
            var other => throw new BatchRefusedException(StatusCodes.Status415UnsupportedMediaType, $"Content-Encoding '{LogText.Clip(other)}' is not taken: gzip or none"),
        };
        // Kestrel's limit for the other endpoints is smaller; this one keeps bytes up to its own cap
        // and, past it, only reads on (discarding) so that the sender hears the refusal.
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = MaxDrainedBytes;
        byte[] sent;
        try
        {
            if (request.ContentLength > IngestLimits.MaxCompressedBytes) throw TooLarge("the body");
            sent = await ReadCappedAsync(request.Body, IngestLimits.MaxCompressedBytes, "the body", cancellation).ConfigureAwait(false);
        }
        catch (BatchRefusedException)
        {
            await DrainAsync(request.Body, cancellation).ConfigureAwait(false);
            throw;
        }
        if (!gzip) return sent;
        try
        {
            using var inflating = new GZipStream(new MemoryStream(sent), CompressionMode.Decompress);
            return await ReadCappedAsync(inflating, IngestLimits.MaxUncompressedBytes, "the inflated body", cancellation).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            throw new BatchRefusedException(StatusCodes.Status400BadRequest, $"the body is not valid gzip ({e.Message})");
        }
    }

    // Past this a sender is not waited for: the connection is cut after the refusal.
    private const long MaxDrainedBytes = 16L * 1024 * 1024;

    private static async Task DrainAsync(Stream body, CancellationToken cancellation)
    {
        var chunk = new byte[81920];
        try
        {
            while (await body.ReadAsync(chunk, cancellation).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (BadHttpRequestException)
        {
            // Past the drain limit: Kestrel ends the connection after the reply.
        }
    }

    private static bool IsJson(string? contentType)
    {
        if (contentType is null) return false;
        string media = contentType.Split(';', 2)[0].Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase);
    }

    private static string Encoding(HttpRequest request) =>
        string.Join(',', request.Headers.ContentEncoding.Select(v => v ?? "")).Trim().ToLowerInvariant();

    // Reads at most max bytes; one more is a refusal, and nothing past it is read.
    private static async Task<byte[]> ReadCappedAsync(Stream source, int max, string what, CancellationToken cancellation)
    {
        using var kept = new MemoryStream();
        var chunk = new byte[81920];
        while (true)
        {
            int read;
            try
            {
                read = await source.ReadAsync(chunk, cancellation).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                throw TooLarge(what);
            }
            if (read == 0) return kept.ToArray();
            if (kept.Length + read > max) throw TooLarge(what);
            kept.Write(chunk, 0, read);
        }
    }

    private static BatchRefusedException TooLarge(string what) =>
        new(StatusCodes.Status413PayloadTooLarge, what.Contains("inflated", StringComparison.Ordinal)
            ? $"{what} is larger than {IngestLimits.MaxUncompressedBytes / (1024 * 1024)} MB"
            : $"{what} is larger than {IngestLimits.MaxCompressedBytes / (1024 * 1024)} MB");
}
