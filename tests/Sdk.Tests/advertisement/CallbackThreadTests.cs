/*
 * Runs the Admob, TopOn and Unity ad controllers against simulated networks that raise events on
 * worker threads, and checks on which thread each event reaches the listener. NetworkWorld takes a
 * JSON script, records raw callbacks with their thread ids in Calls, and steps frames until a
 * condition holds. A test makes its world first and its controller second, because a controller
 * stays tied to the engine it was made under. It then loads, waits, shows and compares the
 * recorded threads with FrameThread. Other tests cover queue timing, a second engine, the Admob
 * start-up completion and a listener that throws.
 */
using Nubo.advertisement;
using Nubo.advertisement.Admob;
using Nubo.advertisement.TopOn;
using Nubo.advertisement.Unity;
using Nubo.Tests.Support;
using Platform.Logging;

namespace Nubo.Tests.Advertisement;

/// <summary>
/// The networks call back on worker threads; the controller base takes no lock. Every base
/// handler, and so the placement and the game, must still run on the frame-loop thread.
/// </summary>
public class CallbackThreadTests
{
    /// <summary>Worker callbacks (the default), and a viewer that clicks every ad and closes it after a short video.</summary>
    private const string Clicking = """
        {
          "seed": 5,
          "Admob": { "fillRate": 1, "loadSeconds": 0.1, "clickSeconds": 0.2, "landingPageSeconds": 0.2, "videoSeconds": 0.6, "closeButtonSeconds": 0.3 },
          "TopOn": { "fillRate": 1, "loadSeconds": 0.1, "clickSeconds": 0.2, "landingPageSeconds": 0.2, "videoSeconds": 0.6, "closeButtonSeconds": 0.3 },
          "Unity": { "initSeconds": 0, "fillRate": 1, "loadSeconds": 0.1, "clickSeconds": 0.2, "landingPageSeconds": 0.2, "videoSeconds": 0.6, "closeButtonSeconds": 0.3,
                     "units": { "video": {}, "rewardedVideo": { "format": "rewardedVideo" }, "banner": { "format": "banner" } } }
        }
        """;

    /// <summary>
    /// Loads fail under this script. Its Unity section declares a banner unit alone, so the
    /// failed-load rows take just the banner from the Unity adapters.
    /// </summary>
    private const string NoFill = """
        { "Admob": { "fillRate": 0, "loadSeconds": 0.1 }, "TopOn": { "fillRate": 0, "loadSeconds": 0.1 },
          "Unity": { "initSeconds": 0, "fillRate": 0, "loadSeconds": 0.1, "units": { "banner": { "format": "banner" } } } }
        """;

    public static TheoryData<string> Adapters => ["Admob banner", "Admob interstitial", "Admob rewarded", "TopOn banner", "TopOn interstitial", "TopOn rewarded",
        "Unity banner", "Unity interstitial", "Unity rewarded"];

    /// <summary>
    /// The last arm is a catch-all: a name that matches no other arm gives the Unity rewarded
    /// controller instead of failing, so a new row in Adapters needs its own arm here.
    /// </summary>
    private static AdvertBaseController Make(string which)
    {
        // Unity ids have to match the unit keys in the JSON scripts; the Admob and TopOn sections
        // list no units, so those adapters share one plain id.
        string adid = which switch { "Unity banner" => "banner", "Unity interstitial" => "video", "Unity rewarded" => "rewardedVideo", _ => "unit" };
        var cfg = NetworkWorld.Entry(adid);
        return which switch
        {
            "Admob banner" => new AdvertAdmobBannerController(cfg, "app", "desc", false),
            "Admob interstitial" => new AdvertAdmobInterstitialController(cfg, "app", "desc", false),
            "Admob rewarded" => new AdvertAdmobRewardedVideoController(cfg, "app", "desc", false),
            "TopOn banner" => new AdvertTopOnBannerController(cfg, "app", "desc", false),
            "TopOn interstitial" => new AdvertTopOnInterstitialController(cfg, "app", "desc", false),
            "TopOn rewarded" => new AdvertTopOnRewardedVideoController(cfg, "app", "desc", false),
            "Unity banner" => new AdvertUnityBannerController(cfg, "app", "desc", false),
            "Unity interstitial" => new AdvertUnityInterstitialController(cfg, "app", "desc", false),
            _ => new AdvertUnityRewardedVideoController(cfg, "app", "desc", false),
        };
    }

    [Theory]
    [MemberData(nameof(Adapters))]
    public void AWholeShowing_CalledBackOnWorkerThreads_ReachesEveryBaseHandlerOnTheFrameThread(string which)
    {
        using var w = new NetworkWorld(Clicking);
        var c = Make(which);

        c.load(null, w.Listener);
        w.UntilHeard("onAdLoaded");
        c.show(null, w.Listener);
        if (c is AdvertUnityBannerController)
        {
            // Its clicks reach no handler; its finish comes when it is taken down.
            w.UntilHeard("onAdShowed");
            c.close();
        }
        w.UntilHeard("onAdFinish");

        var frame = w.FrameThread;
        // The test thread itself drives the frames, so its id is the one that the worker ids must
        // differ from and the listener ids must equal.
        Assert.Equal(Environment.CurrentManagedThreadId, frame);
        // Assert.All passes on an empty list, so this makes sure that there are callbacks to
        // check.
        Assert.NotEmpty(w.Calls.Callbacks);
        Assert.All(w.Calls.Callbacks, cb => Assert.True(cb.ThreadId != frame, $"{cb.Callback} came on the frame thread"));
        Assert.All(w.Listener.Threads, t => Assert.Equal(frame, t));
        // The loaded and finish calls have been waited for already; at least one more, such as
        // onAdShowed, is needed to reach three.
        Assert.True(w.Listener.Calls.Count >= 3, string.Join(", ", w.Listener.Calls));
    }

