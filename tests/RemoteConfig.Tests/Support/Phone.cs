using OutsideWorld;
using System.Diagnostics;
using Nubo;
using OutsideWorld.NativeHost;
using Platform.Assets;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.Randomness;
using Platform.Storage;
using Platform.Tasks;
using Platform.Timing;
using Platform.Web;

namespace RemoteConfig.Tests.Support;

/// <summary>
/// One device with the app installed: its shipped configuration files and a data folder
/// (preferences file, device id) that lasts from launch to launch, as on a phone.
/// </summary>
internal sealed class Phone : IDisposable
{
    public const string PackageName = "com.tinyforge.cubeknockout";

    public Phone(string shippedGb = Configs.ShippedGb, string shippedAd = Configs.ShippedAd)
    {
        Folder = Directory.CreateTempSubdirectory("remote-config-test").FullName;
        StreamingFolder = Path.Combine(Folder, "streaming");
        DataFolder = Path.Combine(Folder, "data");
        Directory.CreateDirectory(StreamingFolder);
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(Path.Combine(StreamingFolder, "gbcfg.json"), shippedGb);
        File.WriteAllText(Path.Combine(StreamingFolder, "adcfg.json"), shippedAd);
    }

    public string Folder { get; }

    public string StreamingFolder { get; }

    public string DataFolder { get; }

    /// <summary>
    /// Starts the app: a fresh process as far as the SDK's static state goes, the same data folder
    /// as every earlier launch. <paramref name="pin"/> is the server certificate to trust by its
    /// SHA-256; without it only certificates that chain to a trusted root are accepted.
    /// </summary>
    public AppLaunch Launch(string configServer, string? pin = null) => new(this, configServer, pin);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A download still closing its file; the temp folder is cleaned some other day.
        }
    }
}

/// <summary>One run of the app on a <see cref="Phone"/>: a current engine with real web requests, stepped headless.</summary>
internal sealed class AppLaunch : IDisposable
{
    /// <summary>Real network work is waited for this long at most before a test gives up.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public AppLaunch(Phone phone, string configServer, string? pin)
    {
        var clock = new SimulatedClock(new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local));
        var web = new WebSettings { PinnedCertificateSha256 = pin, Timeout = TimeSpan.FromSeconds(20) };
        Engine = new Engine(new EngineServices
        {
            Log = Log,
            Preferences = new PreferenceStore(Path.Combine(phone.DataFolder, "prefs.json"), Log),
            Clock = clock,
            Random = new SeededRandom(1),
            StreamingAssets = new StreamingAssets(phone.StreamingFolder),
            Resources = new TextResources(typeof(NUBOLocalization).Assembly),
            Device = new DeviceIdentity(phone.DataFolder, new AppIdentity(Phone.PackageName, "1.0.0"), SystemLanguage.English, log: Log),
            Urls = new RecordingUrlOpener(),
            World = new DesktopWorld(),
            DataFolder = phone.DataFolder,
            WebFactory = queue => new WebClient(web, queue),
            Settings = new Dictionary<string, string> { [NUBOManager.SETTING_CONFIGSERVER] = configServer },
        }, new EngineOptions { RethrowBehaviourErrors = true }).MakeCurrent();
        Frames = new HeadlessHost(Engine, clock);
    }

    public MemoryLog Log { get; } = new();

    public Engine Engine { get; }

    public HeadlessHost Frames { get; }

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    public PreferenceStore Prefs => Engine.Preferences;

    /// <summary>The SDK's lines ("NUBOMSG …"), oldest first.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Line)> SdkLines =>
        Log.Lines.Where(l => l.Line.StartsWith("NUBOMSG ", StringComparison.Ordinal)).ToArray();

    public IReadOnlyList<string> Lines => SdkLines.Select(l => l.Line).ToArray();

    /// <summary>The error lines of one tag ("NUBOManager adver", "AdvertManager", "NUBOUtil").</summary>
    public IReadOnlyList<string> ErrorsOf(string tag) =>
        SdkLines.Where(l => l.Severity == LogSeverity.Error && l.Line.StartsWith("NUBOMSG " + tag + " ", StringComparison.Ordinal))
            .Select(l => l.Line).ToArray();

    /// <summary>Starts the SDK and runs the whole remote update (global, then ad) to its end.</summary>
    public void InitAndUpdate()
    {
        NUBOManager.init();
        RunToEnd(NuboTaskRunner.Run(NUBOManager.updateRemoteConfig()));
    }

    /// <summary>Steps frames until the task has ended, the real network permitting; fails the test when it never does.</summary>
    public void RunToEnd(FrameTask task)
    {
        Assert.True(StepUntil(() => task.IsFinished), "the task did not end within " + Patience + "; log:\n" + string.Join("\n", Log.Lines.Select(l => l.Line)));
        Assert.False(task.WasStopped, "the task was stopped before its end");
    }

    /// <summary>Steps frames (each one a real frame of the loop) until the condition holds or the patience is used up.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Patience) return false;
            Frames.Step();
        }
        return true;
    }

    public void Dispose()
    {
        Engine.Dispose();
    }
}
