/*
 * Decorates the AdMob, TopOn and Unity Ads clients so that a test can read back what the adapters
 * asked for and what the networks answered. A request is first noted as text in the shared
 * NetworkCalls and then passed to the wrapped client, so an entry stays even if the wrapped call
 * throws. Answers are noted on the thread that raised them: for AdMob through the recorder's own
 * event handlers, for TopOn and Unity through relays handed over in place of the adapter's
 * listener or callbacks. The wrappers decide nothing themselves, and readiness checks pass through
 * unrecorded.
 */
using System.Globalization;
using Platform.Ads.Admob;
using Platform.Ads.TopOn;
using Platform.Ads.UnityAds;

namespace Nubo.Tests.Support;

/// <summary>
/// What the adapters asked of the networks, in order, as short texts ("Admob.CreateInterstitial u",
/// "interstitial#1.Show"), and on which threads the networks called back. Calls and callbacks
/// come from several threads, so it locks.
/// </summary>
internal sealed class NetworkCalls
{
    /// <summary>
    /// Guards both lists below. Adapters write from the frame loop and networks from worker
    /// threads, and List is not made for concurrent writes, so new code touching either list must
    /// hold this lock too.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<string> _calls = [];
    private readonly List<(string Callback, int ThreadId)> _callbacks = [];

    /// <summary>
    /// Copies the list inside the lock, so a test can index or enumerate the result while networks
    /// are still adding. A copy taken earlier does not grow; read the property again to see later
    /// calls.
    /// </summary>
    public IReadOnlyList<string> Calls
    {
        get { lock (_gate) return [.. _calls]; }
    }

    /// <summary>Every callback a network raised to an adapter, with the thread it came on.</summary>
    public IReadOnlyList<(string Callback, int ThreadId)> Callbacks
    {
        // A snapshot like Calls. The two properties lock separately, so reading one after the
        // other does not give a single moment in time.
        get { lock (_gate) return [.. _callbacks]; }
    }

    /// <summary>
    /// The wrappers call this before forwarding, so a request is on record ahead of anything the
    /// network does in response, even when it answers inside the call.
    /// </summary>
    public void Add(string call)
    {
        lock (_gate) _calls.Add(call);
    }

    /// <summary>
    /// Takes the id of the thread it runs on, so it must be called directly inside the network's
    /// callback. Posting it elsewhere first would record the wrong thread.
    /// </summary>
    public void Heard(string callback)
    {
        lock (_gate) _callbacks.Add((callback, Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Empties both lists under one lock, so no entry can slip in between the two. Object numbers
    /// are counted in RecordingAdmob and carry on: if banner#1 existed before the clear, the next
    /// object is still number 2.
    /// </summary>
    public void Clear()
    {
        lock (_gate)
        {
            _calls.Clear();
            _callbacks.Clear();
        }
    }

    /// <summary>The calls that start with <paramref name="prefix"/>.</summary>
    public IReadOnlyList<string> Starting(string prefix) => [.. Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal))];
}

/// <summary>The engine's AdMob client with every call written down; its ad objects are wrapped the same way.</summary>
internal sealed class RecordingAdmob(IAdmobClient inner, NetworkCalls calls) : IAdmobClient
{
    /// <summary>
    /// One counter for the three ad formats, raised before use: a banner followed by an
    /// interstitial gives banner#1 and interstitial#2, not interstitial#1.
    /// </summary>
    private int _objects;

    /// <summary>
    /// Swaps in a callback that notes the completion on the network's thread before running the
    /// adapter's own. The status text is handed on unchanged but is not part of the record.
    /// </summary>
    public void Initialize(Action<string> onComplete)
    {
        calls.Add("Admob.Initialize");
        inner.Initialize(status =>
        {
            calls.Heard("Admob.InitComplete");
            onComplete(status);
        });
    }

