/*
 * Checks what ads do on screen and with the player's input: who gets the pointer and the back key,
 * when a full-screen ad can be closed, and what gets drawn. A test builds an AdTestBed from JSON
 * settings, loads and shows an ad, then advances the engine by counted frames, 60 to the second.
 * What the networks tell the app is recorded as text in the bed's journal, and the tests compare
 * those texts and their order. Small behaviours placed in the scene count the pointer events that
 * reach the game. Loading must be finished before showing, so the helpers wait for one journal
 * entry before they go on to the next call.
 */
using System.Numerics;
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Tests.Ads.Support;
using Platform.Ads.Admob;
using Platform.Ads.TopOn;
using Platform.Behaviours;
using Platform.Input;
using Platform.UI;

namespace OutsideWorld.Tests.Ads;

public class AdOverlayTests
{
    /// <summary>
    /// Stands for the game: it counts the frames in which the scene sees the pointer go down, so a
    /// click kept from the game leaves the number unchanged.
    /// </summary>
    private sealed class PressCounter : Behaviour
    {
        public int Presses;

        protected override void OnFrame()
        {
            if (Input.PointerDown) Presses++;
        }
    }

    /// <summary>
    /// Counts both edges of the pointer, so that a press whose release was withheld from the game
    /// shows up as Downs being ahead of Ups.
    /// </summary>
    private sealed class EdgeCounter : Behaviour
    {
        public int Downs;
        public int Ups;

        protected override void OnFrame()
        {
            if (Input.PointerDown) Downs++;
            if (Input.PointerUp) Ups++;
        }
    }

    /// <summary>Like the window's mouse: every frame it reports the button as it is.</summary>
    private sealed class HeldButton : IInputSource
    {
        public bool Held;
        public Vector2 At;

        public void Poll(InputState state, long frame)
        {
            // The release is sent only while the state still has the pointer held, so an idle
            // button reports nothing and letting go gives one release.
            if (Held) state.PressPointer(At);
            else if (state.PointerHeld) state.ReleasePointer(At);
        }
    }

    /// <summary>
    /// Timings the tests count on: the Admob close button comes after 2 s, or 120 frames, and a
    /// video ends after 3 s, or 180 frames. Fill rate 1 makes the loads succeed, and 0.1 s keeps
    /// them short.
    /// </summary>
    private const string Slow = """
        { "Admob": { "fillRate": 1, "loadSeconds": 0.1, "closeButtonSeconds": 2, "videoSeconds": 3 },
          "TopOn": { "fillRate": 1, "loadSeconds": 0.1 } }
        """;

    /// <summary>
    /// Builds a bed with a player at the screen. The flag matters because without a player the
    /// simulated ads close by themselves, while here they wait for clicks or keys.
    /// </summary>
    private static AdTestBed WithPlayer(string json = Slow)
    {
        var bed = new AdTestBed(json);
        bed.Ads.PlayerPresent = true;
        return bed;
    }

