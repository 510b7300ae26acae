/*
 * Checks on which thread and in which frame the simulated ad networks deliver their callbacks, and
 * that a seed repeats its events exactly. A test builds an AdTestBed from settings text, makes a
 * network call back, steps frames on its own thread and compares the frame numbers and thread ids
 * the Journal noted. CallBackOnce raises the single callback of the thread tests, while Run plays
 * a longer mix of three networks for the repeatability tests. Tests that need callbacks to overlap
 * with frames switch off SettleEachFrame before they step.
 */
using OutsideWorld.Tests.Ads.Support;
using Platform.Ads;
using Platform.Ads.TopOn;
using Platform.Ads.UnityAds;
using Platform.Logging;

namespace OutsideWorld.Tests.Ads;

public class CallbackDeliveryTests
{
    /// <summary>
    /// Fill rate 1 and a fixed load time leave nothing to chance: at 60 frames a second, 0.2 s is
    /// 12 frames. The single unit gives Unity one placement to announce, hence one callback. Double
    /// braces are the holes of this string and single ones are plain JSON.
    /// </summary>
    private static string Settings(string network, string callbacks) =>
        $$"""{ "{{network}}": { "callbacks": "{{callbacks}}", "initSeconds": 0, "fillRate": 1, "loadSeconds": 0.2, "units": { "video": {} } } }""";

    /// <summary>Makes the network call back once, writing "callback" into the journal, and hands back nothing else.</summary>
    private static void CallBackOnce(AdTestBed bed, string network, Action? inCallback = null)
    {
        // Runs on whichever thread delivers the callback, so the journal entry carries that
        // thread's id. The entry is written before the test's own action, which may post further
        // work.
        void Hear()
        {
            bed.Journal.Add("callback");
            inCallback?.Invoke();
        }
        switch (network)
        {
            case AdNetworkNames.Admob:
                // AdMob raises events on the ad object itself, so the handler goes on the same
                // object that is loaded.
                var ad = bed.Ads.Admob.CreateInterstitial("i");
                ad.Loaded += (_, _) => Hear();
                ad.Load(new());
                break;
            case AdNetworkNames.TopOn:
                // Without this start the load would end in onInterstitialAdLoadFail, which
                // CallbackListener ignores, and the awaited entry would not come.
                bed.Ads.TopOn.Initialize("id", "key");
                bed.Ads.TopOn.Interstitial.SetListener(new CallbackListener(Hear));
                bed.Ads.TopOn.Interstitial.Load("i", new Dictionary<string, object>());
                break;
            default:
                // Unity gets no load call here: starting it is enough to have the placement
                // announced. The listener is added first so that it is in place when that happens.
                bed.Ads.Unity.AddListener(new ReadyListener(Hear));
                bed.Ads.Unity.Initialize("1", testMode: true);
                break;
        }
    }

    /// <summary>
    /// Pairs each network with both values of the "callbacks" setting, six cases in all.
    /// </summary>
    public static TheoryData<string, string> NetworksAndThreads => new()
    {
        { AdNetworkNames.Admob, "worker" }, { AdNetworkNames.TopOn, "worker" }, { AdNetworkNames.Unity, "worker" },
        { AdNetworkNames.Admob, "frame" }, { AdNetworkNames.TopOn, "frame" }, { AdNetworkNames.Unity, "frame" },
    };

    [Theory]
    [MemberData(nameof(NetworksAndThreads))]
    public void Callbacks_ComeOnAWorkerThread_OrOnTheFrameThreadWhenTheSettingsSaySo(string network, string callbacks)
    {
        using var bed = new AdTestBed(Settings(network, callbacks));
        // The test steps the frames itself, so its own thread is the frame thread.
        int frameThread = Environment.CurrentManagedThreadId;
        CallBackOnce(bed, network);
        var entry = bed.StepUntil("callback");

        if (callbacks == "worker") Assert.NotEqual(frameThread, entry.ThreadId);
        else Assert.Equal(frameThread, entry.ThreadId);
    }

