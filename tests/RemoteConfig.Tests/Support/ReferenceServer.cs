using System.Collections.Concurrent;
using ConfigServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Platform.Testing;

namespace RemoteConfig.Tests.Support;

/// <summary>
/// The real configuration server (tools/ConfigServer) on 127.0.0.1 with HTTPS and a free port,
/// serving a fresh root folder, its own log lines kept in memory.
/// </summary>
internal sealed class ReferenceServer : IAsyncDisposable
{
    private readonly ServerLog _log;
    private readonly TempFolder _root;

    private ReferenceServer(TempFolder root, WebApplication app, ServerLog log)
    {
        _root = root;
        App = app;
        _log = log;
    }

    public string Root => _root.Path;

    public WebApplication App { get; }

    /// <summary>"https://127.0.0.1:PORT".</summary>
    public string Address => App.HttpsAddress();

    /// <summary>The certificate's SHA-256, for the web settings' pin.</summary>
    public string Pin => App.CertificateFingerprint();

    /// <summary>The request lines, "GetGBConfig did=… package_name=… channel=… os=… -> 200 …", in order.</summary>
    public IReadOnlyList<string> RequestLines => _log.Lines.Where(l => l.Contains(" -> ", StringComparison.Ordinal)).ToArray();

    /// <summary>Starts a server whose root holds the two files given (null: that file is missing).</summary>
    public static async Task<ReferenceServer> StartAsync(string? gbcfg, string? adcfg)
    {
        var root = new TempFolder("remote-config-root");
        var log = new ServerLog();
        var app = ConfigServerApp.Build(new ConfigServerOptions
        {
            Root = root.Path,
            Urls = ["https://127.0.0.1:0"],
            ConfigureLogging = logging => logging.AddProvider(log),
        });
        var server = new ReferenceServer(root, app, log);
        if (gbcfg is not null) server.Serve("gbcfg.json", gbcfg);
        if (adcfg is not null) server.Serve("adcfg.json", adcfg);
        await app.StartAsync();
        return server;
    }

    /// <summary>Writes a served file, replacing it (UTF-8, no byte-order mark).</summary>
    public void Serve(string file, string text) => File.WriteAllText(Path.Combine(Root, file), text);

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
        _root.Dispose();
    }

    /// <summary>Keeps the lines of the server's own category (start-up and requests).</summary>
    private sealed class ServerLog : ILoggerProvider
    {
        private readonly ConcurrentQueue<string> _lines = new();

        public IReadOnlyList<string> Lines => _lines.ToArray();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(ServerLog owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => category == ConfigRequestHandler.LogCategory;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel)) owner._lines.Enqueue(formatter(state, exception));
            }
        }
    }
}
