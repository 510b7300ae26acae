using OutsideWorld;
using OutsideWorld.NativeHost;
using Nubo;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Storage;
using Platform.Tasks;
using Platform.Testing;
using Platform.Web;

namespace RemoteConfig.Tests.Support;

/// <summary>
/// One device with the app installed: its shipped configuration files and a data folder
/// (preferences file, device id) that lasts from launch to launch, as on a phone.
/// </summary>
internal sealed class Phone : IDisposable
{
    public const string PackageName = "com.tinyforge.cubeknockout";

    private readonly TempFolder _folder = new("remote-config-test");

    public Phone(string shippedGb = Configs.ShippedGb, string shippedAd = Configs.ShippedAd)
    {
        StreamingFolder = _folder.Folder("streaming");
        DataFolder = _folder.Folder("data");
        File.WriteAllText(Path.Combine(StreamingFolder, "gbcfg.json"), shippedGb);
        File.WriteAllText(Path.Combine(StreamingFolder, "adcfg.json"), shippedAd);
    }

    public string Folder => _folder.Path;

    public string StreamingFolder { get; }

    public string DataFolder { get; }

    /// <summary>
    /// Starts the app: a new engine, so a fresh SDK state, on the same data folder as every
    /// earlier launch. <paramref name="pin"/> is the server certificate to trust by its SHA-256;
    /// without it only certificates that chain to a trusted root are accepted.
    /// </summary>
    public AppLaunch Launch(string configServer, string? pin = null) => new(this, configServer, pin);

    public void Dispose() => _folder.Dispose();
}

/// <summary>One run of the app on a <see cref="Phone"/>: the kit's headless game with real web requests.</summary>
internal sealed class AppLaunch : IDisposable
{
    /// <summary>Real network work is waited for this long at most before a test gives up.</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly HeadlessGame _game;

    public AppLaunch(Phone phone, string configServer, string? pin)
    {
        _game = new HeadlessGame(new HeadlessGameOptions
        {
            Start = new DateTime(2026, 3, 14, 9, 0, 0, DateTimeKind.Local),
            Preferences = PreferencesKind.OnDisk,
            DataFolder = phone.DataFolder,
            DeviceIdInDataFolder = true,
            StreamingFolder = phone.StreamingFolder,
            Resources = [typeof(NUBOLocalization).Assembly],
            App = new AppIdentity(Phone.PackageName, "1.0.0"),
            World = new DesktopWorld(),
            Web = new WebSettings { PinnedCertificateSha256 = pin, Timeout = TimeSpan.FromSeconds(20) },
            Settings = new Dictionary<string, string> { [NUBOManager.SETTING_CONFIGSERVER] = configServer },
        });
    }

    public GameLog Log => _game.Log;

    public Engine Engine => _game.Engine;

    public HeadlessHost Frames => _game.Host;

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    public PreferenceStore Prefs => Engine.Preferences;

    /// <summary>The SDK's lines ("NUBOMSG …"), oldest first.</summary>
    public IReadOnlyList<(LogSeverity Severity, string Line)> SdkLines => Log.StartingWith("NUBOMSG ");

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
        _game.StepUntilReal(() => task.IsFinished, "the end of the task", Patience);
        Assert.False(task.WasStopped, "the task was stopped before its end");
    }

    /// <summary>Steps frames (each one a real frame of the loop) until the condition holds or the patience is used up.</summary>
    public bool StepUntil(Func<bool> condition) => _game.TryStepUntilReal(condition, Patience);

    public void Dispose() => _game.Dispose();
}
