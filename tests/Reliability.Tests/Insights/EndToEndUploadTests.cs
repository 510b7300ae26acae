using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ConfigServer;
using Insights;
using Insights.Files;
using Insights.Report;
using Insights.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OutsideWorld;
using OutsideWorld.NativeHost;
using Reliability.Tests.Support;

namespace Reliability.Tests.Insights;

/// <summary>
/// Two devices play the shipped levels against the reference server on loopback (HTTPS, its
/// certificate pinned as the game pins it). Device A uploads, loses the server mid-way, plays on
/// offline and catches up when the server is back at the same address; device B plays offline,
/// then a launch of it in a process of its own is killed at the worst moment of an upload (the
/// server has stored a batch, the device never hears so), and its next launch sends that batch
/// again. The database then holds every line of both devices' files once, and the report over it
/// is the report made straight from the files.
/// </summary>
[Collection(Alone.Kills)]
public sealed class EndToEndUploadTests
{
    [Fact]
    public async Task TwoDevicesPlayingTheShippedLevels_OneOfflineAndOneKilledMidUpload_LeaveEveryEventStoredOnce_AndTheReportOfTheFiles()
    {
        using var root = new TempFolder("insights-server");
        File.WriteAllText(root.File("gbcfg.json"), Shipped.GlobalConfig);
        File.WriteAllText(root.File("adcfg.json"), Shipped.AdConfig);
        using var devices = new TempFolder("insights-devices");
        string a = devices.Folder("device-a"), b = devices.Folder("device-b");
        var killer = new KillOnStored();
        string address = $"https://127.0.0.1:{LoopbackPort.Free()}";

        var server = await StartServer(root.Path, address, killer);
        var settings = new Dictionary<string, string>
        {
            [DesktopNativeHost.ServerSetting] = address,
            ["pinnedCertificateSha256"] = server.CertificateFingerprint(),
        };
        IEventStore Store() => server.Services.GetRequiredService<IEventStore>();

        // A, online: what it plays reaches the server.
        using (var first = Launch(a, settings, seed: 1))
        {
            Play(first, levels: 2);
            await UploadingDevice.WaitUntil(() => Store().Count() == Lines(a), "device A's first launch on the server");
        }

        // The server goes away. A plays on; B plays a launch through without it.
        await server.StopAsync();
        await server.DisposeAsync();
        using var back = Launch(a, settings, seed: 2);
        Play(back, levels: 2);
        using (var offline = Launch(b, settings, seed: 3)) Play(offline, levels: 3);
        Assert.Contains(back.Log.Lines, l => l.Line.StartsWith("analytics upload failed", StringComparison.Ordinal));

        // Back at the same address with the same certificate: A catches up by itself.
        server = await StartServer(root.Path, address, killer);
        await UploadingDevice.WaitUntil(() => Store().Count() == Lines(a), "device A's offline events on the server");
        back.Dispose();
        // Nothing of B yet: A's lines are all the server holds.
        Assert.Equal(Lines(a), Store().Count());

        // B's next launch, a process of its own, killed once the server has stored its first batch
        // and before the device hears of it.
        using (var child = StressChild.Start("upload", b, address, settings["pinnedCertificateSha256"], "5"))
        {
            killer.Arm(DeviceOf(b), child);
            Assert.Equal("started", await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
        }
        Assert.True(killer.Killed);

        // B's launch after that sends the batch again with the rest, and plays one more level.
        using (var last = Launch(b, settings, seed: 4))
        {
            Play(last, levels: 1);
            await UploadingDevice.WaitUntil(() => Store().Count() == Lines(a) + Lines(b), "both devices' events on the server");
        }
        Assert.True(killer.AlreadyHeldAfterKill > 0, "the batch stored at the kill was not sent again");

        // Every line of both files once: each (device, id) of the files, and nothing else.
        Assert.Equal(Lines(a) + Lines(b), Store().Count());
        var units = AdUnitMap.FromAdConfig(Shipped.AdConfig);
        var fromServer = server.Services.GetRequiredService<IReportSource>().Report(ReportFilter.All, units);
        var fromFiles = ReportOfFiles(devices.Path, units);
        Assert.Equal(Json(fromFiles), Json(fromServer));

        // And the figures, counted by hand from the files.
        var counted = CountLevels([a, b]);
        Assert.Equal(Lines(a) + Lines(b), fromServer.Events);
        Assert.Equal(2, fromServer.Devices);
        Assert.Equal(5, fromServer.Sessions.Sessions);
        Assert.Equal(counted.Keys.Order(), fromServer.Levels.Select(l => l.Level));
        foreach (var level in fromServer.Levels)
        {
            var (started, wins, losses) = counted[level.Level];
            Assert.Equal((started, wins, losses), (level.DevicesStarted, level.Wins, level.Losses));
        }
        Assert.True(fromServer.Levels.Sum(l => l.Wins) >= 4, "the bot won too few levels for the figures to mean much");
        await server.DisposeAsync();
    }

    private static GameSession Launch(string dataDir, IReadOnlyDictionary<string, string> settings, int seed) =>
        new(dataDir, settings: settings, seed: seed, keptLines: 2000, world: new DesktopWorld(nativeHost: engine => new DesktopNativeHost(engine, UploadingDevice.Quick)));

    private static void Play(GameSession game, int levels)
    {
        var bot = new Bot(game, seed: levels);
        for (int i = 0; i < levels; i++)
        {
            Assert.True(Bot.IsLevel(game.Engine.Scenes.ActiveSceneName) || bot.ReachALevel(), "no level came up");
            Assert.NotEqual(LevelOutcome.Undecided, bot.PlayLevel());
        }
        Assert.True(bot.WaitForAdsToGo());
    }

    private static async Task<WebApplication> StartServer(string root, string address, KillOnStored killer)
    {
        var app = ConfigServerApp.Build(new ConfigServerOptions
        {
            Root = root,
            Urls = [address],
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Information).AddProvider(killer),
        });
        await app.StartAsync();
        return app;
    }

