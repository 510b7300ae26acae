using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace ConfigServer;

/// <summary>The certificate the server shows, where it came from, and its SHA-256 fingerprint.</summary>
public sealed class ServerCertificate(X509Certificate2 certificate, string origin) : IDisposable
{
    public X509Certificate2 Certificate { get; } = certificate;

    /// <summary>Where it came from, for the start-up line ("made and kept in …", "loaded from …").</summary>
    public string Origin { get; } = origin;

    /// <summary>SHA-256 of the DER bytes, 64 upper-case hex digits: what the game's "pinnedCertificateSha256" takes.</summary>
    public string Sha256Fingerprint { get; } = Fingerprint(certificate);

    public static string Fingerprint(X509Certificate2 certificate) => Convert.ToHexString(SHA256.HashData(certificate.RawData));

    public void Dispose() => Certificate.Dispose();
}

/// <summary>
/// Loads the certificate given on the command line, or makes a self-signed one for
/// "localhost", 127.0.0.1 and ::1 and keeps it in a file, so that its fingerprint (and a
/// client's pin) stays the same across restarts. A kept certificate that has expired is
/// replaced; one that cannot be read is an error, so a fingerprint never changes unnoticed.
/// </summary>
public static class ServerCertificateSource
{
    /// <summary>How long a made certificate is valid.</summary>
    public static readonly TimeSpan MadeValidity = TimeSpan.FromDays(2 * 365);

    /// <summary>What the made certificate names.</summary>
    public const string MadeSubject = "CN=localhost";

    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    /// <param name="warning">What the operator should know: a loaded certificate that is not valid now, or an expired kept one that was replaced.</param>
    /// <exception cref="ConfigServerException">the certificate cannot be loaded, or the made one cannot be kept.</exception>
    public static ServerCertificate Get(ConfigServerOptions options, out string? warning)
    {
        warning = null;
        if (options.CertificatePath is { } path)
        {
            var loaded = Load(path, options.CertificateKeyPath, options.CertificatePassword);
            if (!IsValidNow(loaded)) warning = $"certificate {path} is not valid now (valid {loaded.NotBefore:u} to {loaded.NotAfter:u}); clients will refuse it";
            return new ServerCertificate(loaded, "loaded from " + Path.GetFullPath(path));
        }
        if (options.CertificateKeyPath is not null) throw new ConfigServerException("a certificate key was given without the certificate (--cert)");
        string kept = Path.GetFullPath(options.KeptCertificatePath ?? ConfigServerOptions.DefaultKeptCertificatePath(options.Root));
        if (File.Exists(kept))
        {
            var existing = LoadKept(kept);
            if (IsValidNow(existing)) return new ServerCertificate(existing, "kept in " + kept);
            warning = $"the kept certificate in {kept} was valid until {existing.NotAfter:u}; a new one was made, so its fingerprint changed";
            existing.Dispose();
        }
        return new ServerCertificate(MakeAndKeep(kept), "made and kept in " + kept);
    }

    /// <summary>A new self-signed server certificate for the loopback names, with its private key.</summary>
    public static X509Certificate2 MakeSelfSigned(DateTimeOffset notBefore, DateTimeOffset notAfter)
    {
        // P-256 keys are made in an instant, which keeps a test's fresh server quick to start.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(MadeSubject, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(ServerAuthentication)], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var made = request.CreateSelfSigned(notBefore, notAfter);
        // Through PKCS#12, so the key is one the TLS stack can use on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    private static bool IsValidNow(X509Certificate2 certificate) => DateTime.Now >= certificate.NotBefore && DateTime.Now < certificate.NotAfter;

    private static X509Certificate2 MakeAndKeep(string path)
    {
        var now = DateTimeOffset.UtcNow;
        var certificate = MakeSelfSigned(now.AddMinutes(-5), now.Add(MadeValidity));
        try
        {
            WritePrivately(path, certificate.Export(X509ContentType.Pkcs12));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            certificate.Dispose();
            throw new ConfigServerException($"cannot keep the made certificate in {path}: {e.Message} (give another place with --self-signed-cert, or a certificate with --cert)", e);
        }
        return certificate;
    }

    // The file holds a private key without a password: only its owner may read it, and it is
    // written whole under a temporary name first, so a crash never leaves half a certificate.
    private static void WritePrivately(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var fileOptions = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) fileOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, fileOptions))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static X509Certificate2 LoadKept(string path)
    {
        try
        {
            var certificate = X509CertificateLoader.LoadPkcs12FromFile(path, null);
            if (!certificate.HasPrivateKey)
            {
                certificate.Dispose();
                throw new ConfigServerException($"the kept certificate {path} has no private key; delete it to make a new one");
            }
            return certificate;
        }
        catch (CryptographicException e)
        {
            throw new ConfigServerException($"cannot read the kept certificate {path} ({e.Message}); delete it to make a new one (its fingerprint will change)", e);
        }
    }

    /// <summary>A PKCS#12 file, or a PEM file with the certificate and (here or in <paramref name="keyPath"/>) its key.</summary>
    private static X509Certificate2 Load(string path, string? keyPath, string? password)
    {
        if (!File.Exists(path)) throw new ConfigServerException($"certificate file {path} does not exist");
        if (keyPath is not null && !File.Exists(keyPath)) throw new ConfigServerException($"certificate key file {keyPath} does not exist");
        X509Certificate2 certificate;
        try
        {
            if (IsPem(path))
            {
                using var pem = string.IsNullOrEmpty(password)
                    ? X509Certificate2.CreateFromPemFile(path, keyPath)
                    : X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath);
                certificate = X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
            }
            else
            {
                if (keyPath is not null) throw new ConfigServerException($"a separate key file only goes with a PEM certificate; {path} is PKCS#12");
                certificate = X509CertificateLoader.LoadPkcs12FromFile(path, password);
            }
        }
        catch (CryptographicException e)
        {
            // The message never holds the password; it says whether the password or the file is wrong.
            throw new ConfigServerException($"cannot load certificate {path}: {e.Message}", e);
        }
        catch (ArgumentException e)
        {
            // What the PEM reader says of a file without a certificate or key.
            throw new ConfigServerException($"cannot load certificate {path}: {e.Message}", e);
        }
        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new ConfigServerException($"certificate {path} comes without its private key");
        }
        return certificate;
    }

    private static bool IsPem(string path)
    {
        using var stream = File.OpenRead(path);
        var head = new byte[(int)Math.Min(stream.Length, 4096)];
        stream.ReadExactly(head);
        return System.Text.Encoding.ASCII.GetString(head).Contains("-----BEGIN ", StringComparison.Ordinal);
    }
}
