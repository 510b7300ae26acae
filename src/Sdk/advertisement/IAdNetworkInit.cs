namespace Nubo.advertisement;

/// <summary>
/// The start-up calls the manager makes on the three network clients, and nothing else of them.
/// A completion or callback a client raises on another thread must be handed to the frame-loop
/// thread before it reaches the SDK.
/// </summary>
internal interface IAdNetworkInit
{
    /// <summary>TopOn: the app's distribution channel (absent when the global configuration has none).</summary>
    void TopOnSetChannel(string? channel);

    /// <summary>TopOn: whether the client writes its own debug lines.</summary>
    void TopOnSetDebugLogging(bool enabled);

    /// <summary>TopOn: starts the client with the two halves of its "appid".</summary>
    void TopOnInit(string appId, string appKey);

    /// <summary>Unity Ads: starts the client with the game id; test mode is the SDK's debug flag.</summary>
    void UnityInitialize(string gameId, bool testMode);

    /// <summary>AdMob: starts the client, which reports a status text when it is done.</summary>
    void AdmobInitialize(Action<string?> onComplete);
}

/// <summary>Which <see cref="IAdNetworkInit"/> the manager uses.</summary>
internal static class AdNetworkInit
{
    /// <summary>The platform's clients by default; tests put a recording one here.</summary>
    public static IAdNetworkInit Current { get; set; } = new PlatformAdNetworkInit();

    /// <summary>Back to the platform's clients (tests).</summary>
    public static void ResetState() => Current = new PlatformAdNetworkInit();
}

/// <summary>
/// Where the platform's ad-network clients get plugged in: each call here is to be forwarded to
/// the engine's client for that network (with the AdMob completion handed to the frame-loop
/// thread). Until those clients are wired, the calls do nothing, so no network starts.
/// </summary>
internal sealed class PlatformAdNetworkInit : IAdNetworkInit
{
    public void TopOnSetChannel(string? channel) { }

    public void TopOnSetDebugLogging(bool enabled) { }

    public void TopOnInit(string appId, string appKey) { }

    public void UnityInitialize(string gameId, bool testMode) { }

    public void AdmobInitialize(Action<string?> onComplete) { }
}
