namespace Nubo.advertisement;

/// <summary>
/// What a controller reports to its owner, always the <see cref="AdvertPlacement"/> that built
/// it. Every call runs on the frame-loop thread.
/// </summary>
public interface AdvertControllerListener
{
    void onAdLoaded(AdvertBaseController controller);

    void onAdShowed(AdvertBaseController controller);

    void onAdClicked(AdvertBaseController controller);

    void onAdRewarded(AdvertBaseController controller, string? message);

    void onAdError(AdvertBaseController controller, string? error);

    void onAdFinish(AdvertBaseController controller);
}