    /// <summary>
    /// The unit id comes right after the method name and is followed by a space, so a test can
    /// match a prefix such as "Admob.CreateBannerView u " without also accepting longer ids. The
    /// name after the arrow links this line to later ones such as "banner#1.Load".
    /// </summary>
    public IAdmobBannerView CreateBannerView(string unitId, AdmobBannerSize size, AdmobBannerPosition position)
    {
        string name = "banner#" + ++_objects;
        calls.Add($"Admob.CreateBannerView {unitId} {size.Width}x{size.Height} {position} -> {name}");
        var view = inner.CreateBannerView(unitId, size, position);
        // Must come before the wrapper is returned: the adapter can subscribe only after that, so
        // with ordinary events the recorder's handler runs first and the callback is noted even if
        // the adapter's handler throws.
        Listen(view, name);
        return new View(view, name, calls);
    }

    /// <summary>
    /// The handlers capture this object's name, so when several interstitials exist a late callback
    /// from an older one is still recorded under its own number.
    /// </summary>
    public IAdmobInterstitial CreateInterstitial(string unitId)
    {
        string name = "interstitial#" + ++_objects;
        calls.Add($"Admob.CreateInterstitial {unitId} -> {name}");
        var ad = inner.CreateInterstitial(unitId);
        ad.Loaded += (_, _) => calls.Heard(name + ".Loaded");
        ad.FailedToLoad += (_, _) => calls.Heard(name + ".FailedToLoad");
        ad.Opening += (_, _) => calls.Heard(name + ".Opening");
        ad.Closed += (_, _) => calls.Heard(name + ".Closed");
        ad.LeavingApplication += (_, _) => calls.Heard(name + ".LeavingApplication");
        return new Interstitial(ad, name, calls);
    }

    /// <summary>
    /// Follows the interstitial's pattern with the events of a rewarded ad: FailedToShow and
    /// UserEarnedReward are noted, and there is no LeavingApplication. The reward's details are not
    /// recorded, just that it was earned.
    /// </summary>
    public IAdmobRewardedAd CreateRewardedAd(string unitId)
    {
        string name = "rewarded#" + ++_objects;
        calls.Add($"Admob.CreateRewardedAd {unitId} -> {name}");
        var ad = inner.CreateRewardedAd(unitId);
        ad.Loaded += (_, _) => calls.Heard(name + ".Loaded");
        ad.FailedToLoad += (_, _) => calls.Heard(name + ".FailedToLoad");
        ad.Opening += (_, _) => calls.Heard(name + ".Opening");
        ad.FailedToShow += (_, _) => calls.Heard(name + ".FailedToShow");
        ad.UserEarnedReward += (_, _) => calls.Heard(name + ".UserEarnedReward");
        ad.Closed += (_, _) => calls.Heard(name + ".Closed");
        return new Rewarded(ad, name, calls);
    }

    /// <summary>
    /// Event arguments are dropped, so a failed load shows up as "banner#1.FailedToLoad" without
    /// its error. The handlers are not removed again, so a callback raised after Destroy would be
    /// recorded as well.
    /// </summary>
    private void Listen(IAdmobBannerView view, string name)
    {
        view.Loaded += (_, _) => calls.Heard(name + ".Loaded");
        view.FailedToLoad += (_, _) => calls.Heard(name + ".FailedToLoad");
        view.Opening += (_, _) => calls.Heard(name + ".Opening");
        view.Closed += (_, _) => calls.Heard(name + ".Closed");
        view.LeavingApplication += (_, _) => calls.Heard(name + ".LeavingApplication");
    }

    /// <summary>
    /// Handed to the adapter in place of the real view. Its events were already hooked by Listen,
    /// so this class records requests alone; noting callbacks here too would count them twice.
    /// </summary>
    private sealed class View(IAdmobBannerView inner, string name, NetworkCalls calls) : IAdmobBannerView
    {
        /// <summary>
        /// Subscriptions go straight to the wrapped view with the same delegate, so removing a
        /// handler works as usual, and the sender a handler receives is whatever the wrapped view
        /// passes, not this wrapper.
        /// </summary>
        public event EventHandler? Loaded { add => inner.Loaded += value; remove => inner.Loaded -= value; }
        public event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad { add => inner.FailedToLoad += value; remove => inner.FailedToLoad -= value; }
        public event EventHandler? Opening { add => inner.Opening += value; remove => inner.Opening -= value; }
        public event EventHandler? Closed { add => inner.Closed += value; remove => inner.Closed -= value; }
        public event EventHandler? LeavingApplication { add => inner.LeavingApplication += value; remove => inner.LeavingApplication -= value; }

