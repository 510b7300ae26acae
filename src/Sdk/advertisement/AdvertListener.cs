namespace Nubo.advertisement;

/// <summary>
/// What the game implements to follow one ad position. Every call carries the position's own
/// type code and name. <see cref="onAdError"/> is declared for the game, but placements only
/// record errors and never call it.
/// </summary>
public interface AdvertListener
{
    void onAdLoaded(int type, string position);

    void onAdShowed(int type, string position);

    void onAdClicked(int type, string position);

    void onAdRewarded(int type, string position);

    void onAdError(int type, string position, string? error);

    void onAdFinished(int type, string position);
}
