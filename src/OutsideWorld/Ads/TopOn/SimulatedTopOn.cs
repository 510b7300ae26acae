using OutsideWorld.Ads.Overlays;
using OutsideWorld.Ads.Settings;
using OutsideWorld.Ads.Simulation;
using Platform.Ads;
using Platform.Ads.TopOn;
using Platform.Logging;
using Platform.Randomness;

namespace OutsideWorld.Ads.TopOn;

/// <summary>
/// The simulated TopOn client: start-up with app id and key, then one desk per ad kind, each
/// keeping its loaded ads by unit id and calling back its one listener.
/// </summary>
internal sealed class SimulatedTopOn : SimulatedNetwork, ITopOnClient
{
    // Guarded by the lock.
    private bool _initialized;
    private bool _debug;
    private string _channel = "";
    private int _shows;

    public SimulatedTopOn(NetworkSimSettings settings, IRandomSource random, AdScreen screen, ILog log, CallbackLane callbacks)
        : base(settings, random, screen, log, callbacks)
    {
        Banner = new SimulatedTopOnBanners(this);
        Interstitial = new SimulatedTopOnInterstitials(this);
        RewardedVideo = new SimulatedTopOnRewardedVideos(this);
    }

    public override bool IsInitialized
    {
        get { lock (Gate) return _initialized; }
    }

    /// <summary>The channel the app set, for tools.</summary>
    public string Channel
    {
        get { lock (Gate) return _channel; }
    }

    public ITopOnBannerAds Banner { get; }

    public ITopOnInterstitialAds Interstitial { get; }

    public ITopOnRewardedVideoAds RewardedVideo { get; }

    public void SetChannel(string channel)
    {
        lock (Gate) _channel = channel ?? "";
    }

    public void SetDebugLogging(bool enabled)
    {
        lock (Gate) _debug = enabled;
    }

    public void Initialize(string appId, string appKey)
    {
        lock (Gate)
        {
            if (string.IsNullOrEmpty(appId) || string.IsNullOrEmpty(appKey))
            {
                // The app key is a credential: the line says whether one came, never what it is.
                Say(LogSeverity.Error, $"initialization failed: the app id ('{appId}') and the app key ({(string.IsNullOrEmpty(appKey) ? "none" : "given")}) must both be given");
                return;
            }
            _initialized = true;
            Debug($"initialized with app id {appId}, channel '{_channel}'");
        }
    }

    /// <summary>A debug line, written only while debug logging is on. Under the lock.</summary>
    internal void Debug(string text)
    {
        if (_debug) Log.Write(LogSeverity.Info, $"{Name} [debug] {text}");
    }

    /// <summary>The callback info of a new showing. Under the lock.</summary>
    internal TopOnCallbackInfo NewShowing(string unitId, AdFormat format) => new(unitId, format, $"{unitId}#{++_shows}", _channel);

    /// <summary>
    /// Starts one load of a unit: it fails at once (in this frame's update) when the client is not
    /// initialized, otherwise it ends after its latency. Either way exactly one call of
    /// <paramref name="filled"/> or <paramref name="failed"/> follows, as a step under the lock.
    /// </summary>
    internal void StartLoad(string unitId, AdFormat format, Action filled, Action<TopOnFailure> failed)
    {
        lock (Gate)
        {
            Book.Loading(unitId, format);
            if (!_initialized || string.IsNullOrEmpty(unitId))
            {
                var failure = _initialized ? TopOnFailure.EmptyUnitId : TopOnFailure.NotInitialized;
                After(0, () =>
                {
                    Book.Loaded(unitId, format, filled: false);
                    failed(failure);
                });
                return;
            }
            var outcome = DrawOutcome(Profile(unitId, format));
            Debug($"loading {format} unit {unitId}");
            After(outcome.DelaySeconds, () =>
            {
                Loaded(unitId, format, outcome.Filled);
                Debug(outcome.Filled ? $"{format} unit {unitId} loaded" : $"{format} unit {unitId} failed to load: {outcome.FailureMessage}");
                if (outcome.Filled) filled();
                else failed(TopOnFailure.Parse(outcome.FailureMessage));
            });
        }
    }
}
