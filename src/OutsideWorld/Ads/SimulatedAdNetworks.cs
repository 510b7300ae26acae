using OutsideWorld.Ads.Admob;
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Ads.Settings;
using OutsideWorld.Ads.Simulation;
using OutsideWorld.Ads.TopOn;
using OutsideWorld.Ads.UnityAds;
using Platform.Ads;
using Platform.Ads.Admob;
using Platform.Ads.TopOn;
using Platform.Ads.UnityAds;
using Platform.FrameLoop;
using Platform.Randomness;

namespace OutsideWorld.Ads;

/// <summary>
/// The three simulated ad networks of one engine. They live in game time: the engine updates
/// them once per frame, after the frame's late work, and each raises the callbacks that are due
/// on a worker thread (unless its settings say "frame"); the next frame collects them first thing.
/// </summary>
public sealed class SimulatedAdNetworks : IAdNetworks
{
    private readonly SimulatedAdmob _admob;
    private readonly SimulatedTopOn _topOn;
    private readonly SimulatedUnityAds _unity;
    private readonly CallbackLane _lane;

    public SimulatedAdNetworks(IEnginePort engine, AdSimSettings settings)
    {
        Settings = settings;
        // One seed for all three, each network drawing from its own stream: what one network
        // draws never shifts what another one gets.
        int seed = settings.Seed ?? engine.Random.Range(int.MinValue, int.MaxValue);
        var screen = new AdScreen(engine, () => PlayerPresent);
        _lane = new CallbackLane(engine.Log, engine.RethrowErrors);
        _admob = new SimulatedAdmob(settings.Admob, StreamOf(seed, 1), screen, engine.Log, _lane);
        _topOn = new SimulatedTopOn(settings.TopOn, StreamOf(seed, 2), screen, engine.Log, _lane);
        _unity = new SimulatedUnityAds(settings.Unity, StreamOf(seed, 3), screen, engine.Log, _lane);
        Networks = [_admob, _topOn, _unity];
    }

    public IAdmobClient Admob => _admob;

    public ITopOnClient TopOn => _topOn;

    public IUnityAdsClient Unity => _unity;

    /// <summary>The settings the networks were made with.</summary>
    public AdSimSettings Settings { get; }

    /// <summary>
    /// True while a player can close and click the ads (the window sets it). Without a player
    /// (headless), a stand-in viewer does what the settings say: closes ads after their time,
    /// closes them early or clicks them.
    /// </summary>
    public bool PlayerPresent { get; set; }

    /// <summary>Each network's state for tools: AdMob, TopOn, Unity.</summary>
    public IReadOnlyList<INetworkMonitor> Networks { get; }

    /// <summary>The inspector of a network by its key ("Admob", "TopOn", "Unity").</summary>
    /// <exception cref="KeyNotFoundException">no network has that key.</exception>
    public INetworkMonitor Inspect(string network) =>
        Networks.FirstOrDefault(n => n.Name == network)
        ?? throw new KeyNotFoundException($"no ad network '{network}' (known: {string.Join(", ", Networks.Select(n => n.Name))})");

    /// <summary>Batches of callbacks raised on worker threads, and those a frame had to wait for, over the three networks.</summary>
    internal (long Batches, long Waits) CallbackCounts => (_lane.Batches, _lane.Waits);

    /// <summary>Waits for the callbacks raised at the last update, as the next frame would.</summary>
    public void SettleCallbacks() => _lane.Collect();

    /// <summary>Tells the networks a frame begins, the last frame's callbacks collected first; the engine calls it first thing in a frame.</summary>
    public void BeginFrame(float deltaSeconds)
    {
        _lane.Collect();
        _admob.BeginFrame(deltaSeconds);
        _topOn.BeginFrame(deltaSeconds);
        _unity.BeginFrame(deltaSeconds);
    }

    /// <summary>Advances the networks by one frame; the engine calls it on the frame thread.</summary>
    public void Update(float deltaSeconds)
    {
        _admob.Update(deltaSeconds);
        _topOn.Update(deltaSeconds);
        _unity.Update(deltaSeconds);
        _lane.Dispatch();
    }

    private static SeededRandom StreamOf(int seed, int network) => new(unchecked(seed + network * (int)0x9E3779B9));
}
