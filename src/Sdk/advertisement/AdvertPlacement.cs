using System.Globalization;
using Nubo.debug;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.advertisement;

/// <summary>
/// One named ad position: its type, on/off switch, launch-count gate, show strategy and ordered
/// controllers. It decides which controller shows next, and passes its controllers' callbacks
/// on to the game's listener (errors are recorded, not passed on). Each refusing gate is noted for
/// the mediation debugger's record of the facade call it happens in.
/// </summary>
public class AdvertPlacement : AdvertControllerListener
{
    public const string TAG = "AdvertPlacement adver";

    public const int SHOWTYPE_PRIORITY = 0;
    public const int SHOWTYPE_ROTATE = 1;
    public const int SHOWTYPE_RANDOM = 2;

    internal readonly int m_type;
    internal readonly string m_position;
    internal readonly int m_showType;
    internal readonly int m_validLaunchTimes;
    internal readonly bool m_ifShow;
    internal readonly bool m_ifDebug;
    internal AdvertListener? m_listener;
    /// <summary>The controller shown last in this run; -1 until the first show.</summary>
    internal int m_lastIndex = -1;
    internal string? m_error;
    internal bool m_ifRewarded;
    internal readonly List<AdvertBaseController> m_controllerList = [];

    /// <summary>The engine's SDK state the placement was made for.</summary>
    internal readonly SdkSession m_sdk;

    /// <summary>A placement of the current engine.</summary>
    public AdvertPlacement(int type, string position, int showType, int validLaunchTimes, bool ifShow, bool ifDebug)
        : this(SdkSession.Current, type, position, showType, validLaunchTimes, ifShow, ifDebug)
    {
    }

    internal AdvertPlacement(SdkSession sdk, int type, string position, int showType, int validLaunchTimes, bool ifShow, bool ifDebug)
    {
        m_sdk = sdk;
        m_type = type;
        m_position = position;
        m_showType = showType;
        m_validLaunchTimes = validLaunchTimes;
        m_ifShow = ifShow;
        m_ifDebug = ifDebug;
    }

    public virtual int ValidLaunchTime => m_validLaunchTimes;

    /// <summary>The PreferenceStore key of the index shown last at this position.</summary>
    private string LastShowIndexKey => NUBOUtil.PREFERENCE_TAG_LASTSHOWINDEX + m_position;

