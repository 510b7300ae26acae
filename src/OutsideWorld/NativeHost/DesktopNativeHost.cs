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
/// </remarks>
public sealed class DesktopNativeHost : INativeBridge, IReportedEvents, IDisposable
{
    /// <summary>The phone app's host class, the one name this host answers to.</summary>
    public const string ClassName = "com.quarro.velmet.QROInterfManager";

    public const string AnalyticsFileName = "analytics.jsonl";

    public const string CopiedNotice = "Copied to the clipboard";

    /// <summary>How many of the latest events <see cref="Events"/> keeps; the file keeps them all.</summary>
    public const int KeptEvents = 1024;

    private const NativeType Obj = NativeType.Object;
    private const NativeType Str = NativeType.String;

    private readonly IEnginePort _engine;
    private readonly NativeMethodTable _methods;
    private readonly AnalyticsInbox _inbox;
    private readonly object _gate = new();
    private readonly Queue<AnalyticsEvent> _events = new();
    private NoticeOverlay? _notice;
    private string? _lastShare;
    private string? _lastMailUrl;
    private string? _lastGbConfig;
    private int? _appRunCount;

    public DesktopNativeHost(IEnginePort engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _engine = engine;
        _inbox = new AnalyticsInbox(engine.DataFolder is { } folder ? Path.Combine(folder, AnalyticsFileName) : null, engine.Log);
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

    /// <summary>Reported events are on file already; a power cut soon after the end should not lose them either.</summary>
    public void Dispose() => FlushAnalytics();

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