    private static long Lines(string dataDir) => File.ReadAllLines(Path.Combine(dataDir, DesktopNativeHost.AnalyticsFileName)).Length;

    private static string DeviceOf(string dataDir) => File.ReadAllText(Path.Combine(dataDir, "device-id")).Trim();

    private static InsightsReport ReportOfFiles(string folder, AdUnitMap units)
    {
        using var store = DuckDbEventStore.InMemory();
        foreach (var batch in AnalyticsFolder.Find(folder).Read(new ReadIssues())) store.Append(batch);
        return store.Report(ReportFilter.All, units);
    }

    private static readonly JsonSerializerOptions ReportJson = new() { IncludeFields = true, WriteIndented = true };

    private static string Json(InsightsReport report) => JsonSerializer.Serialize(report, ReportJson);

    /// <summary>Per level: devices that started it, wins and losses, from the files' level events.</summary>
    private static Dictionary<int, (long Started, long Wins, long Losses)> CountLevels(string[] dataDirs)
    {
        var started = new Dictionary<int, HashSet<string>>();
        var ends = new Dictionary<int, (long Wins, long Losses)>();
        foreach (string dir in dataDirs)
        {
            foreach (string line in File.ReadAllLines(Path.Combine(dir, DesktopNativeHost.AnalyticsFileName)))
            {
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.GetProperty("name").GetString() != "um_plus_game_level") continue;
                var param = doc.RootElement.GetProperty("param").GetString()!.Split('|').Select(p => p.Split(',', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
                int level = int.Parse(param["game_level"], CultureInfo.InvariantCulture);
                var (wins, losses) = ends.GetValueOrDefault(level);
                switch (param["game_status"])
                {
                    case "0":
                        if (!started.TryGetValue(level, out var set)) started[level] = set = [];
                        set.Add(dir);
                        break;
                    case "1":
                        wins++;
                        break;
                    case "-1":
                        losses++;
                        break;
                }
                ends[level] = (wins, losses);
            }
        }
        return ends.Keys.ToDictionary(l => l, l => ((long)(started.GetValueOrDefault(l)?.Count ?? 0), ends[l].Wins, ends[l].Losses));
    }

    /// <summary>
    /// Reads the server's log as it is written: the first "stored" line for the armed device kills
    /// its process there and then, before the reply goes out, and later lines count what the server
    /// found it already held.
    /// </summary>
    private sealed class KillOnStored : ILoggerProvider, ILogger
    {
        private readonly object _gate = new();
        private string? _device;
        private Process? _child;
        private bool _killed;
        private long _alreadyHeld;

        public bool Killed
        {
            get
            {
                lock (_gate) return _killed;
            }
        }

        public long AlreadyHeldAfterKill
        {
            get
            {
                lock (_gate) return _alreadyHeld;
            }
        }

        public void Arm(string device, Process child)
        {
            lock (_gate) (_device, _child) = (device, child);
        }

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            string message = formatter(state, exception);
            lock (_gate)
            {
                if (_device is null || !message.StartsWith($"insights: device {_device} ", StringComparison.Ordinal)) return;
                if (!_killed)
                {
                    // The reply has not been written yet: the device dies not knowing its batch is stored.
                    // Noted first: the test sees the child gone as soon as the kill lands.
                    _killed = true;
                    _child!.Kill(entireProcessTree: true);
                    _child.WaitForExit(TimeSpan.FromSeconds(10));
                    return;
                }
                var match = System.Text.RegularExpressions.Regex.Match(message, @"(\d+) already held$");
                if (match.Success) _alreadyHeld += long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }

        public void Dispose()
        {
        }
    }
}
