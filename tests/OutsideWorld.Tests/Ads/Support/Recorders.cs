/*
 * Turns the callbacks of AdMob, TopOn and Unity Ads into lines of text in a Journal, so that tests
 * can wait for them with StepUntil and compare their order. AdMob objects are recorded by
 * subscribing to their events through the Record extensions, while the TopOn and Unity recorders
 * are listeners a test registers with the client. Their name prefix tells two recorders on one
 * journal apart. The texts are matched literally by the tests, so changing a format here breaks
 * their expectations.
 */
using Platform.Ads.Admob;
using Platform.Ads.TopOn;
using Platform.Ads.UnityAds;

namespace OutsideWorld.Tests.Ads.Support;

/// <summary>Writes every AdMob event of an ad object into the journal, as "event" or "event:argument".</summary>
internal static class AdmobRecording
{
    /// <summary>
    /// Returns the view it was given, so that creating and recording fit in one expression.
    /// Subscribe before loading, and once: a second call would add a second set of handlers and
    /// double each entry. The texts do not name the ad, so two recorded ads in one journal look
    /// alike.
    /// </summary>
    public static IAdmobBannerView Record(this IAdmobBannerView view, Journal j)
    {
        view.Loaded += (_, _) => j.Add("loaded");
        view.FailedToLoad += (_, e) => j.Add($"failed:{e.Message}");
        view.Opening += (_, _) => j.Add("opening");
        // The banner's close is written with its event argument, unlike the plain "closed" of the
        // other ad kinds.
        view.Closed += (_, e) => j.Add($"closed:{e}");
        view.LeavingApplication += (_, _) => j.Add("leaving");
        return view;
    }

    public static IAdmobInterstitial Record(this IAdmobInterstitial ad, Journal j)
    {
        ad.Loaded += (_, _) => j.Add("loaded");
        ad.FailedToLoad += (_, e) => j.Add($"failed:{e.Message}");
        ad.Opening += (_, _) => j.Add("opening");
        ad.Closed += (_, _) => j.Add("closed");
        ad.LeavingApplication += (_, _) => j.Add("leaving");
        return ad;
    }

    public static IAdmobRewardedAd Record(this IAdmobRewardedAd ad, Journal j)
    {
        ad.Loaded += (_, _) => j.Add("loaded");
        ad.FailedToLoad += (_, e) => j.Add($"failed:{e.Message}");
        ad.Opening += (_, _) => j.Add("opening");
        // A failure to show has its own prefix, so it can't be mistaken for the "failed:" of a
        // load.
        ad.FailedToShow += (_, e) => j.Add($"failedToShow:{e.Message}");
        // The reward is written through its own ToString, so the entry's text follows that type's
        // format.
        ad.UserEarnedReward += (_, r) => j.Add($"reward:{r}");
        ad.Closed += (_, _) => j.Add("closed");
        return ad;
    }
}

/// <summary>A TopOn listener of every kind that writes "name.callback" (with its interesting arguments) into the journal.</summary>
internal sealed class TopOnRecorder(Journal j, string name = "l") : ITopOnBannerListener, ITopOnInterstitialListener, ITopOnRewardedVideoListener
{
    /// <summary>
    /// Infos in the order they came, from the callbacks that carry one. Loads and failures add
    /// nothing, so the first item after a load and a show belongs to the impression.
    /// </summary>
    public List<TopOnCallbackInfo> Infos { get; } = [];

    /// <summary>
    /// Common path of the callbacks below. The info is stored before the journal entry is written,
    /// so a test that has found the entry finds its info here too.
    /// </summary>
    private void Add(string text, TopOnCallbackInfo? info = null)
    {
        // Callbacks may arrive on a worker thread, and List is not safe for concurrent writes; the
        // list serves as its own lock.
        if (info is not null) lock (Infos) Infos.Add(info);
        j.Add($"{name}.{text}");
    }

