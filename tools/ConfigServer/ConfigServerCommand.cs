/*
 * Turns command-line arguments, two environment variables and up to two secret files into a
 * ConfigServerOptions, then runs the server those options describe. RunAsync is the way in: it
 * calls Parse, hands the result to ConfigServerApp.Build, starts the app and waits for shutdown. A
 * null from Parse means the run ends there, with the exit code it set and its messages already
 * written. Bad settings travel as ConfigServerException from the secret readers or from Build, and
 * become one line on the error writer. No state is kept between calls, so a test can call Parse
 * alone with its own writers and environment.
 */
using System.CommandLine;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace ConfigServer;

/// <summary>The server's command line: parse it into options, then build, start and run until stopped.</summary>
public static class ConfigServerCommand
{
    /// <summary>The environment variable that may hold the password of the --cert file.</summary>
    public const string PasswordVariable = "CONFIG_SERVER_CERT_PASSWORD";

    /// <summary>The environment variable that may hold the insights dashboard's access key.</summary>
    public const string InsightsKeyVariable = "CONFIG_SERVER_INSIGHTS_KEY";

    /// <summary>
    /// Also the result of --help, and of a server that started and was then stopped.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    /// <summary>
    /// Covers more than bad syntax: a missing root, an unreadable or conflicting secret, settings
    /// that Build refuses and an address that cannot be bound all end with it.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// Paths, file names, variable names and the name rule are taken from the constants and
    /// endpoints the server itself uses, so the help text follows when they change. The reply file
    /// names and the lookup order are typed out here and have to be kept in step by hand.
    /// </summary>
    private static readonly string Description = string.Join('\n',
        "The reference configuration server: answers the SDK's configuration requests over HTTPS.",
        "",
        "  POST " + ConfigEndpoint.Global.Path + "  replies with gbcfg.json",
        "  POST " + ConfigEndpoint.Ad.Path + "  replies with adcfg.json",
        "",
        "Each request is a form (application/x-www-form-urlencoded, UTF-8) of the fields did, package_name,",
        "channel and os, in that order; the reply is the file's bytes (application/json; charset=utf-8).",
        "For each file the first one found wins, most specific first:",
        "  1. ROOT/<package_name>/<channel>/FILE",
        "  2. ROOT/<package_name>/FILE",
        "  3. ROOT/<channel>/FILE",
        "  4. ROOT/FILE",
        "An empty channel skips 1 and 3. package_name and channel must be plain names",
        "(" + PlainName.Rule + "): anything else gets 400, as does a form",
        "with a missing, repeated, extra or misplaced field; no file gets 404.",
        "",
        "Without --cert the server makes a self-signed certificate for localhost, 127.0.0.1 and ::1 and keeps it",
        "(default ROOT/" + ConfigServerOptions.KeptCertificateFolder + "/" + ConfigServerOptions.KeptCertificateFileName + "), so its fingerprint stays the same across restarts.",
        "The SHA-256 fingerprint is printed at start: the game's \"pinnedCertificateSha256\" setting takes it.",
        "The password of a --cert file comes from --cert-password-file or the environment variable " + PasswordVariable + ".",
        "",
        "  GET " + InsightsDashboardEndpoint.Path + "  the studio's dashboard of the uploaded analytics events (query: version, from, to)",
        "The dashboard is served to this machine (loopback) only, unless an access key is given by",
        "--insights-key-file or the environment variable " + InsightsKeyVariable + "; then to anyone who enters it.");