    /// <summary>
    /// Brings an interstitial to the moment it is up. Show comes only after "loaded" is journaled,
    /// because an ad that isn't loaded shows nothing. On return the journal has gained two entries,
    /// "loaded" and "opening", and the close button's 2 s have just begun.
    /// </summary>
    private static IAdmobInterstitial ShownInterstitial(AdTestBed bed)
    {
        var ad = bed.Ads.Admob.CreateInterstitial("inter-unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        bed.StepUntil("opening");
        return ad;
    }

    /// <summary>
    /// The same counter is checked under the ad, on the advertiser's page and after the close, so
    /// the pointer is followed through the whole visit.
    /// </summary>
    [Fact]
    public void WhileAFullScreenAdIsUp_TheGameGetsNoPointer()
    {
        using var bed = WithPlayer();
        var counter = bed.Test.Add(bed.Test.Scene, "counter", new PressCounter());
        ShownInterstitial(bed);
        var ad = bed.Single<InterstitialOverlay>();
        Assert.True(ad.OwnsPointer);

        bed.Click(new Vector2(30, 30)); // on the dimmed game, beside the card
        // A click on the card counts as a click on the advertisement, which is what puts up the
        // landing page checked next.
        bed.Click(ad.BodyRect(bed.Engine.Canvas)); // on the ad itself
        Assert.Equal(0, counter.Presses);

        // The player leaves for the advertiser's page and comes back; the page holds the pointer too.
        Assert.Equal("leaving", bed.Journal.Texts[^1]);
        var page = bed.Single<LandingPageOverlay>();
        bed.Click(LandingPageOverlay.BackButtonRect(bed.Engine.Canvas));
        Assert.Empty(bed.OverlaysOf<LandingPageOverlay>());
        Assert.Equal(0, counter.Presses);

        // 120 frames are the full 2 s to the close button, so it is up however much of that time
        // had already passed.
        bed.Step(120);
        bed.Click(FullScreenAdOverlay.CloseRect(bed.Engine.Canvas));
        Assert.Equal("closed", bed.Journal.Texts[^1]);
        // This is the point that was ignored under the ad. The count going to 1 proves the counter
        // works, so the zeros above do mean that the pointer was withheld.
        bed.Click(new Vector2(30, 30));
        Assert.Equal(1, counter.Presses);
    }

    /// <summary>
    /// The game under a full-screen ad holds still: a drag the player had going when the ad came
    /// up is never heard to end (so it fires nothing), the ad's own clicks work, and the game
    /// hears the pointer again once the ad has gone.
    /// </summary>
    [Fact]
    public void ADragUnderAnAdThatComesUp_IsDroppedByTheHeldGame_AndTheAdStillGetsItsOwnClicks()
    {
        using var bed = WithPlayer();
        var counter = bed.Test.Add(bed.Test.Scene, "counter", new EdgeCounter());
        // Held from the first frame, so the press reaches the game before the ad is even loaded.
        var button = new HeldButton { Held = true, At = new Vector2(100, 100) };
        // From here the pointer comes from this button alone, so the test sets Held and At itself
        // to press, hold and let go in separate frames.
        bed.Engine.InputSource = button;
        var ad = bed.Ads.Admob.CreateInterstitial("inter-unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        Assert.Equal((1, 0), (counter.Downs, counter.Ups)); // the player is dragging

        ad.Show();
        bed.StepUntil("opening");
        bed.Step(30);
        Assert.Equal((1, 0), (counter.Downs, counter.Ups)); // the game holds still under the ad
        button.Held = false;
        // The release happens in the first of these frames; the rest bring the ad past its 2 s, so
        // the close button is up for the next press.
        bed.Step(120);
        Assert.Equal(["loaded", "opening"], bed.Journal.Texts); // a release alone is no click

        var canvas = bed.Engine.Canvas;
        // CloseRect is in canvas coordinates, while the input source reports screen positions, so
        // the centre has to be converted.
        button.At = canvas.ToScreen(FullScreenAdOverlay.CloseRect(canvas).Center);
        button.Held = true;
        bed.Step(5);
        button.Held = false;
        bed.Step(1);
        Assert.Equal(["loaded", "opening", "closed"], bed.Journal.Texts);
        // Two frames with the button up let the game run again and would show a leftover press or
        // release reaching it late.
        bed.Step(2);
        Assert.Equal((1, 0), (counter.Downs, counter.Ups)); // the ad's press and release were the ad's

        // A fresh press and release, both heard: Downs goes from 1 to 2 and Ups from 0 to 1. Ups
        // stays one behind because the first drag's release was dropped under the ad.
        button.Held = true;
        bed.Step(1);
        button.Held = false;
        bed.Step(1);
        Assert.Equal((2, 1), (counter.Downs, counter.Ups));
    }

    /// <summary>
    /// Clicks the same spot twice, once straight after opening and once after the 2 s, so that only
    /// the elapsed time explains the different results.
    /// </summary>
    [Fact]
    public void TheCloseButton_DoesNothingBeforeItAppears_AndWithAPlayerTheAdNeverClosesByItself()
    {
        using var bed = WithPlayer();
        ShownInterstitial(bed);
        var ad = bed.Single<InterstitialOverlay>();
        var close = FullScreenAdOverlay.CloseRect(bed.Engine.Canvas);

        bed.Click(close);
        // 600 frames are 10 s, far beyond the 2 s to the close button. The ad must still be the
        // same object, which shows that neither the early click nor the waiting closed it.
        bed.Step(60 * 10);
        Assert.Same(ad, bed.Single<InterstitialOverlay>());
        Assert.DoesNotContain("closed", bed.Journal.Texts);

        bed.Click(close);
        Assert.Empty(bed.OverlaysOf<InterstitialOverlay>());
        Assert.Equal(["loaded", "opening", "closed"], bed.Journal.Texts);
    }

    /// <summary>
    /// Plays two videos on one ad object. The first is closed at 2.5 s, between the close button at
    /// 2 s and the end at 3 s; the second is closed only after its reward.
    /// </summary>
    [Fact]
    public void APlayerClosingARewardedVideoEarly_GetsNoReward_AndOneWhoWaitsGetsIt()
    {
        using var bed = WithPlayer();
        var ad = bed.Ads.Admob.CreateRewardedAd("reward-unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        bed.StepUntil("opening");
        var video = bed.Single<RewardedVideoOverlay>();
        bed.Step(150); // 2.5 s of 3: the close button is up, the video is not over
        bed.Click(FullScreenAdOverlay.CloseRect(bed.Engine.Canvas));
        Assert.Equal(["loaded", "opening", "closed"], bed.Journal.Texts);

        // Clearing lets the second list start from nothing. The ad must be loaded again, since
        // showing it used up the first load.
        bed.Journal.Clear();
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        bed.StepUntil("opening");
        video = bed.Single<RewardedVideoOverlay>();
        // Waiting for the reward puts the click after the video's end. The list below also fixes
        // the order: the reward is told before the close.
        bed.StepUntil("reward:Reward(coins, 10)");
        bed.Click(FullScreenAdOverlay.CloseRect(bed.Engine.Canvas));
        Assert.Equal(["loaded", "opening", "reward:Reward(coins, 10)", "closed"], bed.Journal.Texts);
    }

    /// <summary>A rewarded video of each network, shown to a player, with what it told the app journaled.</summary>
    private static void ShowRewarded(AdTestBed bed, string network)
    {
        // Each branch attaches its recorder before the load or initialisation that produces
        // events, and returns once the network reports that the video has started. Callers can
        // therefore count frames from the same point whatever the network.
        switch (network)
        {
            case "Admob":
                var ad = bed.Ads.Admob.CreateRewardedAd("reward-unit").Record(bed.Journal);
                ad.Load(new());
                bed.StepUntil("loaded");
                ad.Show();
                bed.StepUntil("opening");
                break;
            case "TopOn":
                var topOn = bed.Ads.TopOn;
                // TopOn is initialised first and takes the unit id on both Load and Show, where
                // Admob hands out an object for each ad.
                topOn.Initialize("id", "key");
                topOn.RewardedVideo.SetListener(new TopOnRecorder(bed.Journal));
                topOn.RewardedVideo.Load("reward-unit", new Dictionary<string, object>());
                bed.StepUntil("l.onRewardedVideoAdLoaded:reward-unit");
                topOn.RewardedVideo.Show("reward-unit");
                bed.StepUntil("l.onRewardedVideoAdPlayStart:reward-unit");
                break;
            default:
                var unity = bed.Ads.Unity;
                unity.AddListener(new UnityRecorder(bed.Journal));
                // There is no load call for Unity here: after Initialize the placement named in
                // the settings reports itself ready, and only then is it shown.
                unity.Initialize("4100001", testMode: true);
                bed.StepUntil("u.ready:rewardedVideo");
                unity.Show("rewardedVideo");
                bed.StepUntil("u.start:rewardedVideo");
                break;
        }
    }

    /// <summary>
    /// All three networks get the same 2 s to the close button and 3 s of video, so one set of
    /// frame counts fits each of them. Unity's placement is declared under "units" with its format,
    /// and its initialisation takes no time.
    /// </summary>
    private const string RewardedForAll = """
        { "Admob": { "fillRate": 1, "loadSeconds": 0.1, "closeButtonSeconds": 2, "videoSeconds": 3 },
          "TopOn": { "fillRate": 1, "loadSeconds": 0.1, "closeButtonSeconds": 2, "videoSeconds": 3 },
          "Unity": { "fillRate": 1, "loadSeconds": 0.1, "initSeconds": 0, "closeButtonSeconds": 2, "videoSeconds": 3,
                     "units": { "rewardedVideo": { "format": "rewardedVideo" } } } }
        """;

    /// <summary>
    /// Each network words an unrewarded close differently: Admob sends "closed" with no reward
    /// entry before it, TopOn's close text ends in False, and Unity finishes as Skipped.
    /// </summary>
    public static TheoryData<string, string[]> BackKeyOnRewardedVideos => new()
    {
        // what the network told the app after the back key went to its video in its first second, at 2.5 s and after its end
        { "Admob", ["closed"] },
        { "TopOn", ["l.onRewardedVideoAdPlayClosed:reward-unit:False"] },
        { "Unity", ["u.finish:rewardedVideo:Skipped"] },
    };

    /// <summary>
    /// The back key goes to the ad over the game, as on a phone: before its close button it does
    /// nothing, after it it closes the ad as the close button does, so a video closed before its
    /// end gives no reward.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackKeyOnRewardedVideos))]
    public void TheBackKey_ClosesAFullScreenAdOnceItCanBeClosed_AndAVideoClosedSoGivesNoReward(string network, string[] closedEarly)
    {
        using var bed = WithPlayer(RewardedForAll);
        ShowRewarded(bed, network);
        var video = bed.Single<RewardedVideoOverlay>();
        Assert.True(video.PausesGame);
        // The networks journal different numbers of entries while starting, so the count so far is
        // kept and only what comes after it is compared.
        int told = bed.Journal.Texts.Count;

        bed.Test.PressKey(Key.Escape); // the close button is not up yet
        bed.Step(5);
        Assert.False(video.IsClosed);
        Assert.Equal(told, bed.Journal.Texts.Count);

        // With the 5 frames above this makes at least 145 since the start, past the 120 of the
        // close button and short of the 180 at which the video would end and give its reward.
        bed.Step(140); // 2.5 s of 3: the close button is up, the video is not over
        bed.Test.PressKey(Key.Escape);
        bed.Step(2);

        Assert.True(video.IsClosed);
        Assert.Empty(bed.OverlaysOf<RewardedVideoOverlay>());
        // Texts containing "Clicked" are left out, so the comparison rests on how the video was
        // reported closed.
        Assert.Equal(closedEarly, bed.Journal.Texts.Skip(told).Where(t => !t.Contains("Clicked", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With the page on top of the ad, the back key must reach the topmost overlay only. The last
    /// entry still being "leaving" shows that the ad reported no close.
    /// </summary>
    [Fact]
    public void TheBackKey_OnTheAdvertisersPage_ComesBackToTheAd()
    {
        using var bed = WithPlayer();
        ShownInterstitial(bed);
        var ad = bed.Single<InterstitialOverlay>();
        bed.Click(ad.BodyRect(bed.Engine.Canvas));
        var page = bed.Single<LandingPageOverlay>();
        Assert.True(page.PausesGame);

        bed.Test.PressKey(Key.Escape);
        bed.Step(1);

        Assert.True(page.IsClosed);
        Assert.False(ad.IsClosed); // one back key, one step back
        Assert.Equal("leaving", bed.Journal.Texts[^1]);
    }

    /// <summary>
    /// A banner takes its room from one edge without pausing the game. If it were 50 high on a
    /// canvas of 800, the free area would be 750 high, starting at 50 for a banner at the top and
    /// at 0 for one at the bottom.
    /// </summary>
    [Theory]
    [InlineData(AdmobBannerPosition.Top)]
    [InlineData(AdmobBannerPosition.Bottom)]
    public void ABanner_SaysWhichStripAlongItsEdgeItCovers_AndLeavesTheGameRunning(AdmobBannerPosition position)
    {
        using var bed = new AdTestBed(Slow);
        bed.Ads.Admob.CreateBannerView("banner-unit", AdmobBannerSize.Standard, position).Record(bed.Journal).Load(new());
        bed.StepUntil("loaded");
        var banner = bed.Single<BannerOverlay>();
        var canvas = bed.Engine.Canvas;

        Assert.False(banner.PausesGame);
        Assert.Equal(banner.Bounds(canvas), banner.EdgeStrip(canvas));
        var free = bed.Engine.UncoveredArea();
        Assert.Equal(canvas.Size.Y - banner.Bounds(canvas).Height, free.Height, 0.01);
        Assert.Equal(position == AdmobBannerPosition.Top ? banner.Bounds(canvas).Bottom : 0, free.Y, 0.01);
    }

    /// <summary>
    /// A banner doesn't own the pointer, so one click does two things: it opens the banner's page
    /// and is also counted by the game.
    /// </summary>
    [Fact]
    public void ABannerClick_IsTheBannersClick_WhileTheGameStillGetsThePointer()
    {
        using var bed = WithPlayer();
        var counter = bed.Test.Add(bed.Test.Scene, "counter", new PressCounter());
        bed.Ads.Admob.CreateBannerView("banner-unit", AdmobBannerSize.Standard, AdmobBannerPosition.Bottom).Record(bed.Journal).Load(new());
        bed.StepUntil("loaded");
        var banner = bed.Single<BannerOverlay>();

        bed.Click(banner.Bounds(bed.Engine.Canvas));
        Assert.Equal(["loaded", "opening", "leaving"], bed.Journal.Texts);
        Assert.Equal(1, counter.Presses);
        // An Admob banner reports "closed" when the player comes back from its page, not when the
        // banner goes away; it is still up for the next step.
        bed.Click(LandingPageOverlay.BackButtonRect(bed.Engine.Canvas));
        Assert.Equal("closed:AdmobEvent(closed, banner-unit)", bed.Journal.Texts[^1]);

        // Under a full-screen ad the banner hears nothing.
        bed.Journal.Clear();
        // This helper adds the interstitial's own "loaded" and "opening" to the cleared journal.
        // Skipping those two below means that a further "opening" could only come from the banner.
        ShownInterstitial(bed);
        bed.Click(banner.Bounds(bed.Engine.Canvas));
        Assert.DoesNotContain("opening", bed.Journal.Texts.Skip(2));
    }

    /// <summary>
    /// In TopOn, loading a banner doesn't put it up, so Show is called after the load event and one
    /// frame is run before the overlay is looked for.
    /// </summary>
    [Fact]
    public void ATopOnBannersCloseButton_TappedByThePlayer_TakesTheBannerDown()
    {
        using var bed = WithPlayer();
        var topOn = bed.Ads.TopOn;
        topOn.Initialize("id", "key");
        topOn.Banner.SetListener(new TopOnRecorder(bed.Journal));
        topOn.Banner.Load("b", new Dictionary<string, object>());
        bed.StepUntil("l.onAdLoad:b");
        topOn.Banner.Show("b", TopOnBannerPosition.Top);
        bed.Step(1);
        var banner = bed.Single<BannerOverlay>();

        bed.Click(banner.CloseRect(bed.Engine.Canvas));
        // The tap must count as a close only. The close button lies on the banner, so the next
        // check makes sure that it wasn't reported as an ad click too.
        Assert.Equal("l.onAdCloseButtonTapped:b", bed.Journal.Texts[^1]);
        Assert.DoesNotContain("l.onAdClick:b", bed.Journal.Texts);
        Assert.Empty(bed.Engine.Overlays);
    }

    [Theory]
    [InlineData(AdmobBannerPosition.Top)]
    [InlineData(AdmobBannerPosition.Bottom)]
    public void ABanner_DrawsAStripAtItsEdge_WithTheNetworkTheUnitAndTestAd(AdmobBannerPosition position)
    {
        using var bed = new AdTestBed(Slow);
        bed.Ads.Admob.CreateBannerView("ca-app-pub-0000000000000000/1111111111", AdmobBannerSize.Standard, position).Record(bed.Journal).Load(new());
        bed.StepUntil("loaded");
        var painter = new RecordingPainter();
        var canvas = bed.Engine.Canvas;
        var banner = bed.Single<BannerOverlay>();
        banner.Draw(painter, canvas);

        // The strip's background has to be the first fill drawn, since the test takes the first
        // recorded rectangle as the strip.
        var strip = painter.Fills[0].Rect;
        Assert.Equal(banner.Bounds(canvas), strip);
        Assert.Equal(position == AdmobBannerPosition.Top ? 0 : canvas.Size.Y - strip.Height, strip.Y, 0.01);
        Assert.True(painter.DrewText("Test Ad"));
        Assert.True(painter.DrewText("Admob test banner"));
        Assert.True(painter.DrewText("ca-app-pub-0000000000000000/1111111111"));
        // Only the centre of each text's rectangle is tested, so a rectangle may reach past the
        // strip's edge and still pass.
        Assert.All(painter.Texts, t => Assert.True(strip.Contains(t.Rect.Center), $"'{t.Text}' is drawn outside the strip"));
    }

    /// <summary>
    /// Draws the ad by hand into recording painters, once just after opening, when the countdown
    /// reads 2, and once after 120 frames, when the close icon must have appeared.
    /// </summary>
    [Fact]
    public void AnInterstitial_CountsDownToItsCloseButton_ThenDrawsIt()
    {
        using var bed = WithPlayer();
        ShownInterstitial(bed);
        var ad = bed.Single<InterstitialOverlay>();
        var canvas = bed.Engine.Canvas;

        var before = new RecordingPainter();
        ad.Draw(before, canvas);
        Assert.True(before.DrewText("2"));
        Assert.DoesNotContain(before.Icons, i => i.Name == "close");
        Assert.True(before.DrewText("Admob"));
        Assert.True(before.DrewText("inter-unit"));
        Assert.True(before.DrewText("Test Ad"));

        bed.Step(120);
        // A new painter keeps this drawing's calls apart from the earlier ones, so the icon found
        // was drawn now.
        var after = new RecordingPainter();
        ad.Draw(after, canvas);
        var close = Assert.Single(after.Icons, i => i.Name == "close");
        Assert.True(FullScreenAdOverlay.CloseRect(canvas).Contains(close.Rect.Center));
    }

    /// <summary>
    /// Steps the 3 s video one second at a time. The countdown reads 2 s, then 1 s, and at 180
    /// frames the end card takes its place.
    /// </summary>
    [Fact]
    public void ARewardedVideo_DrawsItsProgressAndCountdown_ThenItsEndCard()
    {
        using var bed = WithPlayer();
        var ad = bed.Ads.Admob.CreateRewardedAd("reward-unit").Record(bed.Journal);
        ad.Load(new());
        bed.StepUntil("loaded");
        ad.Show();
        bed.StepUntil("opening");
        var video = bed.Single<RewardedVideoOverlay>();
        var canvas = bed.Engine.Canvas;

        bed.Step(60);
        var early = new RecordingPainter();
        video.Draw(early, canvas);
        Assert.True(early.DrewText("Reward in 2 s"));
        float earlyBar = ProgressWidth(early, video, canvas);

        bed.Step(60);
        var later = new RecordingPainter();
        video.Draw(later, canvas);
        Assert.True(later.DrewText("Reward in 1 s"));
        // The bar stands at one third after 60 frames and two thirds after 120, so its width must
        // double. The last argument is an int, so xUnit compares to one decimal place rather than
        // within 1.
        Assert.Equal(earlyBar * 2, ProgressWidth(later, video, canvas), 1);

        bed.Step(60);
        var end = new RecordingPainter();
        video.Draw(end, canvas);
        Assert.True(end.DrewText("Reward earned"));
        Assert.True(end.DrewText("You earned 10 coins"));
    }

    // The bar's fill is the rectangle in the network's on-primary colour just above the video's bottom edge.
    private static float ProgressWidth(RecordingPainter p, RewardedVideoOverlay video, UiCanvas canvas)
    {
        var body = video.BodyRect(canvas);
        return p.Fills.Where(f => f.Color == video.Theme.OnPrimary && Math.Abs(f.Rect.Bottom - (body.Bottom - 26)) < 1).Select(f => f.Rect.Width).Single();
    }
}
