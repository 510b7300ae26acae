/*
 * Drives the simulated Unity Ads client frame by frame and compares the texts, and in places the
 * frames, that its callbacks leave in a shared journal. Started builds a test bed from JSON
 * settings, adds UnityRecorder listeners and begins initialization; the tests then step frames, 60
 * to the simulated second, until a text such as u0.ready:video turns up. Placement tests follow
 * fetching, showing and refetching through the listeners, while banner tests pass callbacks from
 * BannerOptions that write to the same journal. Listeners are added before Initialize so that they
 * hear its outcome.
 */
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Tests.Ads.Support;
using Platform.Ads.UnityAds;

namespace OutsideWorld.Tests.Ads;

public class UnityAdsClientTests
{
    /// <summary>
    /// With fillRate 1 the fetches fill, so frames can be counted: initSeconds 0.5 is 30 frames,
    /// loadSeconds 0.5 another 30. Some tests add settings by replacing the text "videoSeconds": 2,
    /// and string.Replace changes nothing when it finds no match, so that spelling has to stay.
    /// </summary>
    private const string TwoPlacements = """
        {
          "seed": 4,
          "Unity": {
            "initSeconds": 0.5, "fillRate": 1, "loadSeconds": 0.5, "closeButtonSeconds": 1, "autoCloseSeconds": 0.5, "videoSeconds": 2,
            "units": { "video": {}, "rewardedVideo": {} }
          }
        }
        """;

    /// <summary>
    /// Returns before a frame has run, so the client is still initializing and no placement is
    /// ready. Listener i writes under the prefix u{i}, and the caller disposes the bed.
    /// </summary>
    private static AdTestBed Started(string json = TwoPlacements, int listeners = 1)
    {
        var bed = new AdTestBed(json);
        for (int i = 0; i < listeners; i++) bed.Ads.Unity.AddListener(new UnityRecorder(bed.Journal, $"u{i}"));
        bed.Ads.Unity.Initialize("1234567", testMode: true);
        return bed;
    }

    [Fact]
    public void AfterInitialization_ThePlacementsOfTheSettings_AreFetchedAndAnnouncedToEveryListener()
    {
        using var bed = Started(listeners: 2);
        var unity = bed.Ads.Unity;
        Assert.False(unity.IsReady("video"));

        // This is the last of the four expected texts, so stopping here leaves the whole list in
        // the journal: placements in the order of the settings, and for each one the listeners in
        // the order they were added.
        var ready = bed.StepUntil("u1.ready:rewardedVideo");
        // Half a second to initialize, half a second to fetch.
        Assert.Equal(60, ready.Frame);
        Assert.Equal(["u0.ready:video", "u1.ready:video", "u0.ready:rewardedVideo", "u1.ready:rewardedVideo"], bed.Journal.Texts);
        Assert.True(unity.IsReady("video"));
        Assert.True(unity.IsReady("rewardedVideo"));
    }

    [Fact]
    public void AnIdFirstAskedAbout_IsLearnt_AndFetchedLikeTheOthers()
    {
        using var bed = Started();
        bed.StepUntil("u0.ready:rewardedVideo");
        // The settings name no levelEnd. The question itself makes the id known: it answers false
        // and leads to a fetch without a Load call.
        Assert.False(bed.Ads.Unity.IsReady("levelEnd"));

        bed.StepUntil("u0.ready:levelEnd");
        Assert.True(bed.Ads.Unity.IsReady("levelEnd"));
        Assert.Contains(bed.Ads.Inspect("Unity").Units(), u => u.UnitId == "levelEnd" && u.Format == Platform.Ads.AdFormat.Interstitial);
    }