        /// <summary>
        /// The line holds the object's name but nothing from the request itself.
        /// </summary>
        public void Load(AdmobAdRequest request)
        {
            calls.Add(name + ".Load");
            inner.Load(request);
        }

        public void Destroy()
        {
            calls.Add(name + ".Destroy");
            inner.Destroy();
        }
    }

    /// <summary>
    /// Same split as View: events pass through because CreateInterstitial already listens, and
    /// requests are noted here.
    /// </summary>
    private sealed class Interstitial(IAdmobInterstitial inner, string name, NetworkCalls calls) : IAdmobInterstitial
    {
        public event EventHandler? Loaded { add => inner.Loaded += value; remove => inner.Loaded -= value; }
        public event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad { add => inner.FailedToLoad += value; remove => inner.FailedToLoad -= value; }
        public event EventHandler? Opening { add => inner.Opening += value; remove => inner.Opening -= value; }
        public event EventHandler? Closed { add => inner.Closed += value; remove => inner.Closed -= value; }
        public event EventHandler? LeavingApplication { add => inner.LeavingApplication += value; remove => inner.LeavingApplication -= value; }

        public void Load(AdmobAdRequest request)
        {
            calls.Add(name + ".Load");
            inner.Load(request);
        }

        /// <summary>
        /// Left out of the record on purpose of comparison: an adapter may check readiness any
        /// number of times without changing the list of calls a test compares.
        /// </summary>
        public bool IsLoaded() => inner.IsLoaded();

        /// <summary>
        /// Noted whether or not the ad is loaded, so the entry proves that the adapter asked, not
        /// that something was shown. The Opening callback tells the latter.
        /// </summary>
        public void Show()
        {
            calls.Add(name + ".Show");
            inner.Show();
        }

        public void Destroy()
        {
            calls.Add(name + ".Destroy");
            inner.Destroy();
        }
    }

    /// <summary>
    /// Unlike the other two wrappers this one has no Destroy, so no "rewarded#1.Destroy" line can
    /// appear.
    /// </summary>
    private sealed class Rewarded(IAdmobRewardedAd inner, string name, NetworkCalls calls) : IAdmobRewardedAd
    {
        public event EventHandler? Loaded { add => inner.Loaded += value; remove => inner.Loaded -= value; }
        public event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad { add => inner.FailedToLoad += value; remove => inner.FailedToLoad -= value; }
        public event EventHandler? Opening { add => inner.Opening += value; remove => inner.Opening -= value; }
        public event EventHandler<AdmobAdErrorEventArgs>? FailedToShow { add => inner.FailedToShow += value; remove => inner.FailedToShow -= value; }
        public event EventHandler<AdmobReward>? UserEarnedReward { add => inner.UserEarnedReward += value; remove => inner.UserEarnedReward -= value; }
        public event EventHandler? Closed { add => inner.Closed += value; remove => inner.Closed -= value; }

        public void Load(AdmobAdRequest request)
        {
            calls.Add(name + ".Load");
            inner.Load(request);
        }

        public bool IsLoaded() => inner.IsLoaded();

        public void Show()
        {
            calls.Add(name + ".Show");
            inner.Show();
        }
    }
}

/// <summary>The engine's TopOn client with every call written down; the registered listeners are relayed so their callbacks are seen too.</summary>
internal sealed class RecordingTopOn : ITopOnClient
{
    private readonly ITopOnClient _inner;
    private readonly NetworkCalls _calls;

