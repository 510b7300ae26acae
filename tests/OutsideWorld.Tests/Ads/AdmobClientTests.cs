/*
 * Checks the simulated Admob client with no player present, so ads click, wait and close by
 * themselves on times taken from the settings. The tests build small JSON texts from shared
 * fragments, start loads or shows, and step the engine at 60 frames to the second. Events are
 * journaled with the frame they came in, which lets a test check durations as differences between
 * frames, such as 30 frames for 0.5 s. An ad goes from load to "loaded", then show, "opening" and
 * "closed", and a rewarded video gives its reward before it closes.
 */
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Tests.Ads.Support;
using Platform.Ads.Admob;
using Platform.Logging;

namespace OutsideWorld.Tests.Ads;

public class AdmobClientTests
{
    /// <summary>
    /// The two dollar signs make single braces plain JSON and double ones the inserted text. The
    /// argument is a bare list of settings without braces, and the fixed seed keeps the random
    /// outcomes the same from run to run.
    /// </summary>
    private static string Admob(string unitSettings) => $$"""{ "seed": 3, "Admob": { {{unitSettings}} } }""";

    // A still interstitial; with videoSeconds a rewarded video of 2 s.
    private const string Still = """ "fillRate": 1, "loadSeconds": 0.5, "closeButtonSeconds": 1, "autoCloseSeconds": 0.5 """;
    /// <summary>
    /// Fragments are joined as text, so whatever is added after the first one has to begin with its
    /// own comma.
    /// </summary>
    private const string Quick = Still + """ , "videoSeconds": 2 """;

    public static TheoryData<string> AllKinds => ["banner", "interstitial", "rewarded"];

    /// <summary>
    /// Gives an action rather than an ad: each call of it creates a new ad of the kind, attaches
    /// the journal and starts one load. "rewarded" is handled by the last arm, as would be an
    /// unknown kind.
    /// </summary>
    private static Action LoaderFor(string kind, IAdmobClient client, Journal j) => kind switch
    {
        "banner" => () => client.CreateBannerView("unit", AdmobBannerSize.Standard, AdmobBannerPosition.Bottom).Record(j).Load(new()),
        "interstitial" => () => client.CreateInterstitial("unit").Record(j).Load(new()),
        _ => () => client.CreateRewardedAd("unit").Record(j).Load(new()),
    };

    [Theory]
    [MemberData(nameof(AllKinds))]
    public void EachLoad_EndsInExactlyOneLoadedOrFailedEvent_WithTheSettingsMessages(string kind)
    {
        using var bed = new AdTestBed(Admob(""" "fillRate": 0.5, "loadSeconds": [0.1, 0.6], "failureMessages": ["first reason", "second reason"] """));
        var load = LoaderFor(kind, bed.Ads.Admob, bed.Journal);
        for (int i = 0; i < 40; i++) load();
        // The longest load takes 0.6 s, or 36 frames, so after 60 frames all forty have ended.
        bed.Step(60);

        var texts = bed.Journal.Texts;
        Assert.Equal(40, texts.Count);
        Assert.All(texts, t => Assert.Contains(t, new[] { "loaded", "failed:first reason", "failed:second reason" }));
        // At one half, forty loads give some of each.
        Assert.Contains("loaded", texts);
        Assert.Contains("failed:first reason", texts);
        Assert.Contains("failed:second reason", texts);
        // Two more seconds would bring out a second event for a load that had already ended; the
        // count must stay at 40.
        bed.Step(120);
        Assert.Equal(40, bed.Journal.Entries.Count);
    }