    /// <summary>
    /// Builds the controller of one "adList" entry by its network and this position's type and
    /// appends it; a missing source, an unregistered network or a network or type without a
    /// controller class is one error line and adds nothing. Returns the new controller.
    /// </summary>
    /// <exception cref="ConfigurationException">the entry lacks a valid "loadSecond" or "showTimes".</exception>
    public virtual AdvertBaseController? addAdvertController(JsonDoc cfgObj, string? source)
    {
        ArgumentNullException.ThrowIfNull(cfgObj);
        var manager = m_sdk.LookUpManager();
        if (string.IsNullOrEmpty(source))
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "addAdvertController param invalid");
            return null;
        }
        if (manager is null || string.IsNullOrEmpty(manager.getAppId(source)))
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "addAdvertController not init");
            return null;
        }
        if (source is not (AdvertManager.ADSOURCE_TOPON or AdvertManager.ADSOURCE_ADMOB or AdvertManager.ADSOURCE_UNITY))
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "addAdvertController unknow source " + source);
            return null;
        }
        if (AdvertControllerTypes.KindOf(m_type) is not { } kind)
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "addAdvertController " + source + " unknow type " + Text(m_type));
            return null;
        }
        if (m_sdk.ControllerTypes.Find(source, kind) is not { } make)
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "addAdvertController " + source + " has no controller class for type " + Text(m_type));
            return null;
        }
        var controller = make(cfgObj, manager.AppName, manager.AppDesc, m_ifDebug);
        m_controllerList.Add(controller);
        return controller;
    }

    /// <summary>The index after <paramref name="currentIndex"/>, wrapping to 0 after the last.</summary>
    public int getNextControllerIndex(int currentIndex) =>
        currentIndex + 1 < m_controllerList.Count ? currentIndex + 1 : 0;

    /// <summary>
    /// The index to try first. A rotating position starts after the controller shown last; the
    /// index shown last is written to the store here, at the next show, so one shown just before
    /// the run ends is not remembered.
    /// </summary>
    public int CurrentShowIndexByShowType
    {
        get
        {
            int count = m_controllerList.Count;
            switch (m_showType)
            {
                case SHOWTYPE_RANDOM:
                    return m_sdk.Engine.Random.Range(0, count);
                case SHOWTYPE_ROTATE:
                    int last = m_sdk.getPreferenceInt(LastShowIndexKey);
                    if (m_lastIndex >= 0 && m_lastIndex != last)
                    {
                        m_sdk.setPreferenceInt(LastShowIndexKey, m_lastIndex);
                        last = m_lastIndex;
                    }
                    return last >= 0 && last < count ? getNextControllerIndex(last) : 0;
                default:
                    return 0;
            }
        }
    }

    /// <summary>
    /// Asks every controller to load (or to load and show) after the gates: switched on, run
    /// count reached, any controller at all. The log texts say "loadAndShow" on both paths.
    /// </summary>
    public bool internalLoad(SceneObject? gameObject, AdvertListener? listener, bool ifLoadAndShow)
    {
        if (!m_ifShow)
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "AdvertPlacement loadAndShow with ifShow false");
            m_sdk.Decisions.Note(AdGate.SwitchedOff);
            return false;
        }
        if (!LaunchGatePasses("AdvertPlacement loadAndShow")) return false;
        if (m_controllerList.Count == 0)
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "load no controller ");
            m_sdk.Decisions.Note(AdGate.NoController);
            return false;
        }
        m_sdk.Decisions.NoteLoadStarted();
        if (listener is not null) m_listener = listener;
        foreach (var controller in m_controllerList.ToArray())
        {
            if (ifLoadAndShow) controller.loadAndShow(gameObject, this);
            else controller.load(gameObject, this);
        }
        return true;
    }

    public bool load(SceneObject? gameObject, AdvertListener? listener) => internalLoad(gameObject, listener, false);

    /// <summary>Every controller loads and shows itself once it is loaded.</summary>
    public bool loadAndShow(SceneObject? gameObject, AdvertListener? listener) => internalLoad(gameObject, listener, true);

    /// <summary>Asks every controller, also after one answered true: each check may start a reload of an expired ad.</summary>
    public virtual bool isLoaded
    {
        get
        {
            if (m_controllerList.Count == 0)
            {
                Log(NUBOUtil.LOG_TYPE_ERROR, "isLoaded no controller ");
                m_sdk.Decisions.Note(AdGate.NoController);
                return false;
            }
            // Read before the checks below, which reload expired ads and so hide that they were.
            var reason = m_sdk.Decisions.IsRecording ? NotLoadedReason.Explain(this, m_sdk.Engine.Clock.Now) : default;
            bool any = false;
            foreach (var controller in m_controllerList.ToArray())
            {
                any |= controller.Loaded;
            }
            if (!any) m_sdk.Decisions.Note(reason.Gate, reason.Detail, reason.Controllers);
            return any;
        }
    }

    /// <summary>
    /// Shows the first loaded controller, walking forward from the strategy's start index and
    /// wrapping, each at most once; a controller passed over unloaded is asked to load.
    /// </summary>
    public virtual bool show(SceneObject? gameObject, AdvertListener? listener)
    {
        if (!m_ifShow)
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "AdvertPlacement show with ifShow false");
            m_sdk.Decisions.Note(AdGate.SwitchedOff);
            return false;
        }
        if (!LaunchGatePasses("AdvertPlacement show")) return false;
        if (IsFullScreen && m_sdk.FullScreenAdUp)
        {
            // On a phone one full-screen ad never opens over another.
            Log(NUBOUtil.LOG_TYPE_ERROR, "AdvertPlacement show refused, a full-screen ad is on screen");
            m_sdk.Decisions.Note(AdGate.OtherAdOnScreen);
            return false;
        }
        if (!isLoaded)
        {
            Log(NUBOUtil.LOG_TYPE_ERROR, "AdvertPlacement show isLoaded false");
            return false;
        }
        if (listener is not null) m_listener = listener;

        int i = CurrentShowIndexByShowType;
        Log(NUBOUtil.LOG_TYPE_DEBUG, "AdvertPlacement show get show index " + Text(i));
        for (int step = 0; step < m_controllerList.Count; step++)
        {
            var controller = m_controllerList[i];
            if (controller.Loaded)
            {
                m_lastIndex = i;
                bool shown = controller.show(gameObject, this);
                if (shown) m_sdk.Decisions.NoteShown(controller.m_source);
                else m_sdk.Decisions.Note(AdGate.ShowFailed, "by " + controller.m_source);
                return shown;
            }
            Log(NUBOUtil.LOG_TYPE_DEBUG, "AdvertPlacement show index " + Text(i) + " Loaded false");
            controller.load(gameObject, this);
            i = getNextControllerIndex(i);
        }
        Log(NUBOUtil.LOG_TYPE_ERROR, "AdvertPlacement show isLoaded true but nothing isloaded, maybe some cache timeout");
        m_sdk.Decisions.Note(AdGate.Expired, "while showing");
        return false;
    }

    public virtual bool close()
    {
        foreach (var controller in m_controllerList.ToArray()) controller.close();
        return true;
    }

    /// <summary>The index of the first controller that <see cref="AdvertBaseController.Equals(AdvertBaseController)"/> the given one; -1 when none does.</summary>
    public int getControllerIndex(AdvertBaseController? controller)
    {
        for (int i = 0; i < m_controllerList.Count; i++)
        {
            if (m_controllerList[i].Equals(controller)) return i;
        }
        return -1;
    }

    public virtual void onAdLoaded(AdvertBaseController controller)
    {
        Callback(" onAdLoaded");
        if (m_type == AdvertManager.ADTYPE_BANNER) KeepOneBanner(controller);
        m_listener?.onAdLoaded(m_type, m_position);
    }

    /// <summary>Interstitial, rewarded and full-video positions: their ads cover the whole screen.</summary>
    private bool IsFullScreen => m_type is AdvertManager.ADTYPE_INTERSTITIAL or AdvertManager.ADTYPE_REWARDVIDEO or AdvertManager.ADTYPE_FULLVIDEO;

    /// <summary>
    /// A banner position shows one banner. Its controllers all load when it loads, and a banner
    /// goes on screen as it arrives, so when a second one arrives the one earlier in the list is
    /// kept and the other closed: the position's first network that fills is the one on screen.
    /// </summary>
    private void KeepOneBanner(AdvertBaseController loaded)
    {
        int index = m_controllerList.IndexOf(loaded);
        if (index < 0) return;
        for (int i = 0; i < m_controllerList.Count; i++)
        {
            var other = m_controllerList[i];
            if (i == index || other.m_state != AdvertBaseController.STATE_LOADED) continue;
            if (i < index)
            {
                Log(NUBOUtil.LOG_TYPE_DEBUG, "AdvertPlacement placement " + m_position + " keeps the banner of index " + Text(i) + ", closes index " + Text(index));
                loaded.close();
                return;
            }
            Log(NUBOUtil.LOG_TYPE_DEBUG, "AdvertPlacement placement " + m_position + " keeps the banner of index " + Text(index) + ", closes index " + Text(i));
            other.close();
        }
    }

    public virtual void onAdShowed(AdvertBaseController controller)
    {
        Callback(" onAdShowed");
        m_listener?.onAdShowed(m_type, m_position);
    }

    public virtual void onAdClicked(AdvertBaseController controller)
    {
        Callback(" onAdClicked");
        m_listener?.onAdClicked(m_type, m_position);
    }

    /// <summary>Records the reward and tells the game; the network's reward text is not passed on.</summary>
    public void onAdRewarded(AdvertBaseController controller, string? message)
    {
        Callback(" onAdRewarded");
        m_ifRewarded = true;
        m_listener?.onAdRewarded(m_type, m_position);
    }

    /// <summary>Records the error; the game's listener is not told.</summary>
    public virtual void onAdError(AdvertBaseController controller, string? error)
    {
        Callback(" onAdError " + error, NUBOUtil.LOG_TYPE_ERROR);
        m_error = error;
        ControllerErrors.Note(controller, error);
    }

    public virtual void onAdFinish(AdvertBaseController controller)
    {
        Callback(" onAdFinish");
        m_listener?.onAdFinished(m_type, m_position);
    }

    private bool LaunchGatePasses(string what)
    {
        if (m_validLaunchTimes <= 0) return true;
        int runCount = m_sdk.AppRunCount;
        if (runCount >= m_validLaunchTimes) return true;
        Log(NUBOUtil.LOG_TYPE_INFO, what + " with invalid launch time, validtime " + Text(m_validLaunchTimes) + " launchtimes " + Text(runCount));
        m_sdk.Decisions.Note(AdGate.LaunchCount, "run " + Text(runCount) + " of " + Text(m_validLaunchTimes));
        return false;
    }

    private void Callback(string suffix, int type = NUBOUtil.LOG_TYPE_DEBUG) => Log(type, " placement " + m_position + suffix);

    private void Log(int type, string message) => m_sdk.NUBOLog(type, TAG, message);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