    /// <summary>Parses the arguments; on errors or --help, writes to the writers and returns null with the exit code.</summary>
    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    /// <param name="logging">Becomes the options' <see cref="ConfigServerOptions.ConfigureLogging"/>.</param>
    public static ConfigServerOptions? Parse(string[] args, TextWriter output, TextWriter error, Func<string, string?> environment, out int exitCode,
        Action<ILoggingBuilder>? logging = null)
    {
        // Not marked as required for the parser: the check after parsing reports a missing --root
        // in its own words.
        var root = new Option<string?>("--root") { Description = "Folder holding gbcfg.json and adcfg.json, and the per-package and per-channel folders", HelpName = "DIR" };
        var urls = new Option<string[]>("--urls")
        {
            Description = $"Addresses to listen on, separated by ';' (default {ConfigServerOptions.DefaultUrl}); port 0 takes a free port",
            HelpName = "URLS",
        };
        var cert = new Option<string?>("--cert") { Description = "Certificate to show instead of a made one: PKCS#12 (.pfx, .p12) or PEM (certificate and key)", HelpName = "PATH" };
        var certKey = new Option<string?>("--cert-key") { Description = "PEM private key of --cert, when the --cert file does not hold it", HelpName = "PATH" };
        var passwordFile = new Option<string?>("--cert-password-file") { Description = $"File whose first line is the password of --cert (or set {PasswordVariable})", HelpName = "PATH" };
        var selfSigned = new Option<string?>("--self-signed-cert")
        {
            Description = $"Where the made certificate is kept (default ROOT/{ConfigServerOptions.KeptCertificateFolder}/{ConfigServerOptions.KeptCertificateFileName})",
            HelpName = "PATH",
        };
        var insightsKeyFile = new Option<string?>("--insights-key-file")
        {
            Description = $"File whose first line is the insights dashboard's access key (or set {InsightsKeyVariable})",
            HelpName = "PATH",
        };
        var allowHttp = new Option<bool>("--allow-http") { Description = "Also allow plain http addresses on loopback in --urls. For development only" };

        var command = new RootCommand(Description) { root, urls, cert, certKey, passwordFile, selfSigned, insightsKeyFile, allowHttp };
        var result = command.Parse(args);
        // Looks at the raw arguments, so one of these words counts as a request for help wherever
        // it stands, even where an option's value was meant.
        bool wantsHelp = args.Any(a => a is "--help" or "-h" or "-?");
        if (result.Errors.Count > 0 || wantsHelp)
        {
            foreach (var e in result.Errors) error.WriteLine(e.Message);
            result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            // Errors outweigh help: if the parser reports any, the code is ExitUsage even when
            // --help was given too.
            exitCode = result.Errors.Count > 0 ? ExitUsage : ExitOk;
            return null;
        }

        // Set ahead of the checks, so each early return below only has to write its message. It
        // turns to ExitOk once nothing more can be refused here.
        exitCode = ExitUsage;
        // Refuses both an absent and an empty value. A root of blanks, or a folder that does not
        // exist, passes here and is refused by Build.
        if (result.GetValue(root) is not { Length: > 0 } rootDir)
        {
            error.WriteLine("--root DIR is required: the folder the configuration files are served from (see --help)");
            return null;
        }
        // Read before the secrets because whether a certificate was given decides if a password
        // makes sense at all.
        string? certPath = result.GetValue(cert);
        string? password, insightsKey;
        try
        {
            password = ReadPassword(result.GetValue(passwordFile), environment(PasswordVariable), certPath is not null);
            insightsKey = ReadInsightsKey(result.GetValue(insightsKeyFile), environment(InsightsKeyVariable));
        }
        catch (ConfigServerException e)
        {
            error.WriteLine(e.Message);
            return null;
        }
        // The two options contradict each other: one loads a certificate, the other says where a
        // made one is kept. Refusing the pair avoids silently ignoring a path the user typed.
        if (certPath is not null && result.GetValue(selfSigned) is not null)
        {
            error.WriteLine("--self-signed-cert keeps a made certificate; it does not go with --cert");
            return null;
        }

        exitCode = ExitOk;
        // Items are passed on as typed, not split or checked here; Build hands them to
        // ServerUrls.Check. No items at all means the default address.
        string[] given = result.GetValue(urls) ?? [];
        return new ConfigServerOptions
        {
            Root = rootDir,
            Urls = given.Length > 0 ? given : [ConfigServerOptions.DefaultUrl],
            CertificatePath = certPath,
            CertificateKeyPath = result.GetValue(certKey),
            CertificatePassword = password,
            KeptCertificatePath = result.GetValue(selfSigned),
            AllowHttp = result.GetValue(allowHttp),
            InsightsAccessKey = insightsKey,
            ConfigureLogging = logging,
        };
    }

