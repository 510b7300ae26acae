using Nubo.advertisement;
using Nubo.debug;
using Platform.FrameLoop;
using Platform.Json;
using Platform.Logging;
using Platform.Native;
using Platform.Storage;
using Platform.Tasks;

namespace Nubo;

/// <summary>
/// Everything the SDK holds for one engine: the global configuration, the start-up state, the
/// level times, the pacing tables, the host class handles, the string table, the ad manager and
/// its controller table and network clients, and the mediation debugger's records. Made at the
/// first SDK call of an engine and kept as one of its extensions, so a new engine starts the
/// SDK afresh and two engines in one process never share any of it.
/// </summary>
/// <remarks>
/// The static facades (<see cref="NUBOManager"/>, <see cref="NUBOUtil"/>, <see cref="NUBOReport"/>,
/// <see cref="NUBOLocalization"/>) find their session through <see cref="Engine.Current"/>, the
/// engine of the calling flow. What lives on past a call (the ad manager, placements,
/// controllers, remote updates, network callbacks) holds the session it was made in instead, so a
/// network calling back on its own thread reaches the engine its controller belongs to.
/// The field names are the facades' own; the facades expose them under the same names.
/// </remarks>
internal sealed class SdkSession
{
    private SdkSession(Engine engine)
    {
        Engine = engine;
        FrameQueue = engine.MainThread;
        Clients = new AdNetworkClients(engine);
        NetworkInit = new PlatformAdNetworkInit(this);
        Decisions = new AdDecisionRecorder(this);
        Diagnostics = new MediationDiagnostics(this);
    }

    /// <summary>The session of <paramref name="engine"/>, made at the first call.</summary>
    public static SdkSession Of(Engine engine) => engine.Extension(static e => new SdkSession(e));

    /// <summary>The session of the calling flow's engine; absent when no engine is current.</summary>
    public static SdkSession? CurrentOrNull => Engine.Current is { } engine ? Of(engine) : null;

    /// <summary>The session of the calling flow's engine.</summary>
    /// <exception cref="InvalidOperationException">no engine is current.</exception>
    public static SdkSession Current => CurrentOrNull
        ?? throw new InvalidOperationException("the SDK needs a running engine: make one current (Engine.MakeCurrent) before calling it");

    public Engine Engine { get; }

    /// <summary>Where work for the engine's frame thread goes, from any thread.</summary>
    public MainThreadQueue FrameQueue { get; }

    // The global configuration ("gbcfg.json").
    internal string? m_appname = "";
    internal string? m_appdesc = "";
    internal string? m_channel = "";
    internal bool m_ifDebug;
    internal bool m_ifLocal;
    internal JsonDoc? m_gbcfgJson;
    internal bool isUnityMode;

    // Start-up.
    internal AdvertManager? m_adManager;
    internal bool m_ifInit;

    /// <summary>Which global configuration <c>init</c> read; which ad configuration the ad manager was made with.</summary>
    internal NuboConfigSource GlobalConfigSource;
    internal NuboConfigSource AdConfigSource;

    // The level lifecycle.
    internal Dictionary<string, DateTime>? m_levelTimeDic;
    internal int m_levelNum;

    // Level-end pacing.
    internal Dictionary<string, string>? m_advertParam;
    internal Dictionary<string, long>? m_advertCoolingTimeTable;

    // The native host class handles: the facade's and the reporter's, each made on first use.
    internal NativeClass? AJClass;
    internal NativeClass? m_AJClass;

    // The string table.
    internal Dictionary<string, string[]>? m_stringData;
    internal int m_currentLanguageIndex = NUBOLocalization.STRING_ENGLISH;

    // The version of the engine's language the column was picked for.
    internal int m_languageVersion;

    // Ad mediation. Volatile: getInstance reads the manager outside its creation lock, and a
    // reader must see a whole manager.
    internal volatile AdvertManager? m_Instance;

    /// <summary>Which adapter class serves which network and kind.</summary>
    internal AdvertControllerTable ControllerTypes { get; } = new();

    /// <summary>The start-up calls the manager makes on the network clients; tests put a recording one here.</summary>
    internal IAdNetworkInit NetworkInit { get; set; }

    /// <summary>The network clients the adapters talk to.</summary>
    internal AdNetworkClients Clients { get; }

    /// <summary>Turns facade calls into "why no ad?" records.</summary>
    internal AdDecisionRecorder Decisions { get; }

    /// <summary>What the mediation debugger shows: the decisions and the latest SDK lines.</summary>
    internal MediationDiagnostics Diagnostics { get; }

    private Nubo.advertisement.TopOn.TopOnCallbackRouter? _topOnRouter;