    public void onAdLoad(string unitId) => Add($"onAdLoad:{unitId}");
    /// <summary>
    /// Unit, code and message are joined by colons: unit b failing with 4001 and "nothing to show"
    /// gives "l.onAdLoadFail:b:4001:nothing to show".
    /// </summary>
    public void onAdLoadFail(string unitId, string code, string message) => Add($"onAdLoadFail:{unitId}:{code}:{message}");
    public void onAdImpress(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onAdImpress:{unitId}", callbackInfo);
    public void onAdClick(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onAdClick:{unitId}", callbackInfo);
    public void onAdAutoRefresh(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onAdAutoRefresh:{unitId}", callbackInfo);
    public void onAdAutoRefreshFail(string unitId, string code, string message) => Add($"onAdAutoRefreshFail:{unitId}:{code}:{message}");
    /// <summary>
    /// This callback brings no info, so Infos does not grow when a banner closes.
    /// </summary>
    public void onAdClose(string unitId) => Add($"onAdClose:{unitId}");
    public void onAdCloseButtonTapped(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onAdCloseButtonTapped:{unitId}", callbackInfo);

    public void onInterstitialAdLoad(string unitId) => Add($"onInterstitialAdLoad:{unitId}");
    public void onInterstitialAdLoadFail(string unitId, string code, string message) => Add($"onInterstitialAdLoadFail:{unitId}:{code}:{message}");
    public void onInterstitialAdShow(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onInterstitialAdShow:{unitId}", callbackInfo);
    /// <summary>
    /// Brings neither a code nor an info, so the unit id is the sole detail in the entry.
    /// </summary>
    public void onInterstitialAdFailedToShow(string unitId) => Add($"onInterstitialAdFailedToShow:{unitId}");
    public void onInterstitialAdClose(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onInterstitialAdClose:{unitId}", callbackInfo);
    public void onInterstitialAdClick(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onInterstitialAdClick:{unitId}", callbackInfo);
    public void onInterstitialAdStartPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onInterstitialAdStartPlayingVideo:{unitId}", callbackInfo);
    public void onInterstitialAdEndPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onInterstitialAdEndPlayingVideo:{unitId}", callbackInfo);
    public void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message) => Add($"onInterstitialAdFailedToPlayVideo:{unitId}:{code}:{message}");

    public void onRewardedVideoAdLoaded(string unitId) => Add($"onRewardedVideoAdLoaded:{unitId}");
    public void onRewardedVideoAdLoadFail(string unitId, string code, string message) => Add($"onRewardedVideoAdLoadFail:{unitId}:{code}:{message}");
    public void onRewardedVideoAdPlayStart(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onRewardedVideoAdPlayStart:{unitId}", callbackInfo);
    public void onRewardedVideoAdPlayEnd(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onRewardedVideoAdPlayEnd:{unitId}", callbackInfo);
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) => Add($"onRewardedVideoAdPlayFail:{unitId}:{code}:{message}");
    /// <summary>
    /// The reward flag is written as True or False, as in "l.onRewardedVideoAdPlayClosed:r:True".
    /// </summary>
    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, TopOnCallbackInfo callbackInfo) => Add($"onRewardedVideoAdPlayClosed:{unitId}:{isReward}", callbackInfo);
    public void onRewardedVideoAdPlayClicked(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onRewardedVideoAdPlayClicked:{unitId}", callbackInfo);
    public void onReward(string unitId, TopOnCallbackInfo callbackInfo) => Add($"onReward:{unitId}", callbackInfo);
}

/// <summary>A Unity Ads listener that writes "name.event:argument" into the journal.</summary>
internal sealed class UnityRecorder(Journal j, string name = "u") : IUnityAdsListener
{
    public void OnUnityAdsReady(string placementId) => j.Add($"{name}.ready:{placementId}");
    public void OnUnityAdsDidError(string message) => j.Add($"{name}.error:{message}");
    public void OnUnityAdsDidStart(string placementId) => j.Add($"{name}.start:{placementId}");
    /// <summary>
    /// The result is written by its enum name, after the placement.
    /// </summary>
    public void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult) => j.Add($"{name}.finish:{placementId}:{showResult}");
}