    [Theory]
    [InlineData(AdNetworkNames.Admob)]
    [InlineData(AdNetworkNames.TopOn)]
    [InlineData(AdNetworkNames.Unity)]
    public void WorkACallbackHandsToTheFrameLoop_RunsOnTheFrameThread_AtTheNextFrame(string network)
    {
        // Callbacks run on a worker here, so the post really crosses from one thread to the other.
        using var bed = new AdTestBed(Settings(network, "worker"));
        int frameThread = Environment.CurrentManagedThreadId;
        CallBackOnce(bed, network, () => bed.Engine.MainThread.Post(() => bed.Journal.Add("handed over")));

        var callback = bed.StepUntil("callback");
        // StepUntil returns right after the frame that delivered the callback. The posted action
        // must still be waiting in the queue then, or it would have run in the same frame.
        Assert.Null(bed.Journal.Find("handed over"));
        var handedOver = bed.StepUntil("handed over");

        Assert.NotEqual(frameThread, callback.ThreadId);
        Assert.Equal(frameThread, handedOver.ThreadId);
        // If the callback was noted in frame 12, the posted action has to be noted in frame 13.
        Assert.Equal(callback.Frame + 1, handedOver.Frame);
    }

    [Theory]
    [InlineData("worker")]
    [InlineData("frame")]
    public void ACallbackThatCallsTheClientAgain_GetsItsAnswerAtTheNextFrame_OnEitherThread(string callbacks)
    {
        // What a callback asks for runs at the network's next update, wherever callbacks run.
        using var bed = new AdTestBed(Settings(AdNetworkNames.TopOn, callbacks));
        var topOn = bed.Ads.TopOn;
        topOn.Initialize("id", "key");
        var recorder = new TopOnRecorder(bed.Journal);
        // The wrapper journals the load and then calls Show from inside the callback, which is the
        // call back into the client under test.
        topOn.Banner.SetListener(new ShowWhenLoaded(topOn, recorder));
        topOn.Banner.Load("b", new Dictionary<string, object>());

        var impress = bed.StepUntil("l.onAdImpress:b");
        // The impression can only follow a journaled load, so Find has an entry to return. A Show
        // carried out within the callback would give the same frame number, and one delayed
        // further would give a difference above 1.
        Assert.Equal(bed.Journal.Find("l.onAdLoad:b")!.Frame + 1, impress.Frame);
    }

    [Fact]
    public void AFrameNeverWaitsForItsOwnCallbacks_TheNextFrameCollectsThemBeforeItsQueueRuns()
    {
        using var bed = new AdTestBed(Settings(AdNetworkNames.Admob, "worker"));
        // As in a window: nothing settles the callbacks between frames.
        bed.Test.Host.SettleEachFrame = false;
        using var release = new ManualResetEventSlim();
        var ad = bed.Ads.Admob.CreateInterstitial("i");
        ad.Loaded += (_, _) =>
        {
            // Held until the frame that raised it has returned: a frame waiting here would hang.
            bool released = release.Wait(TimeSpan.FromSeconds(20));
            // The time limit turns a hang into a differently worded entry. The search for
            // "callback" below then finds nothing and the test fails instead of blocking.
            bed.Journal.Add(released ? "callback" : "callback (the frame waited for it)");
            bed.Engine.MainThread.Post(() => bed.Journal.Add("handed over"));
        };
        ad.Load(new());

        long raisedAt = 0;
        // Steps until a batch has been handed out and keeps the number of that frame. The load
        // takes about 12 frames, so 60 are ample, and the check after the loop catches a batch
        // that never came.
        for (int i = 0; i < 60 && raisedAt == 0; i++)
        {
            bed.Step();
            if (bed.Ads.CallbackCounts.Batches > 0) raisedAt = bed.Frame;
        }
        Assert.NotEqual(0, raisedAt);
        // Step has returned although the callback is still blocked on the event, which proves that
        // the frame did not wait for it.
        Assert.Null(bed.Journal.Find("callback"));
        release.Set();
        bed.Step();

        // The next frame waited for the batch before anything of it ran, and its queue ran what the batch handed over.
        Assert.Equal(raisedAt, bed.Journal.Find("callback")?.Frame);
        // With a batch raised in frame N, the callback is noted as N, because the count has not
        // moved on before the batch is collected, and the posted action as N + 1.
        Assert.Equal(raisedAt + 1, bed.Journal.Find("handed over")?.Frame);
        Assert.Equal((1L, 1L), bed.Ads.CallbackCounts);
    }