    [Theory]
    [InlineData(1.0, "loaded")]
    [InlineData(0.0, "failed:No fill.")]
    public void FillRateZeroAndOne_AlwaysFailOrAlwaysFill(double fill, string expected)
    {
        using var bed = new AdTestBed(Admob($""" "fillRate": {fill}, "loadSeconds": 0.1, "failureMessages": ["No fill."] """));
        var ad = bed.Ads.Admob.CreateInterstitial("unit").Record(bed.Journal);
        // Here one ad object gets all 25 loads, and each still ends in its own event. At 0.1 s, or
        // 6 frames, the 10 frames below are enough.
        for (int i = 0; i < 25; i++) ad.Load(new());
        bed.Step(10);
        Assert.Equal(Enumerable.Repeat(expected, 25), bed.Journal.Texts);
        Assert.Equal(fill == 1, ad.IsLoaded());
    }

    [Fact]
    public void ALoad_EndsInTheFrameThatReachesItsLatency()
    {
        using var bed = new AdTestBed(Admob(""" "fillRate": 1, "loadSeconds": 0.5 """));
        // Starting at frame 7 shows that the latency is counted from the load call and not from
        // the engine's start.
        bed.Step(7);
        bed.Ads.Admob.CreateRewardedAd("unit").Record(bed.Journal).Load(new());

        // Half a second is 30 frames: after 29 there is nothing yet, and the 30th brings the
        // event, at frame 37.
        bed.Step(29);
        Assert.Empty(bed.Journal.Entries);
        bed.Step(1);
        Assert.Equal(7 + 30, bed.StepUntil("loaded").Frame);
    }

