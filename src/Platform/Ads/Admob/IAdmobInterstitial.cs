namespace Platform.Ads.Admob;

/// <summary>
/// An AdMob interstitial. Each <see cref="Load"/> ends in exactly one <see cref="Loaded"/> or
/// <see cref="FailedToLoad"/>. A loaded ad is shown once: <see cref="Opening"/> when it appears,
/// <see cref="LeavingApplication"/> for a click on it, <see cref="Closed"/> when the player
/// closes it. Events are raised on a callback thread.
/// </summary>
public interface IAdmobInterstitial
{
    event EventHandler? Loaded;

    event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler? Closed;

    event EventHandler? LeavingApplication;

    void Load(AdmobAdRequest request);

    /// <summary>Whether an ad has arrived and not been shown yet.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded ad; without one it only logs a warning.</summary>
    void Show();

    /// <summary>Takes the ad off the screen if it is up; the object raises nothing more.</summary>
    void Destroy();
}