    /// <summary>
    /// Reads the three desks of the wrapped client once and wraps them here, so the properties hand
    /// out the same wrapper each time and calls made through any of them land in the one record.
    /// </summary>
    public RecordingTopOn(ITopOnClient inner, NetworkCalls calls)
    {
        _inner = inner;
        _calls = calls;
        Banner = new BannerDesk(inner.Banner, calls);
        Interstitial = new InterstitialDesk(inner.Interstitial, calls);
        RewardedVideo = new RewardedVideoDesk(inner.RewardedVideo, calls);
    }

    public ITopOnBannerAds Banner { get; }

    public ITopOnInterstitialAds Interstitial { get; }

    public ITopOnRewardedVideoAds RewardedVideo { get; }

    public void SetChannel(string channel)
    {
        _calls.Add("TopOn.SetChannel " + channel);
        _inner.SetChannel(channel);
    }

    /// <summary>
    /// The flag is written the .NET way, with a capital: "TopOn.SetDebugLogging True".
    /// </summary>
    public void SetDebugLogging(bool enabled)
    {
        _calls.Add("TopOn.SetDebugLogging " + enabled);
        _inner.SetDebugLogging(enabled);
    }

    /// <summary>
    /// Id and key are both in the text, separated by a space, so a test can check how the adapter
    /// split its configuration. NetworkWorld starts TopOn on the wrapped client directly, which
    /// leaves no line here.
    /// </summary>
    public void Initialize(string appId, string appKey)
    {
        _calls.Add($"TopOn.Initialize {appId} {appKey}");
        _inner.Initialize(appId, appKey);
    }

    /// <summary>
    /// Entries follow the dictionary's own enumeration order. A banner size of 320 by 50 under the
    /// key "size" reads "{size=320x50dp}", or "320x50px" when it is in pixels; no extras read "{}".
    /// Sizes are formatted with the invariant culture so that the text is the same on every
    /// machine; other values use their default text.
    /// </summary>
    internal static string Describe(IReadOnlyDictionary<string, object> extras) =>
        extras.Count == 0 ? "{}" : "{" + string.Join(", ", extras.Select(e => e.Value is TopOnBannerSize s
            ? string.Create(CultureInfo.InvariantCulture, $"{e.Key}={s.Width}x{s.Height}{(s.InPixels ? "px" : "dp")}")
            : $"{e.Key}={e.Value}")) + "}";

    private sealed class BannerDesk(ITopOnBannerAds inner, NetworkCalls calls) : ITopOnBannerAds
    {
        /// <summary>
        /// The network is given a new relay, not the adapter's listener, which is what makes its
        /// callbacks visible. Passing the listener on directly would still work for the adapter but
        /// leave Callbacks empty for this format.
        /// </summary>
        public void SetListener(ITopOnBannerListener listener)
        {
            calls.Add("TopOn.Banner.SetListener");
            inner.SetListener(new BannerRelay(listener, calls));
        }

        /// <summary>
        /// Writes unit and extras in one line, as in "TopOn.Banner.Load u {}". The dictionary
        /// itself is passed on untouched.
        /// </summary>
        public void Load(string unitId, IReadOnlyDictionary<string, object> extras)
        {
            calls.Add($"TopOn.Banner.Load {unitId} {Describe(extras)}");
            inner.Load(unitId, extras);
        }

        public void Show(string unitId, TopOnBannerPosition position)
        {
            calls.Add($"TopOn.Banner.Show {unitId} {position}");
            inner.Show(unitId, position);
        }

        public void Remove(string unitId)
        {
            calls.Add("TopOn.Banner.Remove " + unitId);
            inner.Remove(unitId);
        }
    }

    /// <summary>
    /// The interstitial counterpart of BannerDesk. Show takes no position and there is no Remove,
    /// so an interstitial's record consists of SetListener, Load and Show lines.
    /// </summary>
    private sealed class InterstitialDesk(ITopOnInterstitialAds inner, NetworkCalls calls) : ITopOnInterstitialAds
    {
        public void SetListener(ITopOnInterstitialListener listener)
        {
            calls.Add("TopOn.Interstitial.SetListener");
            inner.SetListener(new InterstitialRelay(listener, calls));
        }

