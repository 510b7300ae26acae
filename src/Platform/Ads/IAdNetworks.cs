using Platform.Ads.Admob;
using Platform.Ads.TopOn;
using Platform.Ads.UnityAds;

namespace Platform.Ads;

/// <summary>
/// The ad networks' client libraries as one engine reaches them. They live in game time: the
/// engine updates them once a frame, after the frame's late work, where each raises the
/// callbacks that are due (on its own thread, as the real libraries do), and tells them first
/// thing in the next frame that it begins, by when those callbacks have run.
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

    /// <summary>
    /// A frame begins; called first thing in a frame, on the frame thread. The callbacks raised at
    /// the last update have all run when it returns (waited for only if they are still running).
    /// </summary>
    void BeginFrame(float deltaSeconds);

    /// <summary>
    /// Waits until the callbacks raised at the last update have run, as the next frame would:
    /// for hosts that look at the networks' listeners between frames (the test kit).
    /// </summary>
    void SettleCallbacks();

    /// <summary>Advances the networks by one frame, on the frame thread.</summary>
    void Update(float deltaSeconds);
}
