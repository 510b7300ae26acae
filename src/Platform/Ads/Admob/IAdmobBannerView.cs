namespace Platform.Ads.Admob;

/// <summary>
/// An AdMob banner view. Each <see cref="Load"/> ends in exactly one <see cref="Loaded"/> or
/// <see cref="FailedToLoad"/>; the view appears on screen by itself with its first ad. A click
/// opens the advertiser's page: <see cref="Opening"/>, <see cref="LeavingApplication"/>, and
/// <see cref="Closed"/> when the player comes back. Events are raised on a callback thread.
/// </summary>
public interface IAdmobBannerView
{
    event EventHandler? Loaded;

    event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad;

    event EventHandler? Opening;

    event EventHandler? Closed;

    event EventHandler? LeavingApplication;

    void Load(AdmobAdRequest request);

    /// <summary>Takes the banner off the screen for good; the view raises nothing more.</summary>
    void Destroy();
}
