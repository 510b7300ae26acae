using OutsideWorld.NativeHost.Upload;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Native;
using Platform.UI;

namespace OutsideWorld.NativeHost;

/// <summary>
/// The desktop's stand-in for the phone app's host class: it answers the same static calls,
/// by method name and argument kinds, under the same class name.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>"reportEvent" (Object, vendor, name, parameter text): one line in <see cref="AnalyticsFileName"/>
/// in the data folder (none without a data folder), and kept in <see cref="Events"/>;</item>
/// <item>"setGBConfig" (Object, configuration text): kept in memory as <see cref="LastGbConfig"/>; the
/// SDK itself stores the configuration it goes by, so the desktop has no use for a copy on disk;</item>
/// <item>"shareString" (Object, subject, body): "subject\nbody" (absent parts left out) on the clipboard,
/// and a short notice on screen;</item>
/// <item>"mailString" (Object, address, subject, body): the system's mail handler, through a
/// <c>mailto:</c> address;</item>
/// <item>"setAppRunCount" (Int): kept as <see cref="AppRunCount"/>;</item>
/// <item>"Quit" (name of the calling object): ends the program after this frame.</item>
/// </list>
/// Anything else is one error line.
/// <para>
/// At its start the host adds one event of its own to the analytics file, vendor
/// <see cref="SessionVendor"/>, name <see cref="SessionStartName"/>, parameter
/// "app,PACKAGE|version,VERSION|channel,CHANNEL": sessions are counted from these, and the
/// events after one are of its version. When the app settings name a configuration server, the
/// file is also the outbox of the analytics upload (<see cref="AnalyticsUploader"/>), unless the
/// app setting <see cref="UploadSetting"/> is false.
/// </para>
/// </remarks>
public sealed class DesktopNativeHost : INativeBridge, IReportedEvents, IDisposable
{
    /// <summary>The phone app's host class, the one name this host answers to.</summary>
    public const string ClassName = "com.quarro.velmet.QROInterfManager";

    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>The upload's confirmed position in the analytics file, in the data folder.</summary>
    public const string UploadPositionFileName = "analytics-upload.json";

    /// <summary>Appended to the analytics file's path for the lines the upload set aside (refused by the server, or no event).</summary>
    public const string RefusedSuffix = AnalyticsUploader.RefusedSuffix;

    /// <summary>The vendor of the host's own events.</summary>
    public const string SessionVendor = OutboxReader.SessionVendor;

    /// <summary>The host's event at every start.</summary>
    public const string SessionStartName = OutboxReader.SessionStartName;

    /// <summary>The app setting with the configuration server's base address (the remote configuration's too).</summary>
    public const string ServerSetting = "configServer";

    /// <summary>The app setting that, set to false, keeps the analytics on the device although a server is set.</summary>
    public const string UploadSetting = "analyticsUpload";

    /// <summary>The ingest endpoint's path under the server's base address.</summary>
    public const string UploadPath = "/insights/events";

    /// <summary>The app settings this host reads, for the start-up check.</summary>
    public static IReadOnlyList<AppSettingRule> SettingRules { get; } =
    [
        AppSettingRule.Boolean(UploadSetting) with { WithoutIt = "analytics are uploaded whenever a configuration server is set" },
    ];

    public const string CopiedNotice = "Copied to the clipboard";

    /// <summary>How many of the latest events <see cref="Events"/> keeps; the file keeps them all.</summary>
    public const int KeptEvents = 1024;

    private const string GlobalConfigFileName = "gbcfg.json";

    private const NativeType Obj = NativeType.Object;
    private const NativeType Str = NativeType.String;

    private readonly IEnginePort _engine;
    private readonly NativeMethodTable _methods;
    private readonly AnalyticsInbox _inbox;
    private readonly AnalyticsUploader? _uploader;
    private readonly object _gate = new();
    private readonly Queue<AnalyticsEvent> _events = new();
    private NoticeOverlay? _notice;
    private string? _lastShare;
    private string? _lastMailUrl;
    private string? _lastGbConfig;
    private int? _appRunCount;

