/*
 * Checks the declared length first, then counts bytes as they arrive; WebClient turns either
 * refusal into a connection error.
 */
namespace Platform.Web;

/// <summary>Reads a response body, refusing one larger than the limit without buffering it.</summary>
internal static class ResponseBody
{
    public static async Task<byte[]> ReadAsync(HttpContent content, long maxBytes, CancellationToken cancellation)
    {
        long? declared = content.Headers.ContentLength;
        // A missing Content-Length is null, which compares false here and leaves the limit to the
        // loop.
        if (declared > maxBytes)
        {
            throw new ResponseTooLargeException(maxBytes);
        }
        using Stream stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        using var body = new MemoryStream(declared is > 0 ? (int)declared.Value : 0);
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancellation).ConfigureAwait(false)) > 0)
        {
            // Tested before the write: with a limit of 10 and 8 held, 2 more pass and 3 throw.
            if (body.Length + read > maxBytes)
            {
                throw new ResponseTooLargeException(maxBytes);
            }
            body.Write(chunk, 0, read);
        }
        return body.ToArray();
    }
}