    // One line per entry, with the time: request lines read like an access log.
    private static void ConsoleLog(ILoggingBuilder logging) => logging.AddSimpleConsole(console =>
    {
        console.SingleLine = true;
        // The trailing space keeps the time apart from the text that follows it on the line.
        console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
    });

    /// <summary>Parses, builds, starts, and serves until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken cancellation = default)
    {
        var options = Parse(args, output, error, Environment.GetEnvironmentVariable, out int exitCode, ConsoleLog);
        if (options is null) return exitCode;

        WebApplication app;
        try
        {
            // Checks the root, addresses and certificate and opens the insights database, all
            // before anything listens. Only ConfigServerException is turned into a message; other
            // exceptions reach the caller.
            app = ConfigServerApp.Build(options);
        }
        catch (ConfigServerException e)
        {
            error.WriteLine("config server: " + e.Message);
            return ExitUsage;
        }
        // Disposes of the app on every way out, a failed start included, and with it the services
        // its container created.
        await using (app)
        {
            try
            {
                await app.StartAsync(cancellation);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException)
            {
                // Kestrel's bind failures ("address already in use") are IOExceptions; addresses
                // it cannot bind as given are InvalidOperationExceptions. Either is the command's fault.
                error.WriteLine("config server: cannot listen: " + e.Message);
                return ExitUsage;
            }
            // Cancelling the token after the start is an ordinary stop: the host shuts down and
            // the method goes on to return ExitOk.
            await app.WaitForShutdownAsync(cancellation);
        }
        return ExitOk;
    }

    // The password never comes from the command line itself, where other users could read it.
    private static string? ReadPassword(string? file, string? variable, bool withCertificate)
    {
        // A variable left set in the environment is ignored when there is no --cert, since it may
        // be there for other runs. The option without --cert is an error instead, because it was
        // typed for this run.
        if (file is null) return string.IsNullOrEmpty(variable) || !withCertificate ? null : variable;
        if (!withCertificate) throw new ConfigServerException("--cert-password-file goes with --cert");
        if (!string.IsNullOrEmpty(variable)) throw new ConfigServerException($"the --cert password is given twice (--cert-password-file and {PasswordVariable}); give one");
        try
        {
            using var reader = new StreamReader(file);
            // Only the first line counts, so a final line break is not part of the password, but
            // spaces are. An empty file gives an empty password, which is not the same as null, no
            // password.
            return reader.ReadLine() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigServerException($"--cert-password-file {file}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Null means no key was given, which leaves the dashboard to loopback clients. Unlike the
    /// certificate password, a key from either source must pass CheckKey, so an empty file is
    /// refused rather than treated as no key.
    /// </summary>
    private static string? ReadInsightsKey(string? file, string? variable)
    {
        if (file is null) return string.IsNullOrEmpty(variable) ? null : CheckKey(variable, InsightsKeyVariable);
        if (!string.IsNullOrEmpty(variable)) throw new ConfigServerException($"the insights access key is given twice (--insights-key-file and {InsightsKeyVariable}); give one");
        string key;
        try
        {
            using var reader = new StreamReader(file);
            key = reader.ReadLine() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigServerException($"--insights-key-file {file}: {e.Message}", e);
        }
        // The second argument names the source in the error message. A first line of 15 characters
        // is refused with the file's path, one of 16 is accepted; spaces count.
        return CheckKey(key, "--insights-key-file " + file);
    }

    // A short key falls to guessing: the form answers anyone who reaches the server.
    private static string CheckKey(string key, string where) =>
        key.Length >= 16 ? key : throw new ConfigServerException($"{where}: the insights access key must be at least 16 characters");
}
