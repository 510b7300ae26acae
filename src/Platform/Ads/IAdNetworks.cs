using Platform.Ads.Admob;
using Platform.Ads.TopOn;
using Platform.Ads.UnityAds;

namespace Platform.Ads;

/// <summary>
/// The ad networks' client libraries as one engine reaches them. They live in game time: the
/// engine tells them when a frame begins and updates them once a frame, after the frame's late
/// work, so each raises the callbacks that are due before the frame ends.
/// </summary>
public interface IAdNetworks
{
    IAdmobClient Admob { get; }

    ITopOnClient TopOn { get; }

    IUnityAdsClient Unity { get; }

    /// <summary>
    /// True while a player can close and click the ads (the window sets it). Without a player
    /// (headless), the networks close their ads by themselves.
    /// </summary>
    bool PlayerPresent { get; set; }

    /// <summary>Each network's state for tools: AdMob, TopOn, Unity.</summary>
    IReadOnlyList<INetworkMonitor> Networks { get; }

    /// <summary>The inspector of a network by its key ("Admob", "TopOn", "Unity").</summary>
    /// <exception cref="KeyNotFoundException">no network has that key.</exception>
    INetworkMonitor Inspect(string network);

    /// <summary>A frame begins; called first thing in a frame, on the frame thread.</summary>
    void BeginFrame(float deltaSeconds);

    /// <summary>Advances the networks by one frame, on the frame thread.</summary>
    void Update(float deltaSeconds);
}