    [Fact]
    public void AThrowingCallback_IsLogged_TheRestOfItsBatchStillRuns_AndTestsSeeTheException()
    {
        using var bed = new AdTestBed(Settings(AdNetworkNames.Admob, "worker"));
        // Both loads start together and take the same time, so their Loaded events fall into one
        // batch, with the throwing handler ahead of the other.
        var first = bed.Ads.Admob.CreateInterstitial("a");
        var second = bed.Ads.Admob.CreateInterstitial("b");
        first.Loaded += (_, _) => throw new InvalidOperationException("listener bug");
        second.Loaded += (_, _) => bed.Journal.Add("second loaded");
        first.Load(new());
        second.Load(new());

        // The 0.2 s load ends within these 12 frames, and the exception must come out of Step
        // itself on the test's thread.
        var e = Assert.Throws<InvalidOperationException>(() => bed.Step(12));
        Assert.Equal("listener bug", e.Message);
        Assert.NotNull(bed.Journal.Find("second loaded"));
        Assert.True(bed.Test.Log.Contains(LogSeverity.Error, "Admob: a callback threw: System.InvalidOperationException: listener bug"));
    }

    /// <summary>
    /// Fill and load times are left to the seeded draws here, so a change in the order of draws
    /// shows up as different events or frames. Unity tries again after an unfilled attempt, which
    /// lets each placement become ready in the end.
    /// </summary>
    private const string Mixed = """
        {
          "Admob": { "fillRate": 0.5, "loadSeconds": [0.1, 1.5] },
          "TopOn": { "fillRate": 0.5, "loadSeconds": [0.1, 1.5] },
          "Unity": { "initSeconds": 0.3, "fillRate": 0.5, "loadSeconds": [0.1, 1.5], "retrySeconds": 0.5, "units": { "p1": {}, "p2": {}, "p3": {} } }
        }
        """;

    /// <summary>
    /// Plays a fixed script of loads against the three networks and returns each event's text and
    /// frame in journal order. Thread ids are left out, since they may differ between runs that are
    /// otherwise equal.
    /// </summary>
    private static IReadOnlyList<(string, long)> Run(int seed, Random? slowCallbacks = null)
    {
        using var bed = new AdTestBed(Mixed, seed);
        if (slowCallbacks is not null)
        {
            // Frames as in a window, with callbacks that take their time now and then: what they
            // hand over must still reach the frame loop at the same frames.
            bed.Test.Host.SettleEachFrame = false;
            // OnAdd runs before the journal reads the frame number, so a pause here would shift
            // the noted frame if the next frame did not wait for the batch.
            bed.Journal.OnAdd = () =>
            {
                int pause;
                // Random is not thread-safe and callbacks may come from several threads, hence the
                // lock. One entry in four pauses, for 1 or 2 ms.
                lock (slowCallbacks) pause = slowCallbacks.Next(4) == 0 ? slowCallbacks.Next(1, 3) : 0;
                // Only worker threads sleep; the frame thread goes on at full speed, which makes
                // an overlap more likely.
                if (pause > 0 && !bed.Engine.MainThread.IsOwnerThread) Thread.Sleep(pause);
            };
        }
        var topOn = bed.Ads.TopOn;
        topOn.Initialize("id", "key");
        topOn.RewardedVideo.SetListener(new TopOnRecorder(bed.Journal, "topon"));
        bed.Ads.Unity.AddListener(new UnityRecorder(bed.Journal));
        bed.Ads.Unity.Initialize("1", testMode: true);
        var admob = bed.Ads.Admob.CreateRewardedAd("r").Record(bed.Journal);
        // Loads start 7 frames apart while one may take up to 90, so several are under way at
        // once, and units r0 to r2 are each asked for four times.
        for (int i = 0; i < 12; i++)
        {
            admob.Load(new());
            topOn.RewardedVideo.Load($"r{i % 3}", new Dictionary<string, object>());
            bed.Step(7);
        }
        // 240 frames are 4 s, longer than the slowest load of 1.5 s, so the last loads end within
        // the run.
        bed.Step(240);
        // With SettleEachFrame off, callbacks of the last frame may still be running, and reading
        // the journal now could miss them.
        bed.Engine.SettleOutsideWorld();
        return [.. bed.Journal.Entries.Select(e => (e.Text, e.Frame))];
    }

