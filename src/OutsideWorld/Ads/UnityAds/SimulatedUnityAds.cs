/*
 * Simulates Unity Ads, where placements fetch themselves instead of waiting for the app to load
 * them. Initialize starts the client once, and its delayed step fetches the full-screen placements
 * known by then and runs the steps held in _afterInit. A placement moves from Waiting through
 * Fetching to Ready, and Show takes it to Showing until Present's close hook puts it back to
 * Waiting and fetches again. Banners share the placement table but load through
 * SimulatedUnityBanner. State is guarded by Gate, and listeners are called through Raise.
 */
using System.Globalization;
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Ads.Settings;
using OutsideWorld.Ads.Simulation;
using Platform.Ads;
using Platform.Ads.UnityAds;
using Platform.Logging;
using Platform.Randomness;

namespace OutsideWorld.Ads.UnityAds;

/// <summary>
/// The simulated Unity Ads client. After initialization it fetches every full-screen placement
/// it knows, announces the ready ones to all listeners, tries again later after a fetch that did
/// not fill, and fetches a placement again once it has been shown.
/// </summary>
internal sealed class SimulatedUnityAds : SimulatedNetwork, IUnityAdsClient
{
    // Guarded by the lock, except the listener array, which is replaced whole and read when raising.
    private readonly Dictionary<string, UnityPlacement> _placements = [];
    private readonly SimulatedUnityBanner _banner;
    private volatile IUnityAdsListener[] _listeners = [];
    /// <summary>
    /// Steps handed to WhenInitialized while initialization is under way, run in the order they
    /// were added.
    /// </summary>
    private readonly List<Action> _afterInit = [];
    /// <summary>
    /// Set as soon as an Initialize call is accepted, whereas _initialized follows after
    /// InitSeconds. Between the two, steps are queued and nothing is fetched.
    /// </summary>
    private bool _initStarted;
    private bool _initialized;

    public SimulatedUnityAds(NetworkSimSettings settings, IRandomSource random, AdScreen screen, ILog log, CallbackLane callbacks)
        : base(settings, random, screen, log, callbacks)
    {
        _banner = new SimulatedUnityBanner(this);
        // The configured placements are only registered here: _initialized is still false, so
        // Placement starts no fetch, and Initialize fetches them later.
        lock (Gate)
        {
            foreach (var id in settings.Units.Keys) Placement(id);
        }
    }

    public override bool IsInitialized
    {
        get { lock (Gate) return _initialized; }
    }

    /// <summary>The test mode the app asked for, for tools.</summary>
    public bool TestMode { get; private set; }

    public IUnityAdsBanner Banner => _banner;

    public void Initialize(string gameId, bool testMode)
    {
        lock (Gate)
        {
            if (_initStarted)
            {
                Say(LogSeverity.Warning, "Initialize was called again; the first call stands");
                return;
            }
            if (string.IsNullOrEmpty(gameId))
            {
                // _initStarted stays false on this path, so the app may call Initialize again with
                // a proper game id.
                After(0, () => RaiseToListeners(l => l.OnUnityAdsDidError("Unity Ads could not initialize: the game id is empty")));
                return;
            }
            _initStarted = true;
            TestMode = testMode;
            After(Settings.InitSeconds, () =>
            {
                // Set before the steps below run, so that a step calling WhenInitialized again
                // runs its own step at once instead of adding to the list while it is being
                // walked.
                _initialized = true;
                foreach (var p in _placements.Values)
                    if (p.Format != AdFormat.Banner) Fetch(p);
                foreach (var step in _afterInit) step();
                _afterInit.Clear();
            });
        }
    }