    /// <summary>
    /// Unity Ads keeps a ready placement ready for ever and says so once; an app whose ad has
    /// grown too old asks for a fresh one: the placement is fetched again and announced again.
    /// A load while a fetch is under way asks for nothing more.
    /// </summary>
    [Fact]
    public void ALoadOfAReadyPlacement_FetchesItAgain_AndAnnouncesItWhenItFills()
    {
        using var bed = Started();
        var unity = bed.Ads.Unity;
        bed.StepUntil("u0.ready:video");
        // Counted after the first fill, so the closing check measures only the two Load calls: the
        // first starts a fetch, the second finds it under way, and the total grows by one.
        int loads = bed.Ads.Inspect("Unity").Units().Single(u => u.UnitId == "video").Loads;

        unity.Load("video");
        unity.Load("video"); // under way: nothing more
        Assert.False(unity.IsReady("video"));
        bed.Step(31);

        Assert.Equal(2, bed.Journal.Texts.Count(t => t == "u0.ready:video"));
        Assert.True(unity.IsReady("video"));
        Assert.Equal(loads + 1, bed.Ads.Inspect("Unity").Units().Single(u => u.UnitId == "video").Loads);
    }

    [Fact]
    public void ALoadBeforeInitialization_WaitsForTheFetchesInitializationStarts()
    {
        using var bed = new AdTestBed(TwoPlacements);
        bed.Ads.Unity.AddListener(new UnityRecorder(bed.Journal, "u0"));
        // Nothing can be fetched yet. The call must not fail, nor add a second fetch to the one
        // that initialization starts for this placement.
        bed.Ads.Unity.Load("video");
        bed.Ads.Unity.Initialize("1234567", testMode: true);

        bed.StepUntil("u0.ready:rewardedVideo");

        Assert.Equal(1, bed.Journal.Texts.Count(t => t == "u0.ready:video"));
    }

    /// <summary>
    /// closeEarlySeconds 1 falls before the end of the 2 second video, so the show ends as Skipped;
    /// without it the video runs out and the result is Finished. The extra text starts with a comma
    /// because it is spliced in as one more JSON property.
    /// </summary>
    [Theory]
    [InlineData("video", "", "Finished")]
    [InlineData("video", """ , "closeEarlySeconds": 1 """, "Skipped")]
    [InlineData("rewardedVideo", "", "Finished")]
    [InlineData("rewardedVideo", """ , "closeEarlySeconds": 1 """, "Skipped")]
    public void AShow_StartsAndFinishes_WithItsResult(string placement, string extra, string result)
    {
        using var bed = Started(TwoPlacements.Replace("\"videoSeconds\": 2", "\"videoSeconds\": 2" + extra));
        bed.StepUntil("u0.ready:rewardedVideo");
        bed.Journal.Clear();

        bed.Ads.Unity.Show(placement);
        Assert.False(bed.Ads.Unity.IsReady(placement));
        bed.StepUntil($"u0.start:{placement}");
        if (placement == "rewardedVideo") bed.Single<RewardedVideoOverlay>();
        else bed.Single<InterstitialOverlay>();
        bed.StepUntil($"u0.finish:{placement}:{result}");

        // A placement that was shown is fetched again.
        bed.StepUntil($"u0.ready:{placement}");
        Assert.Equal([$"u0.start:{placement}", $"u0.finish:{placement}:{result}", $"u0.ready:{placement}"], bed.Journal.Texts);
    }

    /// <summary>
    /// The two cases fail at different stages. With false, one frame has run and the half-second
    /// fetch is still open, so Show finds nothing ready; with true, the ad is there but
    /// showFailureRate 1 makes the show fail with the configured message. In both, the error comes
    /// before the Failed finish.
    /// </summary>
    [Theory]
    [InlineData(false, "u0.error:placement 'video' is not ready")]
    [InlineData(true, "u0.error:placement 'video' could not be shown: broken player")]
    public void AShowThatCannotHappen_ReportsAnError_AndFinishesFailed(bool waitForReady, string error)
    {
        using var bed = Started("""
            { "Unity": { "initSeconds": 0, "fillRate": 1, "loadSeconds": 0.5, "showFailureRate": 1, "failureMessages": ["broken player"], "units": { "video": {} } } }
            """);
        bed.Step(1); // initialized; the fetch takes half a second
        if (waitForReady) bed.StepUntil("u0.ready:video");
        bed.Journal.Clear();

        bed.Ads.Unity.Show("video");
        bed.Step(1);
        Assert.Equal([error, "u0.finish:video:Failed"], bed.Journal.Texts);
        Assert.Empty(bed.Engine.Overlays);
    }

