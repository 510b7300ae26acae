using OutsideWorld;
using Platform.Assets;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Os;
using Platform.Randomness;
using Platform.Storage;
using Platform.Timing;

namespace Platform.Desktop.Tests.Support;

/// <summary>An engine on in-memory services.</summary>
internal static class TestServices
{
    /// <param name="streamingFolder">The streaming-assets folder; the temporary folder when absent.</param>
    public static Engine Engine(MemoryLog log, int width, int height, string? streamingFolder = null, IOutsideWorld? world = null) => new(new EngineServices
    {
        Log = log,
        Preferences = PreferenceStore.InMemory(log),
        Clock = new SimulatedClock(new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Local)),
        Random = new SeededRandom(7),
        StreamingAssets = new StreamingAssets(streamingFolder ?? Path.GetTempPath()),
        Resources = new TextResources(),
        Device = new DeviceIdentity(null, new AppIdentity("com.example.test", "0.1"), SystemLanguage.English),
        Urls = new RecordingUrlOpener(),
        World = world ?? new DesktopWorld(),
    }, new EngineOptions { RethrowBehaviourErrors = true, ScreenWidth = width, ScreenHeight = height });
}