    public void AddListener(IUnityAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate)
        {
            // Adding builds a new array, so a raise that is walking the old one is not disturbed.
            // A listener already present is not added twice and hears each event once.
            if (!_listeners.Contains(listener)) _listeners = [.. _listeners, listener];
        }
    }

    public bool IsReady(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return false;
        lock (Gate)
        {
            // Merely asking about an unknown id registers it and, once initialized, starts a fetch
            // if it is a full-screen placement. The first answer for such an id is therefore
            // false, and a later one may be true.
            var p = Placement(placementId);
            return p.Format == AdFormat.Banner ? _banner.IsLoaded(placementId) : p.State == UnityPlacementState.Ready;
        }
    }

    public void Show(string placementId)
    {
        lock (Gate)
        {
            if (string.IsNullOrEmpty(placementId))
            {
                // The errors are raised from a step and not inside the app's call; an empty or
                // null id is reported to listeners as an empty string.
                After(0, () => FailShow("", "the placement id is empty"));
                return;
            }
            var p = Placement(placementId);
            if (p.State != UnityPlacementState.Ready || p.Format == AdFormat.Banner)
            {
                string why = !_initialized ? "Unity Ads is not initialized" : $"placement '{placementId}' is not ready";
                After(0, () => FailShow(placementId, why));
                return;
            }
            // Changed here and not in the scheduled step, so a second Show in the same frame finds
            // the placement no longer ready and fails instead of presenting it twice.
            p.State = UnityPlacementState.Showing;
            var profile = Profile(placementId, p.Format);
            if (LoadOutcome.ShowFails(profile, Random))
            {
                string message = profile.FailureMessages[Random.Range(0, profile.FailureMessages.Count)];
                After(0, () =>
                {
                    FailShow(placementId, $"placement '{placementId}' could not be shown: {message}");
                    // The placement is still Showing at this point, a state Fetch accepts, so a
                    // failed showing leads straight to a new fetch.
                    Fetch(p);
                });
                return;
            }
            After(0, () => Present(p, profile));
        }
    }

    public void Load(string placementId)
    {
        if (string.IsNullOrEmpty(placementId)) return;
        lock (Gate)
        {
            var p = Placement(placementId);
            if (p.Format == AdFormat.Banner)
            {
                Say(LogSeverity.Warning, $"placement '{placementId}' is a banner: load it with the banner's own load");
                return;
            }
            // Before initialization every placement is fetched when it completes.
            if (!_initialized || p.State is UnityPlacementState.Fetching or UnityPlacementState.Showing) return;
            // The ad it holds is dropped: the app asked for a fresh one.
            p.State = UnityPlacementState.Waiting;
            // Fetch returns early for a Ready placement, so the change to Waiting has to come
            // first or the request for a fresh ad would do nothing.
            Fetch(p);
        }
    }

    /// <summary>The placement of an id, learnt (and fetched, once initialized) the first time it is named. Under the lock.</summary>
    internal UnityPlacement Placement(string id)
    {
        if (_placements.TryGetValue(id, out var known)) return known;
        // The format in the settings wins; an id the settings do not know gets one guessed from
        // the id itself.
        var p = new UnityPlacement(id, Settings.FormatOf(id) ?? UnityPlacement.GuessFormat(id));
        _placements[id] = p;
        Book.Note(id, p.Format);
        if (_initialized && p.Format != AdFormat.Banner) Fetch(p);
        return p;
    }

    internal bool Initialized => _initialized;

    /// <summary>
    /// Runs <paramref name="step"/> now when initialized, or when an initialization under way
    /// completes; false when nothing has initialized the client. Under the lock.
    /// </summary>
    internal bool WhenInitialized(Action step)
    {
        // The step runs on the caller's stack, with the lock still held.
        if (_initialized) step();
        else if (_initStarted) _afterInit.Add(step);
        else return false;
        return true;
    }

    /// <summary>
    /// The array is read when the raised call runs, not when it is queued, so a listener added in
    /// between is called too. Listeners are called in the order they were added.
    /// </summary>
    internal void RaiseToListeners(Action<IUnityAdsListener> call) => Raise(() =>
    {
        foreach (var l in _listeners) call(l);
    });

    private void Fetch(UnityPlacement p)
    {
        // Keeps a delayed retry from starting a second fetch beside one under way, or from
        // discarding an ad that is ready.
        if (p.State is UnityPlacementState.Fetching or UnityPlacementState.Ready) return;
        p.State = UnityPlacementState.Fetching;
        Book.Loading(p.Id, p.Format);
        var outcome = DrawOutcome(Profile(p.Id, p.Format));
        After(outcome.DelaySeconds, () =>
        {
            // A result counts only while the placement is still Fetching; if its state has moved
            // on in the meantime, the result is dropped.
            if (p.State != UnityPlacementState.Fetching) return;
            Loaded(p.Id, p.Format, outcome.Filled);
            if (outcome.Filled)
            {
                p.State = UnityPlacementState.Ready;
                RaiseToListeners(l => l.OnUnityAdsReady(p.Id));
                return;
            }
            // A placement without fill is not an error to Unity Ads: it just tries again later.
            p.State = UnityPlacementState.Waiting;
            // The wait starts when the failed fetch ends: a fetch begun at 10 seconds with a
            // latency of 2 and a RetrySeconds of 5 is tried again at 17.
            After(Settings.RetrySeconds, () => Fetch(p));
        });
    }

    /// <summary>
    /// A failed showing raises two events in this order: the error with its message, then a finish
    /// with the result Failed, so an app waiting only for the finish still hears of it.
    /// </summary>
    private void FailShow(string placementId, string message)
    {
        RaiseToListeners(l => l.OnUnityAdsDidError(message));
        RaiseToListeners(l => l.OnUnityAdsDidFinish(placementId, UnityShowResult.Failed));
    }

    private void Present(UnityPlacement p, UnitProfile profile)
    {
        string id = p.Id;
        bool rewarded = p.Format == AdFormat.RewardedVideo;
        FullScreenAdOverlay? shown = null;
        // A rewarded placement counts as having a video whatever its VideoSeconds; another one
        // does only when that is above zero.
        var playback = new FullScreenPlayback(rewarded || profile.VideoSeconds > 0, profile.VideoSeconds, profile.CloseButtonSeconds, profile.Viewer, new PlaybackHooks
        {
            Clicked = () => Post(() => OpenLandingPage(id, profile.Viewer, () => shown!.Playback.Paused = false)),
            Closed = ranToEnd => Post(() =>
            {
                var result = ranToEnd ? UnityShowResult.Finished : UnityShowResult.Skipped;
                // Showing must end before Fetch is called, and the finish is raised ahead of it,
                // so listeners hear that this showing is over before the placement's next ready
                // event.
                p.State = UnityPlacementState.Waiting;
                Book.Set(id, p.Format, AdUnitState.Idle);
                RaiseToListeners(l => l.OnUnityAdsDidFinish(id, result));
                Fetch(p);
            }),
        });
        // Assigned before the overlay is put on screen, because the click hook above reads it to
        // clear Paused.
        shown = rewarded
            ? new RewardedVideoOverlay(Screen, Theme, id, playback, string.Create(CultureInfo.InvariantCulture, $"{profile.RewardAmount:0.###} {profile.RewardType}"))
            : new InterstitialOverlay(Screen, Theme, id, playback);
        Screen.Show(shown, OverlayBand.FullScreen);
        Book.Showing(id, p.Format);
        RaiseToListeners(l => l.OnUnityAdsDidStart(id));
    }
}
