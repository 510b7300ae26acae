namespace Platform.Ads.Admob;

/// <summary>
/// An AdMob rewarded ad. Each <see cref="Load"/> ends in exactly one <see cref="Loaded"/> or
/// <see cref="FailedToLoad"/>. A show ends in <see cref="FailedToShow"/>, or in
/// <see cref="Opening"/> … <see cref="Closed"/>, with <see cref="UserEarnedReward"/> before
/// the close when the video ran to its end. Events are raised on a callback thread.
/// </summary>
public interface IAdmobRewardedAd
{
    event EventHandler? Loaded;

    event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler<AdmobAdErrorEventArgs>? FailedToShow;

    event EventHandler<AdmobReward>? UserEarnedReward;

    event EventHandler? Closed;

    void Load(AdmobAdRequest request);

    /// <summary>Whether an ad has arrived and not been shown yet.</summary>
    bool IsLoaded();

    void Show();
}
