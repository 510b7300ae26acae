using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement;

/// <summary>
/// The part every network adapter shares: one ad unit of one network, built from one "adList"
/// entry. It keeps the unit's configuration and load state, decides whether a loaded ad is
/// still valid (by age and by show count), shows as soon as loaded when asked to, and turns each
/// life-cycle step into a log line, a call to its listener and an analytics event.
/// </summary>
/// <remarks>
/// Adapters set <see cref="m_type"/>, <see cref="m_source"/>, <see cref="m_controllerName"/> and
/// <see cref="m_testid"/> in their constructors, make the network calls in <see cref="load"/>,
/// <see cref="show"/> and <see cref="close"/> after the base parts, narrow <see cref="Loaded"/>
/// with the network's readiness, and call the <c>baseOn…</c> operations from their callbacks.
/// Nothing here takes a lock: callbacks must reach these operations on the frame-loop thread.
/// </remarks>
public abstract class AdvertBaseController
{
    public const string TAG = "AdvertBaseController";

    public const string EVENT_TAG_ADID = "ad-id";
    public const string EVENT_TAG_NAME = "event-name";
    public const string EVENT_TAG_VALUE = "event-value";

    public const string CFG_TAG_ADID = "adid";
    public const string CFG_TAG_ADLOADSECOND = "loadSecond";
    public const string CFG_TAG_ADSHOWTIMES = "showTimes";

    public const int STATE_IDLE = 0;
    public const int STATE_LOADING = 1;
    public const int STATE_LOADED = 2;
    public const int STATE_ERROR = -1;

    protected internal string m_controllerName = "";
    protected internal JsonDoc m_cfgObj;
    protected internal SceneObject? m_gameObject;
    protected internal string? m_appName;
    protected internal string? m_appDesc;
    protected internal int m_type;
    protected internal string m_source = "";
    protected internal string? m_id;
    protected internal string? m_testid;
    protected internal int m_validShowTimes;
    protected internal int m_validLoadSeconds;
    protected internal bool m_ifDebug;
    protected internal AdvertControllerListener? m_listener;
    protected internal bool m_ifLoadAndShow;
    protected internal DateTime m_loadDate = DateTime.MinValue;
    protected internal int m_showTimes;
    protected internal int m_state = STATE_IDLE;

    /// <summary>
    /// The engine's SDK state the controller was made for: its clock, log, reports, network
    /// clients and frame thread, wherever the network calls back from.
    /// </summary>
    internal readonly SdkSession m_sdk;

    /// <summary>The last error the controller reported, as the mediation debugger shows it.</summary>
    internal string? m_lastError;

