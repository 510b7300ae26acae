using Nubo.advertisement;
using Platform.Json;
using Platform.Scenes;

namespace Nubo.Tests.Support;

/// <summary>
/// A controller on the base alone: its load, show and close are the base parts, counted, so a
/// test sees exactly what the base asks for (reloads, shows from a pending load-and-show).
/// </summary>
internal class BaseOnlyController : AdvertBaseController
{
    public BaseOnlyController(JsonDoc cfgObj, int type, string source = "Admob", string? testId = null, bool ifDebug = false)
        : base(cfgObj, "Cube Knockout", "desc", ifDebug)
    {
        m_type = type;
        m_source = source;
        m_controllerName = "TestController";
        m_testid = testId;
    }

    public int LoadCalls { get; private set; }

    public int ShowCalls { get; private set; }

    public List<(SceneObject? GameObject, AdvertControllerListener? Listener)> ShowArgs { get; } = [];

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        LoadCalls++;
        return base.load(gameObject, listener);
    }

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        ShowCalls++;
        ShowArgs.Add((gameObject, listener));
        return base.show(gameObject, listener);
    }
}

/// <summary>
/// A controller that behaves like a network adapter whose network keeps no readiness of its
/// own: a load is one request until the test answers it, and it counts as loaded only in
/// STATE_LOADED (and while the base check holds). Network shows are counted.
/// </summary>
internal sealed class FakeNetworkController : AdvertBaseController
{
    public FakeNetworkController(JsonDoc cfgObj, string? appName, string? appDesc, bool ifDebug, int type, string source)
        : base(cfgObj, appName, appDesc, ifDebug)
    {
        m_type = type;
        m_source = source;
        m_controllerName = "Fake" + source + "Controller";
        m_testid = "test-" + source;
    }

    public int Requests { get; private set; }

    public int NetworkShows { get; private set; }

    public int Closes { get; private set; }

    public override bool load(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        base.load(gameObject, listener);
        if (m_state == STATE_LOADING) return true;
        m_state = STATE_LOADING;
        Requests++;
        baseOnRequest();
        return true;
    }

    public override bool Loaded => base.Loaded && m_state == STATE_LOADED;

    public override bool show(SceneObject? gameObject, AdvertControllerListener? listener)
    {
        if (!base.show(gameObject, listener)) return false;
        NetworkShows++;
        return true;
    }

    public override bool close()
    {
        base.close();
        Closes++;
        return true;
    }

    /// <summary>The network answers the pending request with an ad.</summary>
    public void Fill() => baseOnLoaded();
}

/// <summary>
/// Puts <see cref="FakeNetworkController"/> in all nine slots of the current engine's factory
/// table and keeps every one it builds.
/// </summary>
internal sealed class FakeControllers
{
    public List<FakeNetworkController> Built { get; } = [];

    public static FakeControllers RegisterAll()
    {
        var fakes = new FakeControllers();
        foreach (string source in new[] { AdvertManager.ADSOURCE_TOPON, AdvertManager.ADSOURCE_ADMOB, AdvertManager.ADSOURCE_UNITY })
        {
            fakes.Register(source, AdvertControllerKind.Banner, AdvertManager.ADTYPE_BANNER);
            fakes.Register(source, AdvertControllerKind.Interstitial, AdvertManager.ADTYPE_INTERSTITIAL);
            fakes.Register(source, AdvertControllerKind.RewardedVideo, AdvertManager.ADTYPE_REWARDVIDEO);
        }
        return fakes;
    }

    private void Register(string source, AdvertControllerKind kind, int type) =>
        AdvertControllerTypes.Register(source, kind, (cfg, name, desc, debug) =>
        {
            var controller = new FakeNetworkController(cfg, name, desc, debug, type, source);
            Built.Add(controller);
            return controller;
        });
}

internal sealed class RecordingControllerListener : AdvertControllerListener
{
    private readonly List<string> _calls = [];
    private readonly List<int> _threads = [];

    public List<string> Calls => _calls;

    /// <summary>The thread each call came on, in the order of <see cref="Calls"/>.</summary>
    public IReadOnlyList<int> Threads => _threads;

    public void onAdLoaded(AdvertBaseController controller) => Add("onAdLoaded");

    public void onAdShowed(AdvertBaseController controller) => Add("onAdShowed");

    public void onAdClicked(AdvertBaseController controller) => Add("onAdClicked");

    public void onAdRewarded(AdvertBaseController controller, string? message) => Add("onAdRewarded " + (message ?? "<absent>"));

    public void onAdError(AdvertBaseController controller, string? error) => Add("onAdError " + (error ?? "<absent>"));

    public void onAdFinish(AdvertBaseController controller) => Add("onAdFinish");

    private void Add(string call)
    {
        _calls.Add(call);
        _threads.Add(Environment.CurrentManagedThreadId);
    }
}

internal sealed class RecordingAdvertListener : AdvertListener
{
    public List<string> Calls { get; } = [];

    public void onAdLoaded(int type, string position) => Calls.Add($"onAdLoaded {type} {position}");

    public void onAdShowed(int type, string position) => Calls.Add($"onAdShowed {type} {position}");

    public void onAdClicked(int type, string position) => Calls.Add($"onAdClicked {type} {position}");

    public void onAdRewarded(int type, string position) => Calls.Add($"onAdRewarded {type} {position}");

    public void onAdError(int type, string position, string? error) => Calls.Add($"onAdError {type} {position} {error}");

    public void onAdFinished(int type, string position) => Calls.Add($"onAdFinished {type} {position}");
}

/// <summary>A game behaviour that follows ads, as a scene would carry one.</summary>
internal sealed class ListenerBehaviour : Platform.Behaviours.Behaviour, AdvertListener
{
    public RecordingAdvertListener Inner { get; } = new();

    public void onAdLoaded(int type, string position) => Inner.onAdLoaded(type, position);

    public void onAdShowed(int type, string position) => Inner.onAdShowed(type, position);

    public void onAdClicked(int type, string position) => Inner.onAdClicked(type, position);

    public void onAdRewarded(int type, string position) => Inner.onAdRewarded(type, position);

    public void onAdError(int type, string position, string? error) => Inner.onAdError(type, position, error);

    public void onAdFinished(int type, string position) => Inner.onAdFinished(type, position);
}

/// <summary>Records the network start-up calls; the AdMob completion is kept for the test to raise.</summary>
internal sealed class RecordingNetworkInit : IAdNetworkInit
{
    public List<string> Calls { get; } = [];

    public Action<string?>? AdmobCompletion { get; private set; }

    public void TopOnSetChannel(string? channel) => Calls.Add("TopOn channel " + (channel ?? "<absent>"));

    public void TopOnSetDebugLogging(bool enabled) => Calls.Add("TopOn debug " + enabled);

    public void TopOnInit(string appId, string appKey) => Calls.Add("TopOn init " + appId + " " + appKey);

    public void UnityInitialize(string gameId, bool testMode) => Calls.Add("Unity init " + gameId + " " + testMode);

    public void AdmobInitialize(Action<string?> onComplete)
    {
        Calls.Add("Admob init");
        AdmobCompletion = onComplete;
    }
}