    [Fact]
    public void APlacementWithoutFill_IsNeverAnnounced_UntilARetryFills()
    {
        using var bed = Started("""{ "Unity": { "initSeconds": 0, "fillRate": 0, "loadSeconds": 0.5, "retrySeconds": 3, "units": { "video": {} } } }""");
        bed.Step(60 * 4);
        Assert.Empty(bed.Journal.Entries); // no fill is no error to Unity Ads
        Assert.False(bed.Ads.Unity.IsReady("video"));

        // The override acts on the running client but does not bring the next retry forward: the 3
        // second wait is served in full, and 7.5 s at 60 frames a second is frame 450.
        bed.Ads.Inspect("Unity").FillRateOverride = 1;
        var ready = bed.StepUntil("u0.ready:video");
        // Fetches at 0, 3.5, 7 s …: the one after the change fills, half a second after it starts.
        Assert.Equal(450, ready.Frame, tolerance: 1);
    }

    [Fact]
    public void AnEmptyGameId_IsAnErrorToTheListeners_AndNothingIsFetched()
    {
        using var bed = new AdTestBed(TwoPlacements);
        bed.Ads.Unity.AddListener(new UnityRecorder(bed.Journal));
        bed.Ads.Unity.Initialize("", testMode: false);
        bed.Step(120);
        Assert.Equal(["u.error:Unity Ads could not initialize: the game id is empty"], bed.Journal.Texts);
        Assert.False(bed.Ads.Inspect("Unity").IsInitialized);
    }

    /// <summary>
    /// Both option objects write to the given journal, so banner callbacks and listener texts form
    /// one sequence. With withClick false, ClickCallback stays null, which lets a test click a
    /// banner that has no handler.
    /// </summary>
    private static (UnityBannerLoadOptions Load, UnityBannerShowOptions Show) BannerOptions(Journal j, bool withClick = true) => (
        new UnityBannerLoadOptions { LoadCallback = () => j.Add("banner.loaded"), ErrorCallback = m => j.Add($"banner.error:{m}") },
        new UnityBannerShowOptions
        {
            ShowCallback = () => j.Add("banner.shown"),
            HideCallback = () => j.Add("banner.hidden"),
            ClickCallback = withClick ? () => j.Add("banner.clicked") : null,
        });

    [Theory]
    [InlineData(UnityBannerPosition.TopCenter, 0f)]
    [InlineData(UnityBannerPosition.BottomCenter, 1f)]
    public void ABanner_LoadsShowsAtTheAppsPositionAndHides_WithItsCallbacks(UnityBannerPosition position, float edge)
    {
        using var bed = Started();
        var unity = bed.Ads.Unity;
        var (load, show) = BannerOptions(bed.Journal);
        unity.Banner.SetPosition(position);
        unity.Banner.Load("banner", load);
        Assert.False(unity.IsReady("banner"));
        bed.StepUntil("banner.loaded");
        Assert.True(unity.IsReady("banner"));

        unity.Banner.Show("banner", show);
        bed.StepUntil("banner.shown");
        var canvas = bed.Engine.Canvas;
        var rect = bed.Single<BannerOverlay>().Bounds(canvas);
        // edge is a fraction of the canvas height: 0 compares the banner's top with 0, and 1
        // compares its bottom with the full height.
        Assert.Equal(edge * canvas.Size.Y, edge == 0 ? rect.Y : rect.Bottom, 0.01);

        unity.Banner.Hide(destroy: true);
        bed.StepUntil("banner.hidden");
        Assert.Empty(bed.OverlaysOf<BannerOverlay>());
        Assert.False(unity.IsReady("banner"));
        // Banners answer through their own callbacks, so a listener text such as u0.ready:banner
        // must not appear.
        Assert.DoesNotContain(bed.Journal.Texts, t => t.StartsWith("u0.", StringComparison.Ordinal) && t.EndsWith(":banner", StringComparison.Ordinal));
    }

