/*
 * Defines the server's log messages as partial methods whose bodies the logging source generator
 * writes from the attributes. Callers pass their own logger, and no state is kept here. The
 * start-up messages share one event id, so only the event name tells them apart in a filter.
 */
using Microsoft.Extensions.Logging;

namespace ConfigServer;

/// <summary>The server's own log lines, compiled once (no formatting work when a level is off). Event 0 is start-up, 1 a request.</summary>
internal static partial class ServerLog
{
    [LoggerMessage(EventId = 0, EventName = "Start.Serving", Level = LogLevel.Information, Message = "serving {Root}; for each file the first found of {Order}")]
    public static partial void Serving(ILogger log, string root, string order);

    /// <summary>
    /// The "u" format prints a DateTime with a trailing Z but does not convert it, so notAfter must
    /// already be in UTC.
    /// </summary>
    [LoggerMessage(EventId = 0, EventName = "Start.Certificate", Level = LogLevel.Information, Message = "certificate {Subject}, {Origin}, valid until {NotAfter:u}")]
    public static partial void Certificate(ILogger log, string subject, string origin, DateTime notAfter);

    [LoggerMessage(EventId = 0, EventName = "Start.CertificateWarning", Level = LogLevel.Warning, Message = "{Warning}")]
    public static partial void CertificateWarning(ILogger log, string warning);

    [LoggerMessage(EventId = 0, EventName = "Start.Fingerprint", Level = LogLevel.Information, Message = "certificate SHA-256 fingerprint {Fingerprint} (the game's pinnedCertificateSha256)")]
    public static partial void Fingerprint(ILogger log, string fingerprint);

    [LoggerMessage(EventId = 0, EventName = "Start.Listening", Level = LogLevel.Information, Message = "listening on {Address}")]
    public static partial void Listening(ILogger log, string address);

    /// <summary>
    /// The attribute sets no level, so the generator takes it from the level argument, and each
    /// call chooses its own severity.
    /// </summary>
    [LoggerMessage(EventId = 1, EventName = "Request", Message = "{Endpoint} {Fields} -> {Status} {Outcome}")]
    public static partial void Request(ILogger log, LogLevel level, string endpoint, string fields, int status, string outcome);
}
