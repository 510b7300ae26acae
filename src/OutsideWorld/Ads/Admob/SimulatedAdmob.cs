using OutsideWorld.Ads.Overlays;
using OutsideWorld.Ads.Settings;
using OutsideWorld.Ads.Simulation;
using Platform.Ads;
using Platform.Ads.Admob;
using Platform.Logging;
using Platform.Randomness;

namespace OutsideWorld.Ads.Admob;

/// <summary>
/// The simulated AdMob client. Ad objects are made at once; loads take their latency and fill
/// by the unit's fill rate; initialization completes after the network's init time. AdMob needs
/// no initialization before a load.
/// </summary>
internal sealed class SimulatedAdmob(NetworkSimSettings settings, IRandomSource random, AdScreen screen, ILog log, CallbackLane callbacks)
    : SimulatedNetwork(settings, random, screen, log, callbacks), IAdmobClient
{
    private bool _initialized;

    public override bool IsInitialized
    {
        get { lock (Gate) return _initialized; }
    }

    public void Initialize(Action<string> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        lock (Gate)
        {
            After(Settings.InitSeconds, () =>
            {
                _initialized = true;
                string status = $"Ready: simulated {Name} client, callbacks on {(Settings.Callbacks == CallbackThread.Worker ? "a worker thread" : "the frame thread")}";
                Raise(() => onComplete(status));
            });
        }
    }

    public IAdmobBannerView CreateBannerView(string unitId, AdmobBannerSize size, AdmobBannerPosition position)
    {
        Note(unitId, AdFormat.Banner);
        return new SimulatedAdmobBannerView(this, unitId ?? "", size, position);
    }

    public IAdmobInterstitial CreateInterstitial(string unitId)
    {
        Note(unitId, AdFormat.Interstitial);
        return new SimulatedAdmobInterstitial(this, unitId ?? "");
    }

    public IAdmobRewardedAd CreateRewardedAd(string unitId)
    {
        Note(unitId, AdFormat.RewardedVideo);
        return new SimulatedAdmobRewardedAd(this, unitId ?? "");
    }

    /// <summary>
    /// Starts one load: draws its outcome now and completes it after its latency, unless the ad
    /// object is gone by then (<paramref name="alive"/>). Every load that is not cut off so ends
    /// in exactly one call of <paramref name="complete"/>, as a step under the lock.
    /// </summary>
    internal void StartLoad(string unitId, AdFormat format, Func<bool> alive, Action<LoadOutcome> complete)
    {
        lock (Gate)
        {
            if (!alive())
            {
                Say(LogSeverity.Warning, $"{Describe(format)} {unitId} was destroyed; the load is ignored");
                return;
            }
            // A unit without an id cannot fill; it fails the way a wrong id does.
            var outcome = string.IsNullOrEmpty(unitId)
                ? new LoadOutcome(0, Filled: false, "Invalid ad unit id: the id is empty.")
                : DrawOutcome(Profile(unitId, format));
            Book.Loading(unitId, format);
            After(outcome.DelaySeconds, () =>
            {
                if (!alive()) return;
                Loaded(unitId, format, outcome.Filled);
                complete(outcome);
            });
        }
    }

    internal static string Describe(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner view",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded ad",
    };

    private void Note(string unitId, AdFormat format)
    {
        lock (Gate) Book.Note(unitId ?? "", format);
    }
}