    [Fact]
    public void SettingThePosition_MovesTheBannerThatIsUp()
    {
        using var bed = Started();
        var (load, show) = BannerOptions(bed.Journal);
        bed.Ads.Unity.Banner.Load("banner", load);
        bed.StepUntil("banner.loaded");
        bed.Ads.Unity.Banner.Show("banner", show);
        bed.StepUntil("banner.shown");
        var canvas = bed.Engine.Canvas;
        Assert.Equal(canvas.Size.Y, bed.Single<BannerOverlay>().Bounds(canvas).Bottom, 0.01); // bottom centre by default

        bed.Ads.Unity.Banner.SetPosition(UnityBannerPosition.TopCenter);
        // One frame is enough for the move, without a Hide or a second Show.
        bed.Step(1);
        Assert.Equal(0, bed.Single<BannerOverlay>().Bounds(canvas).Y, 0.01);
    }

    [Theory]
    [InlineData(true, new[] { "banner.loaded", "banner.shown", "banner.clicked" })]
    [InlineData(false, new[] { "banner.loaded", "banner.shown" })]
    public void ABannerClick_CallsTheClickCallback_WhenThereIsOne(bool withClick, string[] expected)
    {
        using var bed = Started(TwoPlacements.Replace("\"videoSeconds\": 2", "\"videoSeconds\": 2, \"clickSeconds\": 0.5, \"landingPageSeconds\": 0.5"));
        var (load, show) = BannerOptions(bed.Journal, withClick);
        bed.Ads.Unity.Banner.Load("banner", load);
        bed.StepUntil("banner.loaded");
        bed.Ads.Unity.Banner.Show("banner", show);
        bed.StepUntil("banner.shown");
        // clickSeconds 0.5 produces a click 30 frames after the banner is shown, and the landing
        // page opens with or without a callback; landingPageSeconds 0.5 closes it 30 frames later.
        // Each step of 31 goes one frame past the event.
        bed.Step(31);
        Assert.Single(bed.OverlaysOf<LandingPageOverlay>());
        bed.Step(31);
        Assert.Empty(bed.OverlaysOf<LandingPageOverlay>());
        Assert.Equal(expected, bed.Journal.Texts.Where(t => t.StartsWith("banner.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Frame 42 is 30 frames of initialization plus 12 of loading (0.2 s), after which fillRate 0
    /// fails the load with the configured message. Without Initialize the error comes in frame 1.
    /// </summary>
    [Theory]
    [InlineData(true, 30 + 12, "banner.error:no banner today")]
    [InlineData(false, 1, "banner.error:Unity Ads is not initialized")]
    public void ABannerThatDoesNotLoad_CallsTheErrorCallbackWithTheReason(bool initialize, long frame, string expected)
    {
        using var bed = new AdTestBed("""{ "Unity": { "initSeconds": 0.5, "fillRate": 0, "loadSeconds": 0.2, "failureMessages": ["no banner today"] } }""");
        // A load while the client initializes waits for it; without any initialization it fails at once.
        if (initialize) bed.Ads.Unity.Initialize("1", testMode: true);
        bed.Ads.Unity.Banner.Load("banner", BannerOptions(bed.Journal).Load);
        bed.Step(60);
        var entry = Assert.Single(bed.Journal.Entries);
        Assert.Equal((expected, frame), (entry.Text, entry.Frame));
    }
}