    [Theory]
    [InlineData("Admob banner")]
    [InlineData("Admob interstitial")]
    [InlineData("Admob rewarded")]
    [InlineData("TopOn banner")]
    [InlineData("TopOn interstitial")]
    [InlineData("TopOn rewarded")]
    [InlineData("Unity banner")]
    public void AFailedLoad_CalledBackOnAWorkerThread_ReachesBaseOnErrorOnTheFrameThread(string which)
    {
        using var w = new NetworkWorld(NoFill);
        var c = Make(which);

        c.load(null, w.Listener);
        w.Until(() => w.Listener.Calls.Count > 0, "the failed load");

        // The recorder writes the error text after the name and a space; the prefix check leaves
        // that text open.
        Assert.StartsWith("onAdError ", w.Listener.Calls[0]);
        Assert.Equal(w.FrameThread, Assert.Single(w.Listener.Threads));
        Assert.All(w.Calls.Callbacks, cb => Assert.NotEqual(w.FrameThread, cb.ThreadId));
    }

    [Fact]
    public void TheHandedOverWork_RunsAtTheStartOfTheNextFrame_InTheOrderTheNetworkRaisedIt()
    {
        using var w = new NetworkWorld(Clicking);
        var c = Make("Admob interstitial");
        c.load(null, w.Listener);
        // Stops at the raw callback and not at the listener call, which catches the moment between
        // the two: the event is raised, but its work still waits in the engine's MainThread queue.
        w.Until(() => w.Calls.Callbacks.Count > 0, "the loaded event");

        // Raised in the last frame's network update: handed over, not yet run.
        Assert.Empty(w.Listener.Calls);
        Assert.Equal(AdvertBaseController.STATE_LOADING, c.m_state);
        Assert.Equal(1, w.Engine.MainThread.Count);
        w.Step();
        Assert.Equal(["onAdLoaded"], w.Listener.Calls);
    }

    [Fact]
    public void ACallbackFromAThreadWhereAnotherEngineIsCurrent_GoesToTheEngineItsControllerWasMadeFor()
    {
        using var w = new NetworkWorld(NoFill);
        var c = (AdvertAdmobInterstitialController)Make("Admob interstitial");
        c.load(null, w.Listener);
        // Making a second engine turns it into the current one, as the next line confirms, while
        // the controller was made under the first.
        using var other = new SdkTestEngine();
        Assert.Same(other.Engine, Platform.FrameLoop.Engine.Current);

        // A network thread started by the other engine's flow sees that engine as current.
        var network = new Thread(() => c.HandleOnAdLoaded(null, EventArgs.Empty));
        network.Start();
        // Join waits until the handler has returned, so both queue counts are settled when they
        // are read. NoFill gives no successful load, so the one onAdLoaded below comes from this
        // hand-raised event.
        network.Join();

        Assert.Equal(0, other.Engine.MainThread.Count);
        Assert.Equal(1, w.Engine.MainThread.Count);
        w.Step();
        Assert.Equal(["onAdLoaded"], w.Listener.Calls);
        Assert.Empty(other.SdkLines);
    }

    [Fact]
    public void TheAdmobStartUpCompletion_ReachesTheManagerOnTheFrameThread()
    {
        using var w = new NetworkWorld(Clicking);
        int? ranOn = null;
        string? status = null;

        new PlatformAdNetworkInit().AdmobInitialize(s =>
        {
            status = s;
            ranOn = Environment.CurrentManagedThreadId;
        });
        // The completion writes status before ranOn, so once ranOn has a value the status can be
        // read too.
        w.Until(() => ranOn is not null, "the completion");

        Assert.Equal(w.FrameThread, ranOn);
        Assert.Equal("Ready: simulated Admob client, callbacks on a worker thread", status);
        var (callback, thread) = Assert.Single(w.Calls.Callbacks);
        Assert.Equal("Admob.InitComplete", callback);
        Assert.NotEqual(w.FrameThread, thread);
    }

    /// <summary>
    /// Throws from onAdLoaded alone; the other calls return normally, and Finishes shows that
    /// callbacks still arrive after the throw.
    /// </summary>
    private sealed class ThrowingListener : AdvertControllerListener
    {
        public int Finishes { get; private set; }

        public void onAdLoaded(AdvertBaseController controller) => throw new InvalidOperationException("game bug");
        public void onAdShowed(AdvertBaseController controller) { }
        public void onAdClicked(AdvertBaseController controller) { }
        public void onAdRewarded(AdvertBaseController controller, string? message) { }
        public void onAdError(AdvertBaseController controller, string? error) { }
        public void onAdFinish(AdvertBaseController controller) => Finishes++;
    }

    [Fact]
    public void AListenerThatThrows_IsLogged_AndTheFrameLoopAndLaterCallbacksGoOn()
    {
        // The exception is expected here, so errors are not to be rethrown into the test; the
        // checks read them from the log instead.
        using var w = new NetworkWorld(Clicking, rethrowErrors: false);
        var listener = new ThrowingListener();
        var c = Make("TopOn interstitial");
        c.load(null, listener);

        w.Until(() => w.Test.Errors.Any(e => e.Contains("FrameThread", StringComparison.Ordinal)), "the logged fault");

        Assert.Contains(w.Lines(FrameThread.TAG), l => l.Severity == LogSeverity.Error
            && l.Message.StartsWith("a network callback threw System.InvalidOperationException: game bug", StringComparison.Ordinal));
        Assert.True(c.show(null, listener)); // the state change before the listener call stands
        // The Clicking script closes the ad by itself after its short video, so the finish comes
        // without a call to close.
        w.Until(() => listener.Finishes == 1, "the next showing's finish");
    }
}
