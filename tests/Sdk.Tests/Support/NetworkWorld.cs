using Nubo.advertisement;
using OutsideWorld.Ads.Settings;
using Platform.Ads;
using Platform.FrameLoop;
using Platform.Json;
using Platform.Logging;
using Xunit.Sdk;

namespace Nubo.Tests.Support;

/// <summary>
/// The adapters on a test engine's simulated networks, stepped frame by frame: every call the
/// adapters make on a network is written down (<see cref="Calls"/>), TopOn and Unity Ads are
/// started unless a test wants them cold, and the base handlers' calls land in <see cref="Listener"/>.
/// </summary>
internal sealed class NetworkWorld : IDisposable
{
    /// <summary>Every load fills after 0.1 s; callbacks on worker threads, as the real libraries raise them.</summary>
    public const string Quick = """
        {
          "seed": 3,
          "Admob": { "fillRate": 1, "loadSeconds": 0.1, "initSeconds": 0.2 },
          "TopOn": { "fillRate": 1, "loadSeconds": 0.1 },
          "Unity": { "fillRate": 1, "loadSeconds": 0.1, "initSeconds": 0,
                     "units": { "video": {}, "rewardedVideo": { "format": "rewardedVideo" }, "banner": { "format": "banner" } } }
        }
        """;

    public NetworkWorld(string adsim = Quick, bool startNetworks = true, bool rethrowErrors = true)
    {
        Test = new SdkTestEngine(rethrowErrors: rethrowErrors);
        Test.World.UseAdSettings(AdSimSettings.Parse(adsim));
        Ads = Engine.Ads;
        SdkSession.Of(Engine).Clients.Use(new RecordingAdmob(Ads.Admob, Calls), new RecordingTopOn(Ads.TopOn, Calls), new RecordingUnityAds(Ads.Unity, Calls));
        if (startNetworks)
        {
            // Straight to the clients, so the record holds only what the adapters ask.
            Ads.TopOn.Initialize("a6500000000001", "k-test");
            Ads.Unity.Initialize("4100001", testMode: true);
        }
    }

    public SdkTestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public IAdNetworks Ads { get; }

    public NetworkCalls Calls { get; } = new();

    public RecordingControllerListener Listener { get; } = new();

    /// <summary>The frame-loop thread: the one the test runs on.</summary>
    public int FrameThread => Engine.MainThread.OwnerThreadId;

    public void Step(int frames = 1) => Test.Frames.Run(frames);

    public void Seconds(double seconds) => Test.Frames.RunSeconds(seconds);

    /// <summary>Steps until <paramref name="condition"/> holds; fails the test when it does not within a minute of game time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        if (!Test.Frames.RunUntil(condition, 60 * 60)) throw new XunitException($"{what} did not happen; listener: [{string.Join(", ", Listener.Calls)}]");
    }

    /// <summary>Steps until the listener has heard <paramref name="call"/>.</summary>
    public void UntilHeard(string call) => Until(() => Listener.Calls.Contains(call), call);

    /// <summary>The messages logged with <paramref name="tag"/>, with their severities, oldest first.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Message)> Lines(string tag)
    {
        string prefix = "NUBOMSG " + tag + " ";
        return [.. Test.SdkLines.Where(l => l.Line.StartsWith(prefix, StringComparison.Ordinal)).Select(l => (l.Severity, l.Line[prefix.Length..]))];
    }

    /// <summary>The messages an adapter class logged under its own tag.</summary>
    public IReadOnlyList<string> Messages(string tag) => [.. Lines(tag).Select(l => l.Message)];

    /// <summary>The analytics events so far, as "name param".</summary>
    public IReadOnlyList<string> Reports => [.. Test.Host.Events.Select(e => e.Name + " " + e.Param)];

    /// <summary>An "adList" entry.</summary>
    public static JsonDoc Entry(string adid, int loadSecond = 0, int showTimes = 0, string extra = "") =>
        JsonDoc.Parse($$"""{"source":"x","adid":"{{adid}}","loadSecond":{{loadSecond}},"showTimes":{{showTimes}}{{extra}}}""");

    public void Dispose() => Test.Dispose();
}

/// <summary>How the adapters' reports and log lines read.</summary>
internal static class Expect
{
    /// <summary>A network event as the analytics host receives it.</summary>
    public static string Report(string eventTag, string? id, string name, string? value = null) =>
        $"{eventTag} reporter,unity|ad-id,{id}|event-name,{name}" + (value is null ? "" : $"|event-value,{value}");

    /// <summary>"info: message" or "error: message", the way tables of log lines are written in these tests.</summary>
    public static IReadOnlyList<string> Shown(IEnumerable<(LogSeverity Severity, string Message)> lines) =>
        [.. lines.Select(l => (l.Severity == LogSeverity.Error ? "error: " : "info: ") + l.Message)];
}