    [Fact]
    public void TheSameSeed_GivesTheSameEventsInTheSameFrames_AndAnotherSeedOtherOnes()
    {
        var once = Run(seed: 11);
        var again = Run(seed: 11);
        var other = Run(seed: 12);

        // Every load ends once and every Unity placement is announced once, whatever the draws.
        Assert.Equal(12 + 12 + 3, once.Count);
        // Compares text, frame and order of each entry, so a single event one frame late fails the
        // test.
        Assert.Equal(once, again);
        Assert.NotEqual(once, other);
    }

    [Fact]
    public void FramesThatDoNotWaitForTheirCallbacks_AndSlowCallbacks_GiveTheSameEventsInTheSameFrames()
    {
        var settled = Run(seed: 11);
        // The pauses draw from a Random of their own, so they take nothing from the seeded draws
        // of the networks.
        var unsettled = Run(seed: 11, slowCallbacks: new Random(5));

        Assert.Equal(settled, unsettled);
    }

    /// <summary>
    /// Passes on the successful load and drops the rest, which keeps CallBackOnce to one journal
    /// entry.
    /// </summary>
    private sealed class CallbackListener(Action heard) : ITopOnInterstitialListener
    {
        public void onInterstitialAdLoad(string unitId) => heard();
        public void onInterstitialAdLoadFail(string unitId, string code, string message) { }
        public void onInterstitialAdShow(string unitId, TopOnCallbackInfo callbackInfo) { }
        public void onInterstitialAdFailedToShow(string unitId) { }
        public void onInterstitialAdClose(string unitId, TopOnCallbackInfo callbackInfo) { }
        public void onInterstitialAdClick(string unitId, TopOnCallbackInfo callbackInfo) { }
        public void onInterstitialAdStartPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) { }
        public void onInterstitialAdEndPlayingVideo(string unitId, TopOnCallbackInfo callbackInfo) { }
        public void onInterstitialAdFailedToPlayVideo(string unitId, string code, string message) { }
    }

    private sealed class ReadyListener(Action heard) : IUnityAdsListener
    {
        public void OnUnityAdsReady(string placementId) => heard();
        public void OnUnityAdsDidError(string message) { }
        public void OnUnityAdsDidStart(string placementId) { }
        public void OnUnityAdsDidFinish(string placementId, UnityShowResult showResult) { }
    }

    /// <summary>Does what TopOn's banner users do: shows a banner as soon as it has loaded, from inside the callback.</summary>
    private sealed class ShowWhenLoaded(ITopOnClient client, ITopOnBannerListener inner) : ITopOnBannerListener
    {
        /// <summary>
        /// The inner listener is told first, so the journal holds the load before anything that
        /// Show brings about.
        /// </summary>
        public void onAdLoad(string unitId)
        {
            inner.onAdLoad(unitId);
            client.Banner.Show(unitId, TopOnBannerPosition.Bottom);
        }

        public void onAdLoadFail(string unitId, string code, string message) => inner.onAdLoadFail(unitId, code, message);
        public void onAdImpress(string unitId, TopOnCallbackInfo callbackInfo) => inner.onAdImpress(unitId, callbackInfo);
        public void onAdClick(string unitId, TopOnCallbackInfo callbackInfo) => inner.onAdClick(unitId, callbackInfo);
        public void onAdAutoRefresh(string unitId, TopOnCallbackInfo callbackInfo) => inner.onAdAutoRefresh(unitId, callbackInfo);
        public void onAdAutoRefreshFail(string unitId, string code, string message) => inner.onAdAutoRefreshFail(unitId, code, message);
        public void onAdClose(string unitId) => inner.onAdClose(unitId);
        public void onAdCloseButtonTapped(string unitId, TopOnCallbackInfo callbackInfo) => inner.onAdCloseButtonTapped(unitId, callbackInfo);
    }
}
