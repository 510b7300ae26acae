using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Platform.Web;

/// <summary>
/// Server certificate checks: the normal chain validation, plus one pinned certificate
/// that is trusted although it does not chain to a trusted root.
/// </summary>
internal sealed class CertificatePin
{
    private readonly byte[]? _sha256;

    /// <param name="hexSha256">The pinned fingerprint, hex with optional ':' or whitespace; null for none.</param>
    /// <exception cref="ArgumentException">the fingerprint is not 32 bytes of hex.</exception>
    public CertificatePin(string? hexSha256)
    {
        if (hexSha256 is null)
        {
            return;
        }
        string hex = string.Concat(hexSha256.Where(c => c != ':' && !char.IsWhiteSpace(c)));
        if (hex.Length != 64 || !hex.All(char.IsAsciiHexDigit))
        {
            throw new ArgumentException("PinnedCertificateSha256 must be 64 hex digits (a SHA-256 fingerprint)", nameof(hexSha256));
        }
        _sha256 = Convert.FromHexString(hex);
    }

    /// <summary>Null when the certificate is accepted, otherwise why it was refused.</summary>
    public string? Check(X509Certificate2? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return null;
        }
        if (certificate is null || errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable))
        {
            return "the server sent no certificate";
        }
        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
        {
            return "the server certificate does not name this host";
        }
        // Only the chain is wrong here: the pin may vouch for it, if still in its validity period.
        if (_sha256 is null || !CryptographicOperations.FixedTimeEquals(SHA256.HashData(certificate.RawData), _sha256))
        {
            return "the server certificate is not trusted (it does not chain to a trusted root and is not the pinned one)";
        }
        // The certificate's dates come in local time; compared in UTC they hold across a clock change.
        DateTime now = DateTime.UtcNow;
        if (now < certificate.NotBefore.ToUniversalTime() || now > certificate.NotAfter.ToUniversalTime())
        {
            return string.Create(CultureInfo.InvariantCulture, $"the pinned server certificate is not valid now (valid {certificate.NotBefore:u} to {certificate.NotAfter:u})");
        }
        return null;
    }
}
