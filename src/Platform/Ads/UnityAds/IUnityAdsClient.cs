namespace Platform.Ads.UnityAds;

/// <summary>
/// The Unity Ads client as the SDK sees it. Once initialized it fetches its placements by
/// itself and announces each ready one to every listener; it learns placement ids from its
/// settings and from the first time anything asks about one. Callbacks are raised on a
/// callback thread.
/// </summary>
public interface IUnityAdsClient
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Adds a listener; every listener hears every event, whatever placement it is about.</summary>
    void AddListener(IUnityAdsListener listener);

    /// <summary>Whether the placement has an ad to show now (a banner placement: whether its banner is loaded).</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the placement over the whole screen; the result comes through the listeners' finish event.</summary>
    void Show(string placementId);

    /// <summary>
    /// Asks for a fresh ad of a full-screen placement (the one it holds is too old to show):
    /// unless a fetch or a show of it is under way, the placement is fetched again, and the
    /// listeners hear that it is ready when the fetch fills. Before initialization it waits for it.
    /// </summary>
    void Load(string placementId);

    IUnityAdsBanner Banner { get; }
}

/// <summary>The app's one Unity Ads banner.</summary>
public interface IUnityAdsBanner
{
    /// <summary>Where the banner sits; moves one that is up.</summary>
    void SetPosition(UnityBannerPosition position);

    /// <summary>Loads the placement's banner; ends in exactly one of the options' load or error callbacks.</summary>
    void Load(string placementId, UnityBannerLoadOptions options);

    /// <summary>Shows the placement's loaded banner, in place of any other banner that is up.</summary>
    void Show(string placementId, UnityBannerShowOptions options);

    /// <summary>Takes the banner off the screen (its hide callback follows); <paramref name="destroy"/> also drops the loaded banners.</summary>
    void Hide(bool destroy);
}