    /// <summary>A controller of the current engine.</summary>
    /// <exception cref="ConfigurationException">"loadSecond" or "showTimes" is missing or not an integer; the path names the entry.</exception>
    protected AdvertBaseController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug)
    {
        ArgumentNullException.ThrowIfNull(cfgObj);
        m_sdk = SdkSession.Current;
        m_cfgObj = cfgObj;
        m_appName = appName;
        m_appDesc = appDesc;
        m_id = cfgObj.GetString(CFG_TAG_ADID);
        m_validLoadSeconds = cfgObj.GetInt(CFG_TAG_ADLOADSECOND);
        m_validShowTimes = cfgObj.GetInt(CFG_TAG_ADSHOWTIMES);
        m_ifDebug = ifDebug;
    }

    /// <summary>The unit every request and report names: the test unit in debug mode when the adapter has one.</summary>
    public virtual string? ID => m_ifDebug && m_testid is not null ? m_testid : m_id;

    public string Name => m_controllerName;

    /// <summary>The analytics event name of this controller, e.g. "Admob-Interstitial".</summary>
    public string EventTagName => m_source + "-" + AdvertManager.getAdTtypeString(m_type);

    /// <summary>The same unit: type, network and configured unit id; the test id plays no part.</summary>
    public virtual bool Equals(AdvertBaseController? controller) =>
        controller is not null
        && m_type == controller.m_type
        && string.Equals(m_source, controller.m_source, StringComparison.Ordinal)
        && string.Equals(m_id, controller.m_id, StringComparison.Ordinal);

    public virtual bool ifLoadAndShow() => m_ifLoadAndShow;

    /// <summary>The base part of a load: remembers a present scene object and listener.</summary>
    public virtual bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        Log(" load called");
        Remember(gameObject, listener);
        return true;
    }

    /// <summary>
    /// The base validity check: banners and splashes are always valid; otherwise a loaded ad is
    /// valid up to "loadSecond" whole seconds old (inclusive). An expired ad starts a reload.
    /// It never looks at the load state: adapters add the network's readiness.
    /// </summary>
    public virtual bool Loaded
    {
        get
        {
            Log(" isload called");
            if (m_type is AdvertManager.ADTYPE_SPLASH or AdvertManager.ADTYPE_BANNER) return true;
            if (m_validLoadSeconds <= 0) return true;
            // Ticks, not TotalSeconds: the age of a never-loaded ad is far beyond int and must not round.
            long age = (Now.Ticks - m_loadDate.Ticks) / TimeSpan.TicksPerSecond;
            if (age <= m_validLoadSeconds) return true;
            Log(" CacheTime touch, reload", NUBOUtil.LOG_TYPE_ERROR);
            load(m_gameObject, m_listener);
            return false;
        }
    }

    /// <summary>
    /// The base part of a show: answers whether the ad may be shown now. A full-screen ad is
    /// refused while another one is on screen: one never opens over another.
    /// </summary>
    public virtual bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        Log(" show called");
        Remember(gameObject, listener);
        if (IsFullScreen && m_sdk.FullScreenAdUp)
        {
            Log(" show refused, a full-screen ad is on screen", NUBOUtil.LOG_TYPE_ERROR);
            m_sdk.Decisions.Note(Nubo.debug.AdGate.OtherAdOnScreen);
            return false;
        }
        return Loaded;
    }

    /// <summary>A completed load's ad older than "loadSecond": the base check would reload it rather than show it.</summary>
    protected bool HoldsExpiredAd =>
        m_validLoadSeconds > 0
        && m_loadDate != DateTime.MinValue
        && (Now.Ticks - m_loadDate.Ticks) / TimeSpan.TicksPerSecond > m_validLoadSeconds;

    /// <summary>Interstitials and rewarded videos: ads that cover the whole screen.</summary>
    internal bool IsFullScreen => m_type is AdvertManager.ADTYPE_INTERSTITIAL or AdvertManager.ADTYPE_REWARDVIDEO or AdvertManager.ADTYPE_FULLVIDEO;

    /// <summary>
    /// An adapter has handed its loaded full-screen ad to the network's show. The network shows
    /// an ad once, so nothing is loaded now until a new load completes (<paramref name="stateAfter"/>:
    /// idle, or loading for a network that fetches again by itself), and no other full-screen ad
    /// may show in this frame, before this one's overlay is up.
    /// </summary>
    protected void HandedToNetwork(int stateAfter = STATE_IDLE)
    {
        m_state = stateAfter;
        m_sdk.m_fullScreenShowFrame = m_sdk.Engine.Time.FrameCount;
    }

    /// <summary>The network no longer holds the ad this controller loaded (another controller of the same unit showed it).</summary>
    internal void LoseLoadedAd()
    {
        if (m_state == STATE_LOADED) m_state = STATE_IDLE;
    }

    /// <summary>Shows now when loaded; otherwise loads and shows from <see cref="baseOnLoaded"/>.</summary>
    public virtual bool loadAndShow(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        Log(" loadandshow called");
        Remember(gameObject, listener);
        m_ifLoadAndShow = true;
        return Loaded ? show(gameObject, listener) : load(gameObject, listener);
    }

    public virtual bool close()
    {
        Log(" close called");
        m_gameObject = null;
        return true;
    }

    public virtual void baseOnRequest()
    {
        Log(" baseOnRequest");
        Report("request", null);
    }

    public virtual void baseOnLoaded()
    {
        Log(" baseOnLoaded ");
        m_loadDate = Now;
        m_showTimes = 0;
        m_state = STATE_LOADED;
        m_listener?.onAdLoaded(this);
        Report("onAdReady", null);
        if (m_ifLoadAndShow) show(m_gameObject, m_listener);
    }

    public virtual void baseOnShowed()
    {
        Log(" baseOnShowed ");
        m_ifLoadAndShow = false;
        m_showTimes++;
        m_listener?.onAdShowed(this);
        Report("onAdShow", null);
        bool limitedByShows = m_type is not (AdvertManager.ADTYPE_SPLASH or AdvertManager.ADTYPE_BANNER)
            && m_validShowTimes >= 1
            && m_showTimes >= m_validShowTimes;
        if (limitedByShows)
        {
            Log(" showDate touch, reload");
            load(m_gameObject, m_listener);
        }
    }

    public virtual void baseOnClicked()
    {
        Log(" baseOnClicked ");
        m_listener?.onAdClicked(this);
        Report("onAdClick", null);
    }

    public virtual void baseOnRewarded(string? message)
    {
        Log(" baseOnRewarded ");
        m_listener?.onAdRewarded(this, message);
        Report("onAdRewarded", null);
    }

    public virtual void baseOnError(string? error)
    {
        Log(" baseOnError " + error, NUBOUtil.LOG_TYPE_ERROR);
        m_state = STATE_ERROR;
        m_listener?.onAdError(this, error);
        m_ifLoadAndShow = false;
        m_gameObject = null;
        Report("onAdFailed", error);
    }

    public virtual void baseOnFinish(string? info)
    {
        Log(" baseOnFinish " + info);
        m_listener?.onAdFinish(this);
        m_ifLoadAndShow = false;
        m_gameObject = null;
        Report("onAdClosed", info);
    }

    /// <summary>A hook for networks that report a dislike; only a dislike with a text ends the ad.</summary>
    public virtual void baseOnDislike(string? info)
    {
        Log(" baseOnDislike " + info);
        if (!string.IsNullOrEmpty(info))
        {
            m_listener?.onAdFinish(this);
            m_gameObject = null;
        }
        Report("onSelected dislike", info);
    }

    /// <summary>The common line: name, unit, network, then the operation's own suffix.</summary>
    protected void Log(string suffix, int type = NUBOUtil.LOG_TYPE_DEBUG) =>
        m_sdk.NUBOLog(type, TAG, m_controllerName + " ID " + ID + " source " + m_source + suffix);

    /// <summary>The network clients of the controller's engine.</summary>
    internal AdNetworkClients Networks => m_sdk.Clients;

    /// <summary>Hands a network callback's work to the frame thread of the controller's engine.</summary>
    internal void OnFrameThread(Action work) => FrameThread.Run(m_sdk, work);

    private DateTime Now => m_sdk.Engine.Clock.Now;

    private void Remember(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (gameObject is not null) m_gameObject = gameObject;
        if (listener is not null) m_listener = listener;
    }

    // An absent or empty text adds no "event-value": absent and empty count alike.
    private void Report(string eventName, string? value)
    {
        var param = new List<KeyValuePair<string, string?>>(3)
        {
            new(EVENT_TAG_ADID, ID),
            new(EVENT_TAG_NAME, eventName),
        };
        if (!string.IsNullOrEmpty(value)) param.Add(new(EVENT_TAG_VALUE, value));
        m_sdk.reportEvent(EventTagName, param);
    }
}
