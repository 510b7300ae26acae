namespace Platform.Ads.TopOn;

/// <summary>What TopOn tells the app about its rewarded videos. Every call names the unit it is about.</summary>
public interface ITopOnRewardedVideoListener
{
    void onRewardedVideoAdLoaded(string unitId);

    void onRewardedVideoAdLoadFail(string unitId, string code, string message);

    void onRewardedVideoAdPlayStart(string unitId, TopOnCallbackInfo callbackInfo);

    /// <summary>The video ran to its end.</summary>
    void onRewardedVideoAdPlayEnd(string unitId, TopOnCallbackInfo callbackInfo);

    /// <summary>A show found no loaded video, or the video could not be played.</summary>
    void onRewardedVideoAdPlayFail(string unitId, string code, string message);

    /// <summary>The ad was closed; <paramref name="isReward"/> says whether its reward was granted.</summary>
    void onRewardedVideoAdPlayClosed(string unitId, bool isReward, TopOnCallbackInfo callbackInfo);

    void onRewardedVideoAdPlayClicked(string unitId, TopOnCallbackInfo callbackInfo);

    /// <summary>The reward is granted: the video ran to its end. Comes before the close.</summary>
    void onReward(string unitId, TopOnCallbackInfo callbackInfo);
}
