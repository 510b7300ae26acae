/*
 * Runs the configuration server inside the test process, for tests that talk to it over HTTP.
 * StartAsync writes the ad configuration, starts the server, fills its event store if asked, and
 * only then constructs the instance, because the constructor reads the address the running server
 * listens on. Disposal goes the other way, with the folder last.
 */
using ConfigServer;
using Insights.Files;
using Microsoft.AspNetCore.Builder;

namespace Insights.Tests;

/// <summary>
/// The configuration server started on a free loopback port over plain http (its development
/// setting), its store filled with the report fixture's two devices.
/// </summary>
internal sealed class LiveServer : IAsyncDisposable
{
    private readonly TempFolder _root;

    private LiveServer(TempFolder root, WebApplication app)
    {
        _root = root;
        App = app;
        Address = app.ListeningAddresses()[0];
        // Redirects and cookies are off so that a test sees each response as the server sent it
        // and has to pass cookies on itself.
        Http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, UseCookies = false }) { BaseAddress = new Uri(Address), Timeout = TimeSpan.FromSeconds(20) };
    }

    public WebApplication App { get; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string Address { get; }

    public HttpClient Http { get; }

    public string Root => _root.Path;

    public static async Task<LiveServer> StartAsync(string? accessKey = null, bool withFixture = true)
    {
        var root = new TempFolder();
        File.WriteAllText(root.File("adcfg.json"), ReportFixture.AdConfig);
        var app = ConfigServerApp.Build(new ConfigServerOptions
        {
            Root = root.Path,
            Urls = ["http://127.0.0.1:0"],
            AllowHttp = true,
            InsightsAccessKey = accessKey,
        });
        await app.StartAsync();
        if (withFixture)
        {
            var store = (IEventStore)app.Services.GetService(typeof(IEventStore))!;
            // These files are needed only until their events are appended, so they go at the end
            // of this block.
            using var files = new TempFolder();
            ReportFixture.WriteFolder(files.Path);
            foreach (var batch in AnalyticsFolder.Find(files.Path).Read(new ReadIssues())) store.Append(batch);
        }
        return new LiveServer(root, app);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        _root.Dispose();
    }
}
