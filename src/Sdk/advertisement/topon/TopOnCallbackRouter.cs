using Platform.Ads.TopOn;

namespace Nubo.advertisement.TopOn;

/// <summary>
/// TopOn calls back one listener per ad kind, whichever unit a callback is about. This is that
/// listener for one engine, for all three kinds: it hands every callback to the controllers of
/// the unit it names, so several TopOn positions of one kind all hear their own ads.
/// </summary>
/// <remarks>
/// A load's answer goes to the controllers that asked for that unit and are still waiting;
/// everything about a shown ad (its show, clicks, reward, close, a banner's refreshes) to the
/// controller that asked to show it. A callback no controller asked for reaches none, with one
/// line. TopOn calls back on its own thread, so the books are locked; the controllers hand their
/// own work to the frame thread as before.
/// </remarks>
internal sealed class TopOnCallbackRouter(SdkSession session) : ITopOnBannerListener, ITopOnInterstitialListener, ITopOnRewardedVideoListener
{
    public const string TAG = "TopOnCallbackRouter adver";

    private readonly UnitBook<AdvertTopOnBannerController> _banners = new();
    private readonly UnitBook<AdvertTopOnInterstitialController> _interstitials = new();
    private readonly UnitBook<AdvertTopOnRewardedVideoController> _rewarded = new();

    /// <summary>The router of an engine's SDK session, made on first use.</summary>
    public static TopOnCallbackRouter Of(SdkSession session) => session.TopOnRouter;

    /// <summary>A banner controller sends a load of <paramref name="unitId"/>.</summary>
    public void Asked(AdvertTopOnBannerController controller, string unitId) => _banners.Asked(unitId, controller);

    public void Asked(AdvertTopOnInterstitialController controller, string unitId) => _interstitials.Asked(unitId, controller);

    public void Asked(AdvertTopOnRewardedVideoController controller, string unitId) => _rewarded.Asked(unitId, controller);

    /// <summary>A banner controller shows <paramref name="unitId"/>: what the shown banner reports is its own.</summary>
    public void Showing(AdvertTopOnBannerController controller, string unitId) => _banners.Showing(unitId, controller);

    /// <summary>
    /// An interstitial controller shows <paramref name="unitId"/>. TopOn shows a loaded ad once, so
    /// any other controller that heard the same load (a unit listed by two positions) holds none now.
    /// </summary>
    public void Showing(AdvertTopOnInterstitialController controller, string unitId)
    {
        foreach (var other in _interstitials.Showing(unitId, controller)) other.LoseLoadedAd();
    }

    public void Showing(AdvertTopOnRewardedVideoController controller, string unitId)
    {
        foreach (var other in _rewarded.Showing(unitId, controller)) other.LoseLoadedAd();
    }

    public void onAdLoad(string unitId) => Each(_banners.Answered(unitId, filled: true), unitId, nameof(onAdLoad), c => c.onAdLoad(unitId));

    public void onAdLoadFail(string unitId, string code, string message) =>
        Each(_banners.Answered(unitId, filled: false), unitId, nameof(onAdLoadFail), c => c.onAdLoadFail(unitId, code, message));

    public void onAdImpress(string unitId, TopOnCallbackInfo callbackInfo) => One(_banners.Shower(unitId), unitId, nameof(onAdImpress), c => c.onAdImpress(unitId, callbackInfo));

    public void onAdClick(string unitId, TopOnCallbackInfo callbackInfo) => One(_banners.Shower(unitId), unitId, nameof(onAdClick), c => c.onAdClick(unitId, callbackInfo));

    public void onAdAutoRefresh(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_banners.Shower(unitId), unitId, nameof(onAdAutoRefresh), c => c.onAdAutoRefresh(unitId, callbackInfo));

    public void onAdAutoRefreshFail(string unitId, string code, string message) =>
        One(_banners.Shower(unitId), unitId, nameof(onAdAutoRefreshFail), c => c.onAdAutoRefreshFail(unitId, code, message));

    public void onAdClose(string unitId) => One(_banners.Shower(unitId), unitId, nameof(onAdClose), c => c.onAdClose(unitId));

    public void onAdCloseButtonTapped(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_banners.Shower(unitId), unitId, nameof(onAdCloseButtonTapped), c => c.onAdCloseButtonTapped(unitId, callbackInfo));

    public void onInterstitialAdLoad(string unitId) =>
        Each(_interstitials.Answered(unitId, filled: true), unitId, nameof(onInterstitialAdLoad), c => c.onInterstitialAdLoad(unitId));

    public void onInterstitialAdLoadFail(string unitId, string code, string message) =>
        Each(_interstitials.Answered(unitId, filled: false), unitId, nameof(onInterstitialAdLoadFail), c => c.onInterstitialAdLoadFail(unitId, code, message));

    public void onInterstitialAdShow(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_interstitials.Shower(unitId), unitId, nameof(onInterstitialAdShow), c => c.onInterstitialAdShow(unitId, callbackInfo));

    public void onInterstitialAdFailedToShow(string unitId) =>
        One(_interstitials.Shower(unitId), unitId, nameof(onInterstitialAdFailedToShow), c => c.onInterstitialAdFailedToShow(unitId));

    public void onInterstitialAdClose(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_interstitials.Shower(unitId), unitId, nameof(onInterstitialAdClose), c => c.onInterstitialAdClose(unitId, callbackInfo));

