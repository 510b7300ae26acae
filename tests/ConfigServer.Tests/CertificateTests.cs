/*
 * Checks which certificate the config server shows, where it keeps one it made itself, and which
 * certificates or addresses it refuses. Tests of a working server start a RunningServer on a
 * temporary root, send it a form and compare SHA-256 fingerprints taken from the log, the app, the
 * connection and the file on disk. Tests of refusals only call ConfigServerApp.Build and read the
 * exception, so no server has to be stopped. The client tests use the platform's WebClient, whose
 * requests finish only while the test keeps draining a MainThreadQueue.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using ConfigServer.Tests.Support;
using Microsoft.Extensions.Logging;
using Platform.Tasks;
using Platform.Web;
using WebClient = Platform.Web.WebClient;
using WebRequest = Platform.Web.WebRequest;

namespace ConfigServer.Tests;

public sealed partial class CertificateTests : IDisposable
{
    /// <summary>
    /// Posts here are answered from gbcfg.json. With package com.x and an empty channel the lookup
    /// falls through to the copy in the root, the one the constructor writes.
    /// </summary>
    private const string Gb = "/appserver/index.php/GetGBConfig";

    private readonly TempRoot _root = new();

    /// <summary>
    /// Runs before each test, so a server started on this root has a configuration to reply with.
    /// </summary>
    public CertificateTests() => _root.Write("gbcfg.json", "{\"channel\": \"huawei\"}");

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Wants exactly 64 upper-case hex digits followed by a space, the form Convert.ToHexString
    /// gives for 32 bytes. Lower case or colons between the bytes would not match.
    /// </summary>
    [GeneratedRegex("^certificate SHA-256 fingerprint ([0-9A-F]{64}) ")]
    private static partial Regex FingerprintLine();

    /// <summary>
    /// Single makes this fail both when no fingerprint was logged and when more than one line
    /// carries one.
    /// </summary>
    private static string PrintedFingerprint(RunningServer server) =>
        server.Logs.ServerLines.Select(l => FingerprintLine().Match(l.Message)).Single(m => m.Success).Groups[1].Value;

    /// <summary>
    /// Hashes the encoded certificate as a whole, not just its public key, so a new certificate
    /// around the same key has another fingerprint.
    /// </summary>
    private static string Sha256(X509Certificate2 certificate) => Convert.ToHexString(SHA256.HashData(certificate.RawData));

    [Fact]
    public async Task The_printed_fingerprint_is_that_of_the_certificate_a_client_sees()
    {
        // The root holds no certificate yet, so this start has to make one.
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostConfigForm(Gb, "com.x", "");

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // One request must have led to one presented certificate. Comparing it with the log and
        // with the app shows that the printed value can be used for pinning.
        var seen = Assert.Single(server.Presented);
        Assert.Equal(Sha256(seen), PrintedFingerprint(server));
        Assert.Equal(Sha256(seen), server.App.CertificateFingerprint());
        Assert.Contains(server.Logs.ServerLines, l => l.Message == "listening on " + server.Address);
    }

    [Fact]
    public async Task The_made_certificate_is_kept_and_shown_again_after_a_restart()
    {
        string first;
        // The inner block disposes the first server before the second one starts, so the second
        // can only know the certificate from the file.
        await using (var server = await RunningServer.StartAsync(_root.Root))
        {
            first = server.App.CertificateFingerprint();
            Assert.Contains(server.Logs.ServerLines, l => l.Message.Contains("made and kept in " + ConfigServerOptions.DefaultKeptCertificatePath(_root.Root)));
        }

        await using var again = await RunningServer.StartAsync(_root.Root);

        Assert.Equal(first, again.App.CertificateFingerprint());
        // The comma matters: the first start logs \"made and kept in\", which does not contain
        // this text, so a certificate made anew would fail here.
        Assert.Contains(again.Logs.ServerLines, l => l.Message.Contains(", kept in "));
        if (!OperatingSystem.IsWindows())
        {
            // A private key without a password: its owner alone may read it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(ConfigServerOptions.DefaultKeptCertificatePath(_root.Root)));
        }
    }

    [Fact]
    public async Task The_made_certificate_can_be_kept_elsewhere()
    {
        // Lies beside the served root, in a certs folder that this test does not create itself.
        string kept = Path.Combine(_root.Base, "certs", "dev.pfx");

        await using var server = await RunningServer.StartAsync(_root.Root, keptCertificatePath: kept);

        // Loads with a null password, so the kept file must be readable without one. Comparing its
        // fingerprint with the app's proves that the file holds the certificate in use.
        using var onDisk = X509CertificateLoader.LoadPkcs12FromFile(kept, null);
        Assert.Equal(Sha256(onDisk), server.App.CertificateFingerprint());
        // The data folder holds the insights database, but no certificate of its own.
        Assert.False(File.Exists(ConfigServerOptions.DefaultKeptCertificatePath(_root.Root)));
    }

    [Fact]
    public async Task An_expired_kept_certificate_is_replaced_with_a_warning()
    {
        // The expired file must be in its default place before the start, or the server would
        // simply make a first certificate and give no warning.
        string kept = ConfigServerOptions.DefaultKeptCertificatePath(_root.Root);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        // Valid from 30 days ago until yesterday, so it is past its end whatever the time zone.
        using var expired = ServerCertificateSource.MakeSelfSigned(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(-1));
        File.WriteAllBytes(kept, expired.Export(X509ContentType.Pkcs12));

        await using var server = await RunningServer.StartAsync(_root.Root);

        Assert.NotEqual(Sha256(expired), server.App.CertificateFingerprint());
        // The replacement must also be on disk. If it were only in memory, the next start would
        // find the expired one again and change the fingerprint once more.
        using var onDisk = X509CertificateLoader.LoadPkcs12FromFile(kept, null);
        Assert.Equal(Sha256(onDisk), server.App.CertificateFingerprint());
        Assert.Contains(server.Logs.ServerLines, l => l.Level == LogLevel.Warning && l.Message.Contains("its fingerprint changed"));
    }

    [Fact]
    public void An_unreadable_kept_certificate_stops_the_start_rather_than_changing_the_fingerprint()
    {
        string kept = ConfigServerOptions.DefaultKeptCertificatePath(_root.Root);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllText(kept, "not a certificate");

        // Build alone must throw, before anything listens. Clients may have pinned the old
        // fingerprint, so a damaged file is left for the user to decide on.
        var error = Assert.Throws<ConfigServerException>(() => ConfigServerApp.Build(new ConfigServerOptions { Root = _root.Root, Urls = ["https://127.0.0.1:0"] }));

        Assert.Contains("cannot read the kept certificate " + kept, error.Message);
        Assert.Contains("delete it to make a new one", error.Message);
        // The refused file must keep its content, so that it can still be examined or restored.
        Assert.Equal("not a certificate", File.ReadAllText(kept));
    }

    /// <summary>
    /// The ways to hand over a certificate that must work. Write turns each into files and the
    /// matching options.
    /// </summary>
    public enum GivenForm { PfxWithPassword, PfxWithoutPassword, PemWithKeyInside, PemWithKeyApart, PemWithEncryptedKey }

    [Theory]
    [InlineData(GivenForm.PfxWithPassword)]
    [InlineData(GivenForm.PfxWithoutPassword)]
    [InlineData(GivenForm.PemWithKeyInside)]
    [InlineData(GivenForm.PemWithKeyApart)]
    [InlineData(GivenForm.PemWithEncryptedKey)]
    public async Task A_given_certificate_is_the_one_shown(GivenForm form)
    {
        // Valid from yesterday for another 10 days, so expiry plays no part in the result.
        using var made = ServerCertificateSource.MakeSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10));
        // key and password are null for the forms that need none, and they go to the server that
        // way.
        var (path, key, password) = Write(made, form);

        await using var server = await RunningServer.StartAsync(_root.Root, certificatePath: path, certificateKeyPath: key, certificatePassword: password);
        using var reply = await server.PostConfigForm(Gb, "com.x", "");

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // Compares with the certificate made above, not just with the log, so a server that fell
        // back to one of its own would fail.
        Assert.Equal(Sha256(made), Sha256(Assert.Single(server.Presented)));
        Assert.Equal(Sha256(made), PrintedFingerprint(server));
        Assert.Contains(server.Logs.ServerLines, l => l.Message.Contains("loaded from " + path));
        // The data folder holds the insights database, but no certificate of its own.
        Assert.False(File.Exists(ConfigServerOptions.DefaultKeptCertificatePath(_root.Root)));
    }

    /// <summary>
    /// The ways a given certificate can be unusable. Each is paired below with a part of the
    /// message that tells the user what is wrong.
    /// </summary>
    public enum Unusable { WrongPassword, PasswordMissing, NoSuchFile, PemWithoutKey, PfxWithSeparateKey, PfxWithoutKey }

    [Theory]
    [InlineData(Unusable.WrongPassword, "cannot load certificate")]
    [InlineData(Unusable.PasswordMissing, "cannot load certificate")]
    [InlineData(Unusable.NoSuchFile, "missing.pfx does not exist")]
    [InlineData(Unusable.PemWithoutKey, "cannot load certificate")]
    [InlineData(Unusable.PfxWithSeparateKey, "a separate key file only goes with a PEM certificate")]
    [InlineData(Unusable.PfxWithoutKey, "comes without its private key")]
    public void A_given_certificate_that_cannot_be_used_is_a_clear_error(Unusable form, string expected)
    {
        using var made = ServerCertificateSource.MakeSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(10));
        string pfx = Path.Combine(_root.Base, "c.pfx");
        // Cases change only what they need: path stays c.pfx, and key and password stay null
        // unless set below.
        string? key = null, password = null, path = pfx;
        switch (form)
        {
            case Unusable.WrongPassword:
                File.WriteAllBytes(pfx, made.Export(X509ContentType.Pkcs12, "right"));
                password = "wrong";
                break;
            case Unusable.PasswordMissing:
                // The file is protected as in the case above, but password stays null.
                File.WriteAllBytes(pfx, made.Export(X509ContentType.Pkcs12, "right"));
                break;
            case Unusable.NoSuchFile:
                // Nothing is written here, so the path leads nowhere.
                path = Path.Combine(_root.Base, "missing.pfx");
                break;
            case Unusable.PemWithoutKey:
                path = Path.Combine(_root.Base, "c.pem");
                // Only the certificate is exported, and no key file is named in its place.
                File.WriteAllText(path, made.ExportCertificatePem());
                break;
            case Unusable.PfxWithSeparateKey:
                File.WriteAllBytes(pfx, made.Export(X509ContentType.Pkcs12));
                // Any existing file will do as the key: the mistake is naming a separate key
                // beside a PFX, which can carry its own.
                key = pfx;
                break;
            case Unusable.PfxWithoutKey:
                // Loading from RawData drops the private key, so the PFX is well formed and opens
                // without a password but cannot serve TLS.
                using (var publicOnly = X509CertificateLoader.LoadCertificate(made.RawData)) File.WriteAllBytes(pfx, publicOnly.Export(X509ContentType.Pkcs12));
                break;
        }

        var error = Assert.Throws<ConfigServerException>(() => ConfigServerApp.Build(new ConfigServerOptions
        {
            Root = _root.Root,
            Urls = ["https://127.0.0.1:0"],
            CertificatePath = path,
            CertificateKeyPath = key,
            CertificatePassword = password,
        }));

        Assert.Contains(expected, error.Message);
        // \"right\" is the real password of the two protected files, and no message may give it
        // away.
        Assert.DoesNotContain("right", error.Message);
    }

    [Fact]
    public async Task A_client_pinning_the_fingerprint_gets_the_reply_and_one_without_the_pin_is_refused()
    {
        await using var server = await RunningServer.StartAsync(_root.Root);
        // Both clients share this queue, so Finish can drain it for either of them.
        var queue = new MainThreadQueue();
        // The pin is read from the log, as a developer would copy it into the client's settings.
        using var pinned = new WebClient(new WebSettings { PinnedCertificateSha256 = PrintedFingerprint(server) }, queue);
        using var unpinned = new WebClient(new WebSettings(), queue);

        var accepted = await Finish(pinned.Post(server.Address + Gb, Form("com.x", "")), queue);
        // Same address and form as the request before, so the missing pin is the only difference.
        var refused = await Finish(unpinned.Post(server.Address + Gb, Form("com.x", "")), queue);

        Assert.Equal(200, accepted.StatusCode);
        Assert.Equal("{\"channel\": \"huawei\"}", accepted.Text);
        // A refused certificate shows up as a connection error, not as an HTTP status.
        Assert.True(refused.IsConnectionError);
        Assert.Contains("not trusted", refused.Error);
        // The refused request never got past the handshake.
        Assert.Single(server.Logs.RequestLines);
    }

    [Fact]
    public async Task Plain_http_is_served_only_when_allowed_and_only_on_loopback()
    {
        // Without AllowHttp even a loopback address is refused, and the message names the option
        // that allows it.
        var refused = Assert.Throws<ConfigServerException>(() => ConfigServerApp.Build(new ConfigServerOptions { Root = _root.Root, Urls = ["http://127.0.0.1:0"] }));
        Assert.Contains("--allow-http", refused.Message);
        var outside = Assert.Throws<ConfigServerException>(() => ConfigServerApp.Build(new ConfigServerOptions { Root = _root.Root, Urls = ["http://0.0.0.0:0"], AllowHttp = true }));
        Assert.Contains("plain http only on loopback", outside.Message);

        await using var server = await RunningServer.StartAsync(_root.Root, url: "http://127.0.0.1:0", allowHttp: true);
        var queue = new MainThreadQueue();
        // The client has a switch of its own for plain http, so both ends must opt in.
        using var client = new WebClient(new WebSettings { AllowPlainHttpToLoopback = true }, queue);
        var reply = await Finish(client.Post(server.Address + Gb, Form("com.x", "")), queue);

        Assert.StartsWith("http://127.0.0.1:", server.Address);
        Assert.Equal(200, reply.StatusCode);
        Assert.Equal("{\"channel\": \"huawei\"}", reply.Text);
    }

    /// <summary>
    /// Builds the four fields a game client sends. An empty channel is still sent as a field, which
    /// leaves the package folder and the root as places to look.
    /// </summary>
    private static WebForm Form(string packageName, string channel)
    {
        var form = new WebForm();
        form.AddField("did", "0123456789abcdef0123456789abcdef");
        form.AddField("package_name", packageName);
        form.AddField("channel", channel);
        form.AddField("os", "Android");
        return form;
    }

    // Plays the frame loop: drains the queue until the request is done.
    private static async Task<WebRequest> Finish(WebRequest request, MainThreadQueue queue)
    {
        // The deadline of 20 seconds turns a request that never completes into a failure that
        // names it, instead of a hanging run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{request.Method} {request.Url} never finished");
            // Waits without blocking the thread, then drains. Without the drain IsDone would never
            // become true and the loop would run into the deadline.
            await Task.Delay(5);
            queue.Drain();
        }
        return request;
    }

    /// <summary>
    /// Writes the certificate in the given form under the temporary base folder and returns the
    /// three options that go with it. The files must exist before the server starts.
    /// </summary>
    private (string Path, string? Key, string? Password) Write(X509Certificate2 made, GivenForm form)
    {
        string Place(string name) => Path.Combine(_root.Base, name);
        // Null for a key that is not ECDSA, so this relies on MakeSelfSigned making an elliptic
        // curve key.
        using var key = made.GetECDsaPrivateKey()!;
        switch (form)
        {
            case GivenForm.PfxWithPassword:
                File.WriteAllBytes(Place("c.pfx"), made.Export(X509ContentType.Pkcs12, "s3cret"));
                return (Place("c.pfx"), null, "s3cret");
            case GivenForm.PfxWithoutPassword:
                // Uses the .p12 ending where the case above uses .pfx, so both names for the
                // format are tried.
                File.WriteAllBytes(Place("c.p12"), made.Export(X509ContentType.Pkcs12));
                return (Place("c.p12"), null, null);
            case GivenForm.PemWithKeyInside:
                // The exported PEM has no line break at its end. Without the \"\\n\" the END line
                // of the certificate and the BEGIN line of the key would run together and neither
                // could be parsed.
                File.WriteAllText(Place("c.pem"), made.ExportCertificatePem() + "\n" + key.ExportPkcs8PrivateKeyPem());
                return (Place("c.pem"), null, null);
            case GivenForm.PemWithKeyApart:
                File.WriteAllText(Place("c.pem"), made.ExportCertificatePem());
                File.WriteAllText(Place("c.key"), key.ExportPkcs8PrivateKeyPem());
                return (Place("c.pem"), Place("c.key"), null);
            // PemWithEncryptedKey lands here. The password belongs to the key file, as the
            // certificate's PEM is not encrypted.
            default:
                File.WriteAllText(Place("c.pem"), made.ExportCertificatePem());
                var encryption = new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 10_000);
                File.WriteAllText(Place("c.key"), key.ExportEncryptedPkcs8PrivateKeyPem("s3cret", encryption));
                return (Place("c.pem"), Place("c.key"), "s3cret");
        }
    }
}
