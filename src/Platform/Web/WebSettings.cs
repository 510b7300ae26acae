namespace Platform.Web;

/// <summary>What the <see cref="WebClient"/> may send to and accept from.</summary>
public sealed record WebSettings
{
    /// <summary>Allows plain http to localhost, 127.0.0.0/8 and ::1. For development and tests only.</summary>
    public bool AllowPlainHttpToLoopback { get; init; }

    /// <summary>
    /// Hex SHA-256 fingerprint (colons and spaces allowed) of one server certificate to trust
    /// although it does not chain to a trusted root. Every other check still applies.
    /// </summary>
    public string? PinnedCertificateSha256 { get; init; }

    /// <summary>A request taking longer than this, body included, fails as a connection error; <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> for none.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A response body larger than this fails as a connection error.</summary>
    public long MaxResponseBytes { get; init; } = 8L * 1024 * 1024;
}
