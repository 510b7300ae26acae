/*
 * Tests the config server's command line at three depths. Parse runs the option parser alone with
 * a made-up environment, RunAsync is called in-process for settings that must end it at once, and
 * the built program is started as a child process where its real output, exit code or working
 * folder matters. Child processes report through redirected streams, and waits on them have a time
 * limit so that a silent server fails the test. A refused start gives exit code 2 and a reason on
 * the error stream.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using ConfigServer.Tests.Support;

namespace ConfigServer.Tests;

public sealed partial class CommandLineTests : IDisposable
{
    private readonly TempRoot _root = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Runs the parser with captured streams. With no dictionary every variable reads as unset, so
    /// a password in the real environment of the test run cannot change a result.
    /// </summary>
    private static ConfigServerOptions? Parse(string[] args, out int exitCode, out string output, out string error, Dictionary<string, string>? environment = null)
    {
        using var o = new StringWriter();
        using var e = new StringWriter();
        // The lookup returns null for a name the dictionary does not hold, as
        // Environment.GetEnvironmentVariable does.
        var options = ConfigServerCommand.Parse(args, o, e, name => environment?.GetValueOrDefault(name), out exitCode);
        output = o.ToString();
        error = e.ToString();
        return options;
    }

    [Fact]
    public void Help_tells_the_endpoints_the_lookup_order_and_every_option()
    {
        // Help gives no options but exit code 0. Null options therefore mean \"do not start\", and
        // only the exit code tells help from a mistake.
        Assert.Null(Parse(["--help"], out int exitCode, out string output, out _));

        Assert.Equal(0, exitCode);
        // Parts of the text that users rely on. \"--cert \" ends with a space because
        // \"--cert-key\" would otherwise satisfy it too.
        string[] expected =
        [
            "POST /appserver/index.php/GetGBConfig  replies with gbcfg.json",
            "POST /appserver/index.php/GetADConfig  replies with adcfg.json",
            "did, package_name,",
            "1. ROOT/<package_name>/<channel>/FILE",
            "2. ROOT/<package_name>/FILE",
            "3. ROOT/<channel>/FILE",
            "4. ROOT/FILE",
            "An empty channel skips 1 and 3",
            "pinnedCertificateSha256",
            ConfigServerCommand.PasswordVariable,
            "--root", "--urls", "--cert ", "--cert-key", "--cert-password-file", "--self-signed-cert", "--allow-http",
        ];
        Assert.All(expected, text => Assert.Contains(text, output));
    }

    [Fact]
    public void Without_urls_the_server_listens_on_https_loopback_port_5443_and_no_http()
    {
        var options = Parse(["--root", _root.Root], out int exitCode, out _, out _);

        Assert.Equal(0, exitCode);
        Assert.NotNull(options);
        Assert.Equal(_root.Root, options.Root);
        // The default is a single loopback https address, so other machines cannot connect unless
        // --urls says so.
        Assert.Equal(["https://127.0.0.1:5443"], options.Urls);
        Assert.False(options.AllowHttp);
        Assert.Null(options.CertificatePath);
        Assert.Null(options.CertificatePassword);
    }

    /// <summary>
    /// Each row holds a name for the failure message, the arguments and a part of the expected
    /// reason. The files and folders named need not exist: p is missing in the third row too, yet
    /// the complaint must be about the absent --cert.
    /// </summary>
    public static TheoryData<string, string[], string> BadCommandLines => new()
    {
        { "no root", [], "--root DIR is required" },
        { "unknown option", ["--root", "r", "--port", "1"], "--port" },
        { "password file without a certificate", ["--root", "r", "--cert-password-file", "p"], "--cert-password-file goes with --cert" },
        { "certificate and kept certificate", ["--root", "r", "--cert", "c.pfx", "--self-signed-cert", "k.pfx"], "does not go with --cert" },
        { "password file that is not there", ["--root", "r", "--cert", "c.pfx", "--cert-password-file", "/nonexistent/p"], "--cert-password-file /nonexistent/p" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_are_refused_with_a_reason(string name, string[] args, string reason)
    {
        Assert.Null(Parse(args, out int exitCode, out _, out string error));

        // xUnit's Assert.Equal takes no message here, so Assert.True is used to show which row
        // failed.
        Assert.True(exitCode == 2, name);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_certificate_password_comes_from_a_file_or_the_environment_never_from_the_command_line()
    {
        // Two lines, of which only \"from file\" is the password: the rest of the file and the
        // line break must not become part of it.
        string file = _root.WriteOutside("password.txt", "from file\nsecond line ignored\n");
        var environment = new Dictionary<string, string> { [ConfigServerCommand.PasswordVariable] = "from environment" };

        // c.pfx is never created. Parsing only notes its path, and loading it is left to the
        // server's start.
        var fromFile = Parse(["--root", _root.Root, "--cert", "c.pfx", "--cert-password-file", file], out _, out _, out _);
        var fromEnvironment = Parse(["--root", _root.Root, "--cert", "c.pfx"], out _, out _, out _, environment);
        // A password in the environment is ignored when there is no certificate to open, so a
        // variable left set does not stop a plain start.
        var withoutCertificate = Parse(["--root", _root.Root], out _, out _, out _, environment);
        // File and environment together are refused rather than ranked, so nobody has to guess
        // which password was used.
        Assert.Null(Parse(["--root", _root.Root, "--cert", "c.pfx", "--cert-password-file", file], out int twice, out _, out string twiceError, environment));
        // --cert-password is not an option: a password on the command line would show in process
        // lists and shell history.
        Assert.Null(Parse(["--root", _root.Root, "--cert", "c.pfx", "--cert-password", "x"], out int inline, out _, out _));

        Assert.Equal("from file", fromFile?.CertificatePassword);
        Assert.Equal("from environment", fromEnvironment?.CertificatePassword);
        Assert.Null(withoutCertificate?.CertificatePassword);
        Assert.Equal(2, twice);
        Assert.Contains("given twice", twiceError);
        Assert.Equal(2, inline);
    }

    [Theory]
    [InlineData(new[] { "--urls", "ftp://127.0.0.1:21" }, "only https")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:0" }, "--allow-http")]
    [InlineData(new[] { "--urls", "http://192.0.2.1:8080", "--allow-http" }, "plain http only on loopback")]
    [InlineData(new[] { "--urls", "https://127.0.0.1:0/path" }, "is not an address to listen on")]
    [InlineData(new[] { "--urls", " ; " }, "no address given")]
    [InlineData(new[] { "--urls", "https://localhost:0" }, "port 0 (a free port) needs an address")]
    public async Task Settings_the_server_cannot_run_with_end_it_at_once_with_a_reason(string[] extra, string reason)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        // The root exists, so the addresses are the only reason to stop. The call has to return by
        // itself, since a server that started would keep the test waiting.
        int exitCode = await ConfigServerCommand.RunAsync(["--root", _root.Root, .. extra], output, error);

        Assert.Equal(2, exitCode);
        // Every refusal names --urls first, so the user knows which option to change. \" ; \" is a
        // case of its own: it splits into blanks only and leaves no address.
        Assert.StartsWith("config server: --urls", error.ToString());
        Assert.Contains(reason, error.ToString());
    }

    [Fact]
    public async Task A_port_in_use_is_one_line_and_exit_code_2_without_a_stack_trace()
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the server is sure to find the port taken.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        string program = Path.Combine(AppContext.BaseDirectory, "ConfigServer.dll");
        // Output can only be redirected with UseShellExecute off. The built program is run through
        // dotnet, so the test sees its real exit code and streams.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { program, "--root", _root.Root, "--urls", $"https://127.0.0.1:{port}" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks, and would
        // then never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // After 60 seconds the wait is cancelled and throws, so a server that got the port after
        // all cannot hang the run.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(patience.Token);

        Assert.Equal(2, process.ExitCode);
        string error = (await stderr).Trim();
        Assert.StartsWith($"config server: cannot listen: Failed to bind to address https://127.0.0.1:{port}: address already in use", error);
        // The text was trimmed, so a line break left in it means more than one line was printed.
        Assert.DoesNotContain('\n', error);
        // \"   at \" starts a stack frame in .NET, and neither stream may show one.
        Assert.DoesNotContain("   at ", await stdout + error);
    }

    [Fact]
    public async Task A_root_that_is_not_there_ends_it_at_once()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        string missing = Path.Combine(_root.Base, "missing");

        int exitCode = await ConfigServerCommand.RunAsync(["--root", missing], output, error);

        Assert.Equal(2, exitCode);
        // Compares the whole message, so nothing else may be written to the error stream.
        Assert.Equal($"config server: --root: folder {missing} does not exist", error.ToString().TrimEnd());
    }

    [GeneratedRegex(@"certificate SHA-256 fingerprint ([0-9A-F]{64})")]
    private static partial Regex FingerprintLine();

    [GeneratedRegex(@"listening on (https://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [Fact]
    public async Task The_server_program_prints_its_fingerprint_and_address_then_serves_and_logs_each_request()
    {
        // 14 bytes long, the count the request's log line must show. It lies in the root itself,
        // so com.x with huawei finds it at the last step of the lookup.
        _root.Write("adcfg.json", "{\"adlist\": []}");
        string program = Path.Combine(AppContext.BaseDirectory, "ConfigServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { program, "--root", _root.Root, "--urls", "https://127.0.0.1:0" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var lines = new List<string>();
        var stdout = new LineReader(process.StandardOutput);
        try
        {
            string address = "", printed = "";
            // Reads start-up lines until the address appears. The fingerprint has to be printed
            // before it, or printed stays empty and the client below refuses the certificate.
            while (address.Length == 0)
            {
                // NextLine gives null when the output has ended, which means the server stopped.
                // Its error stream then goes into the failure message.
                string line = await stdout.NextLine(TimeSpan.FromSeconds(30)) ?? throw new Xunit.Sdk.XunitException("the server ended early: " + await process.StandardError.ReadToEndAsync());
                lines.Add(line);
                if (FingerprintLine().Match(line) is { Success: true } f) printed = f.Groups[1].Value;
                if (ListeningLine().Match(line) is { Success: true } l) address = l.Groups[1].Value;
            }

            byte[]? seen = null;
            // Accepts the certificate only if its hash equals the printed one, so the request
            // itself tests the pin. The raw bytes are kept for the check further down, and a
            // missing certificate is refused.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, c, _, _) => (seen = c?.RawData) is not null && Convert.ToHexString(SHA256.HashData(seen)) == printed };
            using var http = new HttpClient(handler) { BaseAddress = new Uri(address) };
            using var reply = await http.PostAsync("/appserver/index.php/GetADConfig", new FormUrlEncodedContent(
                [KeyValuePair.Create("did", "d1"), KeyValuePair.Create("package_name", "com.x"), KeyValuePair.Create("channel", "huawei"), KeyValuePair.Create("os", "Android")]));
            // Start-up lines may still follow the address; the request's line is the one that names it.
            string requestLine;
            // An ended output becomes an empty line, which stops the loop and lets the assertion
            // on the request line fail. A silent server makes NextLine throw instead.
            do requestLine = await stdout.NextLine(TimeSpan.FromSeconds(30)) ?? "";
            while (requestLine.Length > 0 && !requestLine.Contains("GetADConfig", StringComparison.Ordinal));

            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("{\"adlist\": []}", await reply.Content.ReadAsStringAsync());
            Assert.NotNull(seen);
            Assert.Equal(Convert.ToHexString(SHA256.HashData(seen)), printed);
            Assert.Contains("GetADConfig did=d1 package_name=com.x channel=huawei os=Android -> 200 adcfg.json (14 bytes)", requestLine);
        }
        finally
        {
            // The server runs until it is stopped, so it is killed even when an assertion failed.
            // Waiting for its exit keeps it from using the root while Dispose removes it.
            if (!process.HasExited) process.Kill();
            await process.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Takes the path up to \"; \" and allows no whitespace in it, so the temporary folder's path
    /// must not contain any.
    /// </summary>
    [GeneratedRegex(@"serving (\S+); ")]
    private static partial Regex ServingLine();

    [Fact]
    public async Task Dotnet_run_as_the_README_types_it_serves_a_relative_root_of_the_folder_it_was_typed_in()
    {
        // The README's own command, from a folder of the user's: --root config-root is that folder's.
        string typedIn = Directory.CreateDirectory(Path.Combine(_root.Base, "work")).FullName;
        // config-root exists only below the folder the command is typed in. Resolved against the
        // project's folder instead, it would be another path.
        Directory.CreateDirectory(Path.Combine(typedIn, "config-root"));
        string project = Path.Combine(RepositoryRoot(), "tools", "ConfigServer");
        // --no-build needs output that is already there, so the configuration must be the one this
        // test was built in. A base folder with a Release part in its path gives Release, and
        // others give Debug.
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
        // DOTNET_HOST_PATH is set by the dotnet command for what it starts, so the same
        // installation is used. Outside of it, dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = typedIn,
        };
        // Arguments before the lone \"--\" are for dotnet run, and those after it reach the server
        // unchanged.
        foreach (string a in new[] { "run", "--project", project, "--no-build", "-c", configuration, "--", "--root", "config-root", "--urls", "https://127.0.0.1:0" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = new LineReader(process.StandardOutput);
        try
        {
            string? served = null;
            while (served is null)
            {
                string line = await stdout.NextLine(TimeSpan.FromSeconds(60)) ?? throw new Xunit.Sdk.XunitException("the server ended early: " + await process.StandardError.ReadToEndAsync());
                if (ServingLine().Match(line) is { Success: true } m) served = m.Groups[1].Value;
            }

            // The served path must be absolute and start with the folder the command was typed in.
            Assert.Equal(Path.Combine(typedIn, "config-root"), served);
        }
        finally
        {
            // dotnet run starts the server as a child of its own, so killing only the first
            // process would leave the server running.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first folder that holds the solution file.
        // Parent is null above the file system's root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BallGame.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no BallGame.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Reads lines with a deadline, so a silent server fails the test instead of hanging it.</summary>
    private sealed class LineReader(StreamReader reader)
    {
        /// <summary>
        /// The read in progress, or null when none is. It outlives a timeout, because StreamReader
        /// refuses a second read while one is running.
        /// </summary>
        private Task<string?>? _pending;

        /// <summary>
        /// Returns the next line, or null at the end of the output, and throws TimeoutException if
        /// neither comes in time. Calls must follow one another, as they share the pending read.
        /// </summary>
        public async Task<string?> NextLine(TimeSpan timeout)
        {
            _pending ??= reader.ReadLineAsync();
            // WhenAny does not stop the loser: after a timeout the read goes on, and a later call
            // would take up its line, so none is lost.
            var done = await Task.WhenAny(_pending, Task.Delay(timeout));
            if (done != _pending) throw new TimeoutException($"no line from the server within {timeout.TotalSeconds} s");
            string? line = await _pending;
            // Cleared only after the line was taken. Left set, it would make the next call return
            // the same line again.
            _pending = null;
            return line;
        }
    }
}
