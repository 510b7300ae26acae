using System.Globalization;
using Nubo;
using Nubo.advertisement;
using Platform.Ads.Admob;
using Platform.Behaviours;

namespace BallGame.game;

/// <summary>
/// The persistent ad host: the first copy to wake survives scene loads, later copies remove
/// themselves. It starts the SDK, preloads the level-end interstitial and the hint video, and
/// offers the ad actions the game's buttons use.
/// </summary>
public class AdMobManager : Behaviour, AdvertListener
{
    public const string TAG = "AdManager";
    public const string LevelEndInterstitial = "levelend_it";
    public const string HintVideo = "gethint_rv";
    public const string Banner = "banner_position";

    /// <summary>The current engine's surviving ad host (<see cref="GameHub.AdHost"/>); empty until the first one wakes.</summary>
    public static AdMobManager? _AdMobInstance => Platform.FrameLoop.Engine.Current is { } engine ? GameHub.Of(engine).AdHost : null;

    /// <summary>Whether the banner should sit at the top; only logged.</summary>
    public bool isOnTop;

    // The hub of the engine this host woke in; kept, since a host is destroyed also when its scene is gone.
    private GameHub? _hub;

    protected override void OnWake()
    {
        var hub = _hub = GameHub.Of(Engine);
        if (hub.AdHost is { IsDestroyed: false })
            Scene.Destroy(SceneObject);
        else
        {
            Engine.Scenes.KeepAcrossLoads(SceneObject);
            hub.AdHost = this;
        }
        StoredConfigurations.StartSdk();
    }

    protected override void OnStart()
    {
        NUBOManager.loadAdvertmentIfNot(LevelEndInterstitial, SceneObject, null);
        NUBOManager.loadAdvertmentIfNot(HintVideo, SceneObject, null);
        showBannerAd();
    }

    protected override void OnDestroyed()
    {
        if (_hub is { } hub && ReferenceEquals(hub.AdHost, this)) hub.AdHost = null;
    }

    public void showBannerAd() => NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "showBannerAd " + (isOnTop ? "True" : "False"));

    public void showRewardVideo()
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "showRewardVideoAd");
        NUBOManager.showOrLoadAdvertment(HintVideo, SceneObject, null);
    }

    public void hideBannerAd()
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "hideBanner");
        NUBOManager.closeAdvertment(Banner);
    }

    public void destroyBannerAd()
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "destroyBanner");
        NUBOManager.closeAdvertment(Banner);
    }

    public void onInterstitialEvent(object? sender, EventArgs? args) => NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "OnAdLoaded event received.");

    public void onInterstitialCloseEvent(object? sender, EventArgs? args) => NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "OnAdLoaded event received.");

    public void onBannerEvent(string? eventName, string? msg) => NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "onBannerEvent");

    public void onRewardedVideoEvent(object? sender, AdmobReward reward)
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "User rewarded with: " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
        var prefs = Engine.Preferences;
        prefs.SetInt("PlayerMoney", prefs.GetInt("PlayerMoney", 0) + 20);
    }

    // The host follows its own positions: a hint video watched to its reward gives the hint.
    public void onAdLoaded(int type, string position) { }

    public void onAdShowed(int type, string position) { }

    public void onAdClicked(int type, string position) { }

    public void onAdRewarded(int type, string position)
    {
        if (position == HintVideo) _hub?.RaiseHintRewarded();
    }

    public void onAdError(int type, string position, string? error) { }

    public void onAdFinished(int type, string position) { }
}