        public void Load(string unitId, IReadOnlyDictionary<string, object> extras)
        {
            calls.Add($"TopOn.Interstitial.Load {unitId} {Describe(extras)}");
            inner.Load(unitId, extras);
        }

        public void Show(string unitId)
        {
            calls.Add("TopOn.Interstitial.Show " + unitId);
            inner.Show(unitId);
        }
    }

    /// <summary>
    /// Built like InterstitialDesk; the "TopOn.RewardedVideo" prefix keeps its lines apart when a
    /// test filters with Starting.
    /// </summary>
    private sealed class RewardedVideoDesk(ITopOnRewardedVideoAds inner, NetworkCalls calls) : ITopOnRewardedVideoAds
    {
        public void SetListener(ITopOnRewardedVideoListener listener)
        {
            calls.Add("TopOn.RewardedVideo.SetListener");
            inner.SetListener(new RewardedVideoRelay(listener, calls));
        }

        public void Load(string unitId, IReadOnlyDictionary<string, object> extras)
        {
            calls.Add($"TopOn.RewardedVideo.Load {unitId} {Describe(extras)}");
            inner.Load(unitId, extras);
        }

        public void Show(string unitId)
        {
            calls.Add("TopOn.RewardedVideo.Show " + unitId);
            inner.Show(unitId);
        }
    }

