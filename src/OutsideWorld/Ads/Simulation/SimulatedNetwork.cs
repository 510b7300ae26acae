using OutsideWorld.Ads.Overlays;
using OutsideWorld.Ads.Settings;
using Platform.Ads;
using Platform.Logging;
using Platform.Randomness;

namespace OutsideWorld.Ads.Simulation;

/// <summary>
/// What every simulated network shares: its own clock in game time, a timeline of steps, and an
/// outbox of callbacks.
/// </summary>
/// <remarks>
/// Calls from the SDK (any thread) only change the network's books and schedule steps, under the
/// network's lock. Once per frame, on the frame thread, <see cref="Update"/> moves the clock,
/// runs the steps that are due (they put ads up and take them down, and queue callbacks), then
/// raises the queued callbacks through the <see cref="CallbackRaiser"/> without waiting for
/// them; the engine's <see cref="CallbackLane"/> collects them when the next frame begins,
/// before the frame loop drains the work they handed over. So what is due in frame N reaches the game at frame
/// N + 1 whatever the threads do. A callback that calls the network again schedules steps that
/// run at the next update.
/// </remarks>
internal abstract class SimulatedNetwork : INetworkMonitor
{
    private readonly StepTimeline _timeline = new();
    private readonly List<Action> _outbox = [];
    private readonly CallbackRaiser _raiser;
    private double? _fillOverride;

    protected SimulatedNetwork(NetworkSimSettings settings, IRandomSource random, AdScreen screen, ILog log, CallbackLane callbacks)
    {
        Settings = settings;
        Random = random;
        Screen = screen;
        Log = log;
        Theme = AdTheme.For(settings.Name);
        Book = new UnitBook(settings);
        _raiser = new CallbackRaiser(settings.Name, settings.Callbacks, log, callbacks);
    }

    public string Name => Settings.Name;

    public abstract bool IsInitialized { get; }

    public double? FillRateOverride
    {
        get { lock (Gate) return _fillOverride; }
        set
        {
            if (value is { } v && !(v is >= 0 and <= 1)) throw new ArgumentOutOfRangeException(nameof(value), v, "a fill rate is from 0 to 1");
            lock (Gate) _fillOverride = value;
        }
    }

    /// <summary>The network's own time: seconds of game time since it was made.</summary>
    internal double Now { get; private set; }

    /// <summary>Guards everything of the network that SDK calls and steps touch.</summary>
    internal object Gate { get; } = new();

    internal NetworkSimSettings Settings { get; }

    internal IRandomSource Random { get; }

    internal AdScreen Screen { get; }

    internal ILog Log { get; }

    internal AdTheme Theme { get; }

    internal UnitBook Book { get; }

    /// <summary>A unit's load has ended: booked, and a full-screen ad that filled is prepared for its first showing.</summary>
    internal void Loaded(string unitId, AdFormat format, bool filled)
    {
        Book.Loaded(unitId, format, filled);
        if (filled && format != AdFormat.Banner) Screen.PrepareFullScreen(Theme, unitId, rewarded: format == AdFormat.RewardedVideo);
    }

    public IReadOnlyList<AdUnitStatus> Units()
    {
        lock (Gate) return Book.Snapshot(_fillOverride);
    }

    /// <summary>
    /// Called when a frame of <paramref name="deltaSeconds"/> begins, once the last frame's
    /// callbacks are in: when a step comes due in this frame a worker thread is woken now for its callbacks.
    /// </summary>
    public void BeginFrame(float deltaSeconds)
    {
        bool due;
        lock (Gate) due = _timeline.HasDue(Now + deltaSeconds);
        if (due) _raiser.StandBy();
    }

    /// <summary>Advances the network by one frame; on the frame thread only.</summary>
    public void Update(float deltaSeconds)
    {
        Action[] batch;
        lock (Gate)
        {
            Now += deltaSeconds;
            // Most frames: nothing due, nothing to raise; one look under the lock.
            if (!_timeline.HasDue(Now) && _outbox.Count == 0) return;
            while (_timeline.TryTakeDue(Now, out var step)) step();
            if (_outbox.Count == 0) return;
            batch = [.. _outbox];
            _outbox.Clear();
        }
        _raiser.Raise(batch);
    }

    /// <summary>The behaviour of a unit, with a live fill rate over the settings. Under <see cref="Gate"/>.</summary>
    internal UnitProfile Profile(string unitId, AdFormat format)
    {
        var profile = Settings.Resolve(unitId, format);
        return _fillOverride is { } fill ? profile with { FillRate = fill } : profile;
    }

    /// <summary>Draws how a load of <paramref name="profile"/> ends. Under <see cref="Gate"/>.</summary>
    internal LoadOutcome DrawOutcome(UnitProfile profile) => LoadOutcome.Draw(profile, profile.FillRate, Random);

    /// <summary>Runs <paramref name="step"/> on the frame thread <paramref name="seconds"/> from now (0: this frame). Under <see cref="Gate"/>.</summary>
    internal void After(double seconds, Action step) => _timeline.Schedule(Now + Math.Max(0, seconds), step);

    /// <summary>Schedules a step from outside the lock: a call from the SDK or an overlay's report.</summary>
    internal void Post(Action step)
    {
        lock (Gate) After(0, step);
    }

    /// <summary>Queues a callback to be raised at the end of this round. Under <see cref="Gate"/>.</summary>
    internal void Raise(Action callback) => _outbox.Add(callback);

    /// <summary>A line of the network's own log, at the given severity.</summary>
    internal void Say(LogSeverity severity, string text) => Log.Write(severity, $"{Name}: {text}");

    /// <summary>Opens the advertiser's page over everything; <paramref name="returned"/> runs as a step when the viewer comes back. Under <see cref="Gate"/>.</summary>
    internal LandingPageOverlay OpenLandingPage(string unitId, ViewerScript viewer, Action returned)
    {
        var page = new LandingPageOverlay(Screen, Theme, unitId, viewer, () => Post(returned));
        Screen.Show(page, OverlayBand.LandingPage);
        return page;
    }
}
