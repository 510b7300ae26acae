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

/// <summary>Which <see cref="IAdNetworkInit"/> the current engine's manager uses.</summary>
internal static class AdNetworkInit
{
    /// <summary>The platform's clients by default; tests put a recording one here.</summary>
    public static IAdNetworkInit Current
    {
        get => SdkSession.Current.NetworkInit;
        set => SdkSession.Current.NetworkInit = value;
    }
}

/// <summary>
/// The start-up calls forwarded to one engine's network clients. The AdMob client reports its
/// completion on its own thread; the completion is handed to that engine's frame thread before it runs.
/// </summary>
internal sealed class PlatformAdNetworkInit(SdkSession session) : IAdNetworkInit
{
    /// <summary>The start-up calls of the current engine.</summary>
    public PlatformAdNetworkInit()
        : this(SdkSession.Current)
    {
    }

    // The client keeps a text; "no channel" is the empty one.
    public void TopOnSetChannel(string? channel) => session.Clients.TopOn.SetChannel(channel ?? "");

    public void TopOnSetDebugLogging(bool enabled) => session.Clients.TopOn.SetDebugLogging(enabled);

    public void TopOnInit(string appId, string appKey) => session.Clients.TopOn.Initialize(appId, appKey);

    public void UnityInitialize(string gameId, bool testMode) => session.Clients.Unity.Initialize(gameId, testMode);

    public void AdmobInitialize(Action<string?> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        session.Clients.Admob.Initialize(status => FrameThread.Run(session, () => onComplete(status)));
    }
}