    /// <summary>The one TopOn listener of this engine, which hands each callback to the controllers of its unit.</summary>
    internal Nubo.advertisement.TopOn.TopOnCallbackRouter TopOnRouter => _topOnRouter ??= new(this);

    // The frame in which a full-screen ad was last handed to its network's show: its overlay
    // comes up at the end of that frame, and nothing may show over it meanwhile.
    internal long m_fullScreenShowFrame = -1;

    /// <summary>True while a full-screen ad (or the advertiser's page it opened) is on screen, or one was handed to its network in this frame.</summary>
    internal bool FullScreenAdUp => Engine.GamePausedByOverlay || m_fullScreenShowFrame == Engine.Time.FrameCount;

    // Stands for "no string under this key"; compared by reference, so no stored text can be taken for it.
    private static readonly string NoString = new('\0', 1);

    /// <summary>The SDK's one log call, as <see cref="NUBOUtil.NUBOLog"/> describes it, into this engine's log.</summary>
    public void NUBOLog(int type, string? tag, string? msg)
    {
        var severity = type switch
        {
            NUBOUtil.LOG_TYPE_ERROR => LogSeverity.Error,
            NUBOUtil.LOG_TYPE_WARNING => LogSeverity.Warning,
            _ => LogSeverity.Info,
        };
        Engine.Log.Write(severity, "NUBOMSG " + tag + " " + msg);
        // The mediation debugger shows the latest lines; the line itself is unchanged.
        Diagnostics.Log.Add(Engine.Clock.Now, type, tag, msg);
    }

    private PreferenceStore Prefs => Engine.Preferences;

    /// <summary>SDK start-ups on this device: the stored "appruncount", 0 when absent or negative.</summary>
    public int AppRunCount
    {
        get => Math.Max(0, getPreferenceInt(NUBOUtil.PREFERENCE_TAG_APPRUNCOUNT));
        set => setPreferenceInt(NUBOUtil.PREFERENCE_TAG_APPRUNCOUNT, value);
    }

    public string? getPreferenceString(string? tag)
    {
        if (tag is null) return null;
        SealIfCredential(tag);
        string value = Prefs.GetString(tag, NoString);
        return ReferenceEquals(value, NoString) ? null : value;
    }

    public void setPreferenceString(string? tag, string? value)
    {
        if (tag is null)
        {
            NUBOLog(NUBOUtil.LOG_TYPE_ERROR, NUBOUtil.TAG, "setPreferenceString without a key ignored");
            return;
        }
        if (value is null)
        {
            Prefs.DeleteKey(tag);
            return;
        }
        SealIfCredential(tag);
        Prefs.SetString(tag, value);
    }

    // The ad configuration carries the TopOn app key: the preference file keeps it sealed, never
    // in the clear. Reading it seals it too, so a configuration an older build stored in the clear
    // is rewritten sealed at the first launch.
    private void SealIfCredential(string tag)
    {
        if (tag == NUBOUtil.PREFERENCE_TAG_ADCONFIG) Prefs.Seal(tag);
    }

    public int getPreferenceInt(string? tag) => tag is null ? -1 : Prefs.GetInt(tag, -1);

    public void setPreferenceInt(string? tag, int value)
    {
        if (tag is null)
        {
            NUBOLog(NUBOUtil.LOG_TYPE_ERROR, NUBOUtil.TAG, "setPreferenceInt without a key ignored");
            return;
        }
        Prefs.SetInt(tag, value);
    }

    public void delPreference(string? tag)
    {
        if (tag is not null) Prefs.DeleteKey(tag);
    }

    public string getStringFromStreamingAssets(string? filename) =>
        filename is null ? "" : Engine.StreamingAssets.ReadText(filename);

    /// <summary>Sends an event to this engine's native host, as <see cref="NUBOReport.reportEvent"/> describes it.</summary>
    public void reportEvent(string? eventName, IEnumerable<KeyValuePair<string, string?>>? eventParam)
    {
        string param = ReportParamText.Build(eventParam);
        NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, NUBOReport.TAG, "reportEvent name " + eventName + " param " + param);
        m_AJClass ??= Engine.NativeHost.GetClass(NUBOReport.javaClassName);
        m_AJClass.CallStatic("reportEvent", null, NUBOReport.VD_UMENG, eventName, param);
    }

    /// <summary>The ad manager; absent, with an error line, before the first <see cref="AdvertManager.getInstance"/>.</summary>
    public AdvertManager? LookUpManager()
    {
        var instance = m_Instance;
        if (instance is null) NUBOLog(NUBOUtil.LOG_TYPE_ERROR, AdvertManager.TAG, "getInstance return null");
        return instance;
    }
}
