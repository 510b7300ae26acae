using Nubo.advertisement;
using Platform.Logging;
using Platform.Timing;

namespace Nubo.Tests.Support;

/// <summary>
/// The mediation core on a test engine: a manual clock, recorded network start-up calls, fake
/// controllers in every slot of the factory table, and shipped files written as a test needs them.
/// </summary>
internal sealed class AdWorld : IDisposable
{
    public static readonly DateTime Start = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Local);

    /// <param name="preferences">The preference store of an earlier launch on the same device; a fresh one when absent.</param>
    public AdWorld(string? shippedAdConfig = null, string? shippedGbConfig = null, bool withDataFolder = false, Platform.Storage.PreferenceStore? preferences = null)
    {
        Clock = new ManualClock(Start);
        Engine = new SdkTestEngine(withDataFolder: withDataFolder, clock: Clock, preferences: preferences);
        // A fresh engine has the platform's start-up calls and the adapter classes: replace both.
        Networks = new RecordingNetworkInit();
        AdNetworkInit.Current = Networks;
        _fakes = FakeControllers.RegisterAll();
        if (shippedAdConfig is not null) Ship("adcfg.json", shippedAdConfig);
        if (shippedGbConfig is not null) Ship("gbcfg.json", shippedGbConfig);
    }

    public SdkTestEngine Engine { get; }

    public ManualClock Clock { get; }

    public RecordingNetworkInit Networks { get; }

    private readonly FakeControllers _fakes;

    public IReadOnlyList<FakeNetworkController> Built => _fakes.Built;

    public IReadOnlyList<(LogSeverity Severity, string Line)> SdkLines => Engine.SdkLines;

    public IEnumerable<string> Lines => Engine.SdkLines.Select(l => l.Line);

    public IEnumerable<string?> EventNames => Engine.Host.Events.Select(e => e.Name);

    public void Ship(string file, string text) => File.WriteAllText(Path.Combine(Engine.StreamingFolder, file), text);

    public static AdvertManager Manager(string? appName = "Cube Knockout", string? appDesc = "desc", bool ifDebug = false) =>
        AdvertManager.getInstance(appName, appDesc, ifDebug);

    public static AdvertPlacement Placement(string position) =>
        AdvertManager.m_Instance?.getPlacement(position) ?? throw new InvalidOperationException("no placement " + position);

    public static FakeNetworkController Controller(string position, int index) =>
        (FakeNetworkController)Placement(position).m_controllerList[index];

    public static void RunCount(int count) => NUBOUtil.AppRunCount = count;

    public void Dispose() => Engine.Dispose();
}

/// <summary>Small ad configurations written as code, so a test shows the one thing it is about.</summary>
internal static class AdConfig
{
    public const string Vendors = """
        [{"name":"Admob","appid":"ca-app-pub-1~2"},{"name":"TopOn","appid":"a100|k-secret-key-0042"},{"name":"Unity","appid":"4100001"}]
        """;

    public static string With(params string[] places) =>
        $$"""{"vendorList":{{Vendors}},"placeList":[{{string.Join(",", places)}}]}""";

    public static string Place(string name, string type, string ads, string playModel = "Priority", int launchTime = 0, bool show = true) =>
        $$"""{"name":"{{name}}","type":"{{type}}","playModel":"{{playModel}}","launchTime":{{launchTime}},"show":{{(show ? "true" : "false")}},"adList":[{{ads}}]}""";

    public static string Ad(string source, string adid, int loadSecond = 0, int showTimes = 0) =>
        $$"""{"source":"{{source}}","adid":"{{adid}}","loadSecond":{{loadSecond}},"showTimes":{{showTimes}}}""";
}
