namespace ConfigServer.Ingest;

/// <summary>What one batch may be; anything beyond is refused whole, before any of it is stored.</summary>
internal static class IngestLimits
{
    /// <summary>The body as sent (gzip-compressed, or plain).</summary>
    public const int MaxCompressedBytes = 1024 * 1024;

    /// <summary>The body once inflated; reading stops here, so a gzip bomb is never inflated whole.</summary>
    public const int MaxUncompressedBytes = 8 * 1024 * 1024;

    /// <summary>Events in one batch (the game sends at most 500).</summary>
    public const int MaxEvents = 10_000;

    /// <summary>A device id, an app's package name, a version.</summary>
    public const int MaxNameLength = 128;

    /// <summary>An event's vendor and name.</summary>
    public const int MaxEventNameLength = 256;

    /// <summary>An event's parameter text.</summary>
    public const int MaxParamLength = 64 * 1024;

    /// <summary>How far ahead of the server's clock an event's time may be (devices' clocks drift, days ahead is a wrong clock).</summary>
    public static readonly TimeSpan MaxAhead = TimeSpan.FromHours(24);
}
