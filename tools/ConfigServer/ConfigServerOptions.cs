using Microsoft.Extensions.Logging;

namespace ConfigServer;

/// <summary>How one configuration server runs: what it serves, where it listens, which certificate it shows.</summary>
/// <remarks>A class rather than a record: a record's generated text would print the certificate password.</remarks>
public sealed class ConfigServerOptions
{
    /// <summary>Where <c>--urls</c> points when it is not given.</summary>
    public const string DefaultUrl = "https://127.0.0.1:5443";

    /// <summary>The folder under the root that keeps the certificate the server makes.</summary>
    public const string KeptCertificateFolder = ".config-server";

    /// <summary>The made certificate's file name in <see cref="KeptCertificateFolder"/>.</summary>
    public const string KeptCertificateFileName = "self-signed.pfx";

    /// <summary>The folder holding "gbcfg.json" and "adcfg.json", and the per-package and per-channel folders.</summary>
    public required string Root { get; init; }

    /// <summary>
    /// Addresses to listen on, e.g. "https://127.0.0.1:5443"; port 0 takes a free port
    /// (read it back with <see cref="ConfigServerApp.ListeningAddresses"/>).
    /// </summary>
    public IReadOnlyList<string> Urls { get; init; } = [DefaultUrl];

    /// <summary>A certificate to load (PKCS#12 or PEM) instead of the one the server makes.</summary>
    public string? CertificatePath { get; init; }

    /// <summary>The PEM private key of <see cref="CertificatePath"/> when that file does not hold it.</summary>
    public string? CertificateKeyPath { get; init; }

    /// <summary>The password of <see cref="CertificatePath"/>'s key; none by default.</summary>
    public string? CertificatePassword { get; init; }

    /// <summary>
    /// Where the made certificate is kept so its fingerprint stays the same across restarts;
    /// null keeps it in <c>ROOT/.config-server/self-signed.pfx</c>. Unused with <see cref="CertificatePath"/>.
    /// </summary>
    public string? KeptCertificatePath { get; init; }

    /// <summary>Also listens on plain http addresses of loopback. For development only.</summary>
    public bool AllowHttp { get; init; }

    /// <summary>The clock batches' times are checked against; the system's unless a test sets one.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>
    /// The key that opens the insights dashboard to clients on other machines; without one it is
    /// served to loopback clients only. Never from the command line, where other users could read it.
    /// </summary>
    public string? InsightsAccessKey { get; init; }

    /// <summary>Adds log providers (the command line adds the console; tests add their own).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The kept certificate's path for <paramref name="root"/> when none is given.</summary>
    public static string DefaultKeptCertificatePath(string root) =>
        Path.Combine(Path.GetFullPath(root), KeptCertificateFolder, KeptCertificateFileName);
}

/// <summary>A setting the server cannot run with; the message says which and why.</summary>
public sealed class ConfigServerException(string message, Exception? inner = null) : Exception(message, inner);