    /// <summary>
    /// Each method notes its own name and then calls the adapter's listener on the same thread, so
    /// the recorded thread id is the one the adapter's code ran on. The unit id is not noted, so
    /// callbacks of two banners look alike in the record.
    /// </summary>
    private sealed class BannerRelay(ITopOnBannerListener l, NetworkCalls c) : ITopOnBannerListener
    {
        public void onAdLoad(string unitId) { c.Heard(nameof(onAdLoad)); l.onAdLoad(unitId); }
        public void onAdLoadFail(string unitId, string code, string message) { c.Heard(nameof(onAdLoadFail)); l.onAdLoadFail(unitId, code, message); }
        public void onAdImpress(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onAdImpress)); l.onAdImpress(unitId, callbackInfo); }
        public void onAdClick(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onAdClick)); l.onAdClick(unitId, callbackInfo); }
        public void onAdAutoRefresh(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onAdAutoRefresh)); l.onAdAutoRefresh(unitId, callbackInfo); }
        public void onAdAutoRefreshFail(string unitId, string code, string message) { c.Heard(nameof(onAdAutoRefreshFail)); l.onAdAutoRefreshFail(unitId, code, message); }
        public void onAdClose(string unitId) { c.Heard(nameof(onAdClose)); l.onAdClose(unitId); }
        public void onAdCloseButtonTapped(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onAdCloseButtonTapped)); l.onAdCloseButtonTapped(unitId, callbackInfo); }
    }

    /// <summary>
    /// Works as BannerRelay does. The method names carry the format, so "onInterstitialAdLoad"
    /// cannot be mistaken for the banner's "onAdLoad" in the shared list.
    /// </summary>
    private sealed class InterstitialRelay(ITopOnInterstitialListener l, NetworkCalls c) : ITopOnInterstitialListener
    {
        public void onInterstitialAdLoad(string unitId) { c.Heard(nameof(onInterstitialAdLoad)); l.onInterstitialAdLoad(unitId); }
        public void onInterstitialAdLoadFail(string unitId, string code, string message) { c.Heard(nameof(onInterstitialAdLoadFail)); l.onInterstitialAdLoadFail(unitId, code, message); }
        public void onInterstitialAdShow(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onInterstitialAdShow)); l.onInterstitialAdShow(unitId, callbackInfo); }
        public void onInterstitialAdFailedToShow(string unitId) { c.Heard(nameof(onInterstitialAdFailedToShow)); l.onInterstitialAdFailedToShow(unitId); }
        public void onInterstitialAdClose(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onInterstitialAdClose)); l.onInterstitialAdClose(unitId, callbackInfo); }
        public void onInterstitialAdClick(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onInterstitialAdClick)); l.onInterstitialAdClick(unitId, callbackInfo); }
        public void onInterstitialAdStartPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onInterstitialAdStartPlayingVideo)); l.onInterstitialAdStartPlayingVideo(unitId, callbackInfo); }
        public void onInterstitialAdEndPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onInterstitialAdEndPlayingVideo)); l.onInterstitialAdEndPlayingVideo(unitId, callbackInfo); }
        public void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message) { c.Heard(nameof(onInterstitialAdFailedToPlayVideo)); l.onInterstitialAdFailedToPlayVideo(unitId, code, message); }
    }

    /// <summary>
    /// Works as BannerRelay does. A method added here must both note its name and forward all its
    /// arguments, or the adapter misses the callback or part of it.
    /// </summary>
    private sealed class RewardedVideoRelay(ITopOnRewardedVideoListener l, NetworkCalls c) : ITopOnRewardedVideoListener
    {
        public void onRewardedVideoAdLoaded(string unitId) { c.Heard(nameof(onRewardedVideoAdLoaded)); l.onRewardedVideoAdLoaded(unitId); }
        public void onRewardedVideoAdLoadFail(string unitId, string code, string message) { c.Heard(nameof(onRewardedVideoAdLoadFail)); l.onRewardedVideoAdLoadFail(unitId, code, message); }
        public void onRewardedVideoAdPlayStart(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onRewardedVideoAdPlayStart)); l.onRewardedVideoAdPlayStart(unitId, callbackInfo); }
        public void onRewardedVideoAdPlayEnd(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onRewardedVideoAdPlayEnd)); l.onRewardedVideoAdPlayEnd(unitId, callbackInfo); }
        public void onRewardedVideoAdPlayFail(string unitId, string code, string message) { c.Heard(nameof(onRewardedVideoAdPlayFail)); l.onRewardedVideoAdPlayFail(unitId, code, message); }
        /// <summary>
        /// The isReward flag reaches the adapter but not the record, so a test that cares about it
        /// has to look at what the adapter did.
        /// </summary>
        public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onRewardedVideoAdPlayClosed)); l.onRewardedVideoAdPlayClosed(unitId, isReward, callbackInfo); }
        public void onRewardedVideoAdPlayClicked(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onRewardedVideoAdPlayClicked)); l.onRewardedVideoAdPlayClicked(unitId, callbackInfo); }
        /// <summary>
        /// A callback separate from the closing one, so the record shows in which order the two
        /// arrived.
        /// </summary>
        public void onReward(string unitId, TopOnCallbackInfo callbackInfo) { c.Heard(nameof(onReward)); l.onReward(unitId, callbackInfo); }
    }
}

/// <summary>The engine's Unity Ads client with every call written down; listeners and banner callbacks are relayed so their callbacks are seen too.</summary>
internal sealed class RecordingUnityAds : IUnityAdsClient
{
    private readonly IUnityAdsClient _inner;
    private readonly NetworkCalls _calls;

    /// <summary>
    /// Only the banner has a desk of its own; the other formats go through this client's Load and
    /// Show and are told apart by placement id.
    /// </summary>
    public RecordingUnityAds(IUnityAdsClient inner, NetworkCalls calls)
    {
        _inner = inner;
        _calls = calls;
        Banner = new BannerDesk(inner.Banner, calls);
    }

    public IUnityAdsBanner Banner { get; }

    public void Initialize(string gameId, bool testMode)
    {
        _calls.Add($"Unity.Initialize {gameId} {testMode}");
        _inner.Initialize(gameId, testMode);
    }

    /// <summary>
    /// Wraps the listener anew on each call, so adding the same one twice gives the network two
    /// different relays, and it cannot recognise them as the same listener.
    /// </summary>
    public void AddListener(IUnityAdsListener listener)
    {
        _calls.Add("Unity.AddListener");
        _inner.AddListener(new Relay(listener, _calls));
    }