    [Fact]
    public void AShownInterstitial_OpensAndClosesByItself_AfterItsCloseButtonAndWait()
    {
        using var bed = new AdTestBed(Admob(Still));
        var ad = bed.Ads.Admob.CreateInterstitial("unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.False(ad.IsLoaded()); // an ad is shown once
        var opening = bed.StepUntil("opening");
        // The overlay is present from "opening" and must be gone after "closed", so what is on
        // screen agrees with the events.
        Assert.Single(bed.OverlaysOf<InterstitialOverlay>());
        var closed = bed.StepUntil("closed");

        // The close button appears after 1 s and the viewer waits 0.5 s more.
        Assert.Equal(90, closed.Frame - opening.Frame);
        Assert.Equal(["loaded", "opening", "closed"], bed.Journal.Texts);
        Assert.Empty(bed.OverlaysOf<InterstitialOverlay>());
    }

    /// <summary>
    /// For an interstitial a show that comes too early is reported in the log alone, with no event
    /// to the app. A rewarded ad reports the same mistake as a failed show.
    /// </summary>
    [Fact]
    public void ShowingAnInterstitialThatIsNotLoaded_ShowsNothingAndWarns()
    {
        using var bed = new AdTestBed(Admob(Quick));
        var ad = bed.Ads.Admob.CreateInterstitial("unit").Record(bed.Journal);
        ad.Show();
        bed.Step(5);
        Assert.Empty(bed.Journal.Entries);
        Assert.Empty(bed.Engine.Overlays);
        Assert.True(bed.Test.Log.Contains(LogSeverity.Warning, "interstitial unit was asked to show before an ad loaded"));
    }

    /// <summary>
    /// The video lasts 2 s. Run to its end it rewards, with coins and 10 unless the settings say
    /// otherwise; closed at 1.2 s it doesn't, and with rewardGranted false it plays to the end
    /// without a reward.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "opening", "reward:Reward(coins, 10)", "closed" })]
    [InlineData(""" , "rewardType": "gems", "rewardAmount": 2.5 """, new[] { "opening", "reward:Reward(gems, 2.5)", "closed" })]
    [InlineData(""" , "closeEarlySeconds": 1.2 """, new[] { "opening", "closed" })]
    [InlineData(""" , "rewardGranted": false """, new[] { "opening", "closed" })]
    public void ARewardedVideo_RewardsOnlyWhenItRunsToItsEnd_BeforeItCloses(string extra, string[] expected)
    {
        using var bed = new AdTestBed(Admob(Quick + extra));
        var ad = bed.Ads.Admob.CreateRewardedAd("unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        bed.Journal.Clear();

        ad.Show();
        bed.StepUntil("closed");
        // One more second after the close would reveal a reward that came late or an event sent
        // twice.
        bed.Step(60);
        Assert.Equal(expected, bed.Journal.Texts);
    }

    [Fact]
    public void TheRewardComesAtTheVideosEnd_AndTheCloseAfterTheViewersWait()
    {
        using var bed = new AdTestBed(Admob(Quick));
        var ad = bed.Ads.Admob.CreateRewardedAd("unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        var opening = bed.StepUntil("opening");
        var reward = bed.StepUntil("reward:Reward(coins, 10)");
        var closed = bed.StepUntil("closed");
        // The 2 s of video are 120 frames. The viewer's 0.5 s then count from the video's end, not
        // from the close button at 1 s, which gives the 30 frames below.
        Assert.Equal(120, reward.Frame - opening.Frame);
        Assert.Equal(30, closed.Frame - reward.Frame);
    }

    /// <summary>
    /// The two cases fail for different reasons: the first was never loaded, the second is loaded
    /// but has a show failure rate of 1. Both report one failure and no "opening".
    /// </summary>
    [Theory]
    [InlineData(false, "", "failedToShow:The ad is not ready.")]
    [InlineData(true, """ , "showFailureRate": 1 """, "failedToShow:The ad could not be shown: the video failed to play.")]
    public void ARewardedShowThatCannotHappen_FailsToShow_AndPutsNothingUp(bool load, string extra, string expected)
    {
        using var bed = new AdTestBed(Admob(Quick + extra));
        var ad = bed.Ads.Admob.CreateRewardedAd("unit").Record(bed.Journal);
        if (load)
        {
            ad.Load(new());
            bed.StepUntil("loaded");
            bed.Journal.Clear();
        }
        ad.Show();
        // A video that did play would need 120 frames and 30 more to close, so 200 frames leave
        // room for a wrongly sent event to appear.
        bed.Step(200);
        Assert.Equal([expected], bed.Journal.Texts);
        Assert.Empty(bed.Engine.Overlays);
    }

    /// <summary>
    /// While the advertiser's page is up the ad's own time stands still, so the close comes later
    /// by the length of the visit: 30 + 120 + 60 = 210 frames after opening, give or take one.
    /// </summary>
    [Fact]
    public void AClickOnAnInterstitial_LeavesTheApplication_AndTheAdWaitsUntilThePlayerIsBack()
    {
        using var bed = new AdTestBed(Admob(Still + """ , "clickSeconds": 0.5, "landingPageSeconds": 2 """));
        var ad = bed.Ads.Admob.CreateInterstitial("unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        var opening = bed.StepUntil("opening");
        var leaving = bed.StepUntil("leaving");
        Assert.Equal(30, leaving.Frame - opening.Frame);
        Assert.Single(bed.OverlaysOf<LandingPageOverlay>());

        var closed = bed.StepUntil("closed");
        // 0.5 s before the click, 2 s on the advertiser's page, then 1 s left of the ad's 1.5 s.
        Assert.Equal(30 + 120 + 60, closed.Frame - opening.Frame, tolerance: 1);
        Assert.Empty(bed.OverlaysOf<LandingPageOverlay>());
        Assert.Equal(["loaded", "opening", "leaving", "closed"], bed.Journal.Texts);
    }

    [Theory]
    [InlineData(AdmobBannerPosition.Bottom)]
    [InlineData(AdmobBannerPosition.Top)]
    public void ABannerView_ShowsItselfAtItsEdgeWhenItsAdArrives(AdmobBannerPosition position)
    {
        using var bed = new AdTestBed(Admob(Quick));
        var view = bed.Ads.Admob.CreateBannerView("unit", AdmobBannerSize.Standard, position).Record(bed.Journal);
        view.Load(new());
        // One frame short of the 0.5 s load. The banner must not be up yet, and no show call
        // follows, because an Admob banner appears on its own once loaded.
        bed.Step(29);
        Assert.Empty(bed.OverlaysOf<BannerOverlay>());
        bed.StepUntil("loaded");

        var banner = bed.Single<BannerOverlay>();
        var canvas = bed.Engine.Canvas;
        var rect = banner.Bounds(canvas);
        Assert.False(banner.OwnsPointer);
        // 320×50 points on a 540-pixel-wide window: 480×75 pixels, centred at the edge.
        Assert.Equal(480, rect.Width * canvas.Scale, 0.01);
        Assert.Equal(75, rect.Height * canvas.Scale, 0.01);
        Assert.Equal(canvas.Size.X / 2, rect.Center.X, 0.01);
        // A top banner is measured by its upper edge against 0, a bottom one by its lower edge
        // against the canvas height.
        Assert.Equal(position == AdmobBannerPosition.Top ? 0 : canvas.Size.Y, position == AdmobBannerPosition.Top ? rect.Y : rect.Bottom, 0.01);
    }

    /// <summary>
    /// Destroys the view while a second load is running, so both the visible banner and the load
    /// still on its way must be dropped.
    /// </summary>
    [Fact]
    public void DestroyingABannerView_TakesItOffTheScreen_AndSilencesItsPendingLoad()
    {
        using var bed = new AdTestBed(Admob(Quick));
        var view = bed.Ads.Admob.CreateBannerView("unit", AdmobBannerSize.Standard, AdmobBannerPosition.Bottom).Record(bed.Journal);
        view.Load(new());
        bed.StepUntil("loaded");
        view.Load(new()); // a reload in flight

        view.Destroy();
        bed.Step(1);
        Assert.Empty(bed.Engine.Overlays);
        // The pending load would have ended after 30 frames. With 60 gone by, a single "loaded" in
        // the journal is the first load's, and the second stayed silent.
        bed.Step(60);
        Assert.Equal(["loaded"], bed.Journal.Texts);
    }

    [Fact]
    public void AClickOnABanner_OpensItsPage_AndClosedComesWhenThePlayerReturns()
    {
        // One second to the click gives the 60 frames between "loaded" and "opening", and half a
        // second on the page the 30 up to "closed". For a banner these events describe the page,
        // so the strip itself stays.
        using var bed = new AdTestBed(Admob(Quick + """ , "clickSeconds": 1, "landingPageSeconds": 0.5 """));
        var view = bed.Ads.Admob.CreateBannerView("unit", AdmobBannerSize.Standard, AdmobBannerPosition.Bottom).Record(bed.Journal);
        view.Load(new());
        var loaded = bed.StepUntil("loaded");
        var opening = bed.StepUntil("opening");
        var closed = bed.StepUntil("closed:AdmobEvent(closed, unit)");

        Assert.Equal(60, opening.Frame - loaded.Frame);
        Assert.Equal(30, closed.Frame - opening.Frame);
        Assert.Equal(["loaded", "opening", "leaving", "closed:AdmobEvent(closed, unit)"], bed.Journal.Texts);
        Assert.Single(bed.OverlaysOf<BannerOverlay>()); // the banner stays up
    }

    [Fact]
    public void Initialize_CallsBackWithAStatusText_AfterTheInitTime()
    {
        // A quarter of a second is 15 frames: after 14 the network must still count as
        // uninitialised, and the 15th brings both the callback and the changed flag.
        using var bed = new AdTestBed("""{ "Admob": { "initSeconds": 0.25 } }""");
        var inspector = bed.Ads.Inspect("Admob");
        bed.Ads.Admob.Initialize(status => bed.Journal.Add($"init:{status}"));
        bed.Step(14);
        Assert.False(inspector.IsInitialized);
        bed.Step(1);
        var entry = Assert.Single(bed.Journal.Entries);
        // Only the start of the status text is checked, so what follows "Ready" may change freely.
        Assert.StartsWith("init:Ready", entry.Text);
        Assert.True(inspector.IsInitialized);
    }
}