    public DesktopNativeHost(IEnginePort engine)
        : this(engine, upload: null)
    {
    }

    /// <param name="engine">The engine the host serves.</param>
    /// <param name="upload">When the upload sends; its defaults unless given (tests).</param>
    public DesktopNativeHost(IEnginePort engine, UploadOptions? upload)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        string? folder = engine.DataFolder;
        string? analytics = folder is null ? null : Path.Combine(folder, AnalyticsFileName);
        var position = folder is null ? null : new UploadPositionFile(Path.Combine(folder, UploadPositionFileName), engine.Log);
        // Ids already sent from an earlier file (one deleted since) are not given again: the server would take them as known.
        long firstId = position is null || !File.Exists(position.FilePath) ? 1 : position.Load().LastId + 1;
        _inbox = new AnalyticsInbox(analytics, engine.Log, firstId);
        _inbox.Append(new AnalyticsEvent(new DateTimeOffset(engine.Clock.Now), SessionVendor, SessionStartName, SessionParam(engine)));
        if (analytics is not null && UploadEndpoint(engine) is { } endpoint)
        {
            _uploader = new AnalyticsUploader(analytics, position!.FilePath, endpoint, engine.Web!, engine.Device.DeviceId, engine.Device.PackageName, engine.Log, upload);
            _inbox.LineWritten = _uploader.Notify;
            _uploader.Start();
        }
        _methods = new NativeMethodTable()
            .Add("reportEvent", [Obj, Str, Str, Str], a => ReportEvent((string?)a[1], (string?)a[2], (string?)a[3]))
            .Add("setGBConfig", [Obj, Str], a => SetGbConfig((string?)a[1]))
            .Add("shareString", [Obj, Str, Str], a => Share((string?)a[1], (string?)a[2]))
            .Add("mailString", [Obj, Str, Str, Str], a => Mail((string?)a[1], (string?)a[2], (string?)a[3]))
            .Add("setAppRunCount", [NativeType.Int], a => SetAppRunCount((int)a[0]!))
            .Add("Quit", [Str], a => Quit((string?)a[0]));
    }

    /// <summary>The analytics file, or null when the engine has no data folder.</summary>
    public string? AnalyticsFilePath => _inbox.FilePath;

    /// <summary>How long <see cref="FlushAnalytics"/> waits for the disk at most.</summary>
    public static TimeSpan FlushWait => TimeSpan.FromSeconds(5);

    /// <summary>
    /// Waits until every event reported so far is flushed to disk (each is written to the file
    /// before its report returns; the flush follows on a pool thread). The engine calls it when
    /// it ends. A disk that takes longer than <see cref="FlushWait"/> is one warning line.
    /// </summary>
    public void FlushAnalytics()
    {
        if (!_inbox.Flush(FlushWait))
            _engine.Log.Write(LogSeverity.Warning, $"analytics file '{_inbox.FilePath}' was not flushed to disk within {FlushWait.TotalSeconds:0} s");
    }

    /// <summary>Whether this host uploads its analytics (a configuration server is set, and the upload is not turned off).</summary>
    public bool Uploads => _uploader is not null;

    /// <summary>
    /// Stops the upload (a batch in flight goes again next time) and flushes the analytics file:
    /// reported events are on file already, and a power cut soon after the end should not lose them either.
    /// </summary>
    public void Dispose()
    {
        _uploader?.Dispose();
        FlushAnalytics();
    }

    // The server's ingest address; null when no server is set, the upload is off, or the engine makes no requests.
    private static string? UploadEndpoint(IEnginePort engine)
    {
        string server = engine.Settings.Get(ServerSetting).Trim().TrimEnd('/');
        if (server.Length == 0 || engine.Web is null) return null;
        if (engine.Settings.TryGetValue(UploadSetting, out string? on) && on.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            engine.Log.Write(LogSeverity.Info, $"native host: analytics upload is off ({UploadSetting} is false); events stay on this device");
            return null;
        }
        return server + UploadPath;
    }

    // The distribution channel the shipped global configuration names; empty when it names none.
    private static string SessionParam(IEnginePort engine)
    {
        string channel = "";
        try
        {
            if (engine.StreamingAssets.ResolvePath(GlobalConfigFileName) is { } path)
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("channel", out var c) && c.ValueKind == System.Text.Json.JsonValueKind.String)
                    channel = c.GetString()!;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            // The SDK reports a broken configuration itself; the session only goes without its channel.
        }
        return $"app,{engine.Device.PackageName}|version,{engine.Device.Version}|channel,{channel}";
    }

    /// <summary>The latest events received (at most <see cref="KeptEvents"/>), oldest first; a snapshot.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get
        {
            lock (_gate) return _events.ToArray();
        }
    }

    /// <summary>The text the last share put on the clipboard.</summary>
    public string? LastShare
    {
        get
        {
            lock (_gate) return _lastShare;
        }
    }

    /// <summary>The <c>mailto:</c> address the last mail call handed to the system.</summary>
    public string? LastMailUrl
    {
        get
        {
            lock (_gate) return _lastMailUrl;
        }
    }

    /// <summary>The last global configuration the SDK passed on.</summary>
    public string? LastGbConfig
    {
        get
        {
            lock (_gate) return _lastGbConfig;
        }
    }

    /// <summary>The last run count the SDK passed on; null before any.</summary>
    public int? AppRunCount
    {
        get
        {
            lock (_gate) return _appRunCount;
        }
    }

    public NativeClass GetClass(string className)
    {
        string name = className ?? "";
        return new NativeClass(name, name == ClassName ? _methods : null, _engine.Log);
    }

    private void ReportEvent(string? vendor, string? name, string? param)
    {
        var e = new AnalyticsEvent(new DateTimeOffset(_engine.Clock.Now), vendor, name, param);
        lock (_gate)
        {
            if (_events.Count == KeptEvents) _events.Dequeue();
            _events.Enqueue(e);
        }
        _inbox.Append(e);
    }

    private void SetGbConfig(string? config)
    {
        lock (_gate) _lastGbConfig = config;
        _engine.Log.Write(LogSeverity.Info, $"native host: received a global configuration of {config?.Length ?? 0} characters");
    }

    private void Share(string? subject, string? body)
    {
        string text = string.Join('\n', new[] { subject, body }.Where(p => !string.IsNullOrEmpty(p)));
        if (text.Length == 0)
        {
            _engine.Log.Write(LogSeverity.Warning, "native host: shareString without subject or body; nothing copied");
            return;
        }
        _engine.Clipboard.SetText(text);
        lock (_gate) _lastShare = text;
        // A newer notice replaces one still showing rather than stacking on it.
        _notice?.Close();
        _notice = new NoticeOverlay(CopiedNotice);
        _engine.AddOverlay(_notice);
    }

    private void Mail(string? address, string? subject, string? body)
    {
        if (!MailtoAddress.TryBuild(address, subject, body, out string url, out string problem))
        {
            _engine.Log.Write(LogSeverity.Error, $"native host: mailString: {problem}; no mail opened");
            return;
        }
        lock (_gate) _lastMailUrl = url;
        if (!_engine.Urls.Open(url))
        {
            _engine.Log.Write(LogSeverity.Error, "native host: mailString: no mail handler took the mailto address");
        }
    }

    private void SetAppRunCount(int count)
    {
        lock (_gate) _appRunCount = count;
    }

    private void Quit(string? objectName)
    {
        _engine.Log.Write(LogSeverity.Info, $"native host: Quit called from '{objectName}'");
        _engine.Quit();
    }
}