    /// <summary>
    /// Not recorded, so polling for readiness does not push other entries down: after a successful
    /// show, "Unity.Show video" can be tested as the last call.
    /// </summary>
    public bool IsReady(string placementId) => _inner.IsReady(placementId);

    public void Show(string placementId)
    {
        _calls.Add("Unity.Show " + placementId);
        _inner.Show(placementId);
    }

    public void Load(string placementId)
    {
        _calls.Add("Unity.Load " + placementId);
        _inner.Load(placementId);
    }

    /// <summary>
    /// One relay serves the placements of its listener. Neither the placement id nor the show
    /// result is noted, just the callback's name and thread.
    /// </summary>
    private sealed class Relay(IUnityAdsListener l, NetworkCalls c) : IUnityAdsListener
    {
        public void OnUnityAdsReady(string placementId) { c.Heard(nameof(OnUnityAdsReady)); l.OnUnityAdsReady(placementId); }
        public void OnUnityAdsDidError(string message) { c.Heard(nameof(OnUnityAdsDidError)); l.OnUnityAdsDidError(message); }
        public void OnUnityAdsDidStart(string placementId) { c.Heard(nameof(OnUnityAdsDidStart)); l.OnUnityAdsDidStart(placementId); }
        public void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult) { c.Heard(nameof(OnUnityAdsDidFinish)); l.OnUnityAdsDidFinish(placementId, showResult); }
    }

    /// <summary>
    /// Unity's banner reports through callbacks passed with each Load and Show instead of a
    /// listener, so they are wrapped per call.
    /// </summary>
    private sealed class BannerDesk(IUnityAdsBanner inner, NetworkCalls calls) : IUnityAdsBanner
    {
        public void SetPosition(UnityBannerPosition position)
        {
            calls.Add("Unity.Banner.SetPosition " + position);
            inner.SetPosition(position);
        }

        /// <summary>
        /// Builds new options rather than changing the adapter's object. A further option would
        /// have to be copied here as well, or it would be lost on the way. A missing error callback
        /// stays null.
        /// </summary>
        public void Load(string placementId, UnityBannerLoadOptions options)
        {
            calls.Add("Unity.Banner.Load " + placementId);
            inner.Load(placementId, new UnityBannerLoadOptions
            {
                LoadCallback = Relayed("banner.Load", options.LoadCallback),
                ErrorCallback = options.ErrorCallback is { } error ? m => { calls.Heard("banner.Error"); error(m); } : null,
            });
        }

        /// <summary>
        /// A show without a click callback is marked in the text, "Unity.Banner.Show b (no click
        /// callback)", because the network gives no other sign of it. The options are rebuilt as in
        /// Load.
        /// </summary>
        public void Show(string placementId, UnityBannerShowOptions options)
        {
            calls.Add("Unity.Banner.Show " + placementId + (options.ClickCallback is null ? " (no click callback)" : ""));
            inner.Show(placementId, new UnityBannerShowOptions
            {
                ShowCallback = Relayed("banner.Show", options.ShowCallback),
                HideCallback = Relayed("banner.Hide", options.HideCallback),
                ClickCallback = Relayed("banner.Click", options.ClickCallback),
            });
        }

        /// <summary>
        /// Shows whether the adapter meant to destroy the banner or just hide it:
        /// "Unity.Banner.Hide True" or "Unity.Banner.Hide False".
        /// </summary>
        public void Hide(bool destroy)
        {
            calls.Add("Unity.Banner.Hide " + destroy);
            inner.Hide(destroy);
        }

        /// <summary>
        /// Keeps null as null, so the network sees the same callbacks missing as the adapter left
        /// out. Otherwise the name is noted first and the adapter's callback runs after it on the
        /// same thread.
        /// </summary>
        private Action? Relayed(string name, Action? callback) => callback is null ? null : () =>
        {
            calls.Heard(name);
            callback();
        };
    }
}