    public void onInterstitialAdClick(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_interstitials.Shower(unitId), unitId, nameof(onInterstitialAdClick), c => c.onInterstitialAdClick(unitId, callbackInfo));

    public void onInterstitialAdStartPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_interstitials.Shower(unitId), unitId, nameof(onInterstitialAdStartPlayingVideo), c => c.onInterstitialAdStartPlayingVideo(unitId, callbackInfo));

    public void onInterstitialAdEndPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_interstitials.Shower(unitId), unitId, nameof(onInterstitialAdEndPlayingVideo), c => c.onInterstitialAdEndPlayingVideo(unitId, callbackInfo));

    public void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message) =>
        One(_interstitials.Shower(unitId), unitId, nameof(onInterstitialAdFailedToPlayVideo), c => c.onInterstitialAdFailedToPlayVideo(unitId, code, message));

    public void onRewardedVideoAdLoaded(string unitId) =>
        Each(_rewarded.Answered(unitId, filled: true), unitId, nameof(onRewardedVideoAdLoaded), c => c.onRewardedVideoAdLoaded(unitId));

    public void onRewardedVideoAdLoadFail(string unitId, string code, string message) =>
        Each(_rewarded.Answered(unitId, filled: false), unitId, nameof(onRewardedVideoAdLoadFail), c => c.onRewardedVideoAdLoadFail(unitId, code, message));

    public void onRewardedVideoAdPlayStart(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_rewarded.Shower(unitId), unitId, nameof(onRewardedVideoAdPlayStart), c => c.onRewardedVideoAdPlayStart(unitId, callbackInfo));

    public void onRewardedVideoAdPlayEnd(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_rewarded.Shower(unitId), unitId, nameof(onRewardedVideoAdPlayEnd), c => c.onRewardedVideoAdPlayEnd(unitId, callbackInfo));

    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) =>
        One(_rewarded.Shower(unitId), unitId, nameof(onRewardedVideoAdPlayFail), c => c.onRewardedVideoAdPlayFail(unitId, code, message));

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, TopOnCallbackInfo callbackInfo) =>
        One(_rewarded.Shower(unitId), unitId, nameof(onRewardedVideoAdPlayClosed), c => c.onRewardedVideoAdPlayClosed(unitId, isReward, callbackInfo));

    public void onRewardedVideoAdPlayClicked(string unitId, TopOnCallbackInfo callbackInfo) =>
        One(_rewarded.Shower(unitId), unitId, nameof(onRewardedVideoAdPlayClicked), c => c.onRewardedVideoAdPlayClicked(unitId, callbackInfo));

    public void onReward(string unitId, TopOnCallbackInfo callbackInfo) => One(_rewarded.Shower(unitId), unitId, nameof(onReward), c => c.onReward(unitId, callbackInfo));

    private void Each<T>(T[] controllers, string unitId, string callback, Action<T> deliver)
    {
        if (controllers.Length == 0) Unclaimed(unitId, callback);
        foreach (var controller in controllers) deliver(controller);
    }

    private void One<T>(T? controller, string unitId, string callback, Action<T> deliver) where T : class
    {
        if (controller is null) Unclaimed(unitId, callback);
        else deliver(controller);
    }

    // On TopOn's thread: the line is written on the frame thread, as every SDK line is.
    private void Unclaimed(string unitId, string callback) => FrameThread.Run(session, () =>
        session.NUBOLog(NUBOUtil.LOG_TYPE_WARNING, TAG, "TopOn callback " + callback + " for unit " + unitId + " that no controller asked for, dropped"));

    /// <summary>One ad kind's books: who waits for a unit's load, who heard it fill, who shows it. Locked: TopOn calls back on its own thread.</summary>
    private sealed class UnitBook<T> where T : class
    {
        private readonly object _gate = new();
        private readonly Dictionary<string, List<T>> _waiting = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<T>> _holding = new(StringComparer.Ordinal);
        private readonly Dictionary<string, T> _showing = new(StringComparer.Ordinal);

        public void Asked(string unitId, T controller)
        {
            lock (_gate)
            {
                var waiting = ListOf(_waiting, unitId);
                if (!waiting.Contains(controller)) waiting.Add(controller);
            }
        }

        /// <summary>The controllers waiting for the unit's load, which now hear its answer; those that heard it fill hold its ad.</summary>
        public T[] Answered(string unitId, bool filled)
        {
            lock (_gate)
            {
                if (!_waiting.Remove(unitId, out var waiting)) return [];
                var holding = ListOf(_holding, unitId);
                holding.Clear();
                if (filled) holding.AddRange(waiting);
                return [.. waiting];
            }
        }

        /// <summary>Records who shows the unit; returns the others that held its ad, which TopOn no longer has for them.</summary>
        public T[] Showing(string unitId, T controller)
        {
            lock (_gate)
            {
                _showing[unitId] = controller;
                if (!_holding.Remove(unitId, out var holding)) return [];
                holding.Remove(controller);
                return [.. holding];
            }
        }

        public T? Shower(string unitId)
        {
            lock (_gate) return _showing.GetValueOrDefault(unitId);
        }

        private static List<T> ListOf(Dictionary<string, List<T>> book, string unitId)
        {
            if (!book.TryGetValue(unitId, out var list)) book[unitId] = list = [];
            return list;
        }
    }
}
