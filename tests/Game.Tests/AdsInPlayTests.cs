using BallGame.game;
using Game.Tests.Support;
using Platform.FrameLoop;
using Platform.Input;
using Platform.UI;

namespace Game.Tests;

/// <summary>
/// The ads as a player meets them in a level: the banner during play beside the HUD, a
/// full-screen ad holding the level still, the back key going to the ad, and the hint video's
/// reward told in the game's words.
/// </summary>
public class AdsInPlayTests
{
    /// <summary>Every network fills after 0.2 s; the hint video runs 4 s, closable after 1 s; interstitials closable after 1 s.</summary>
    private const string QuickNetworks = """
        {
          "seed": 9,
          "Admob": { "fillRate": 1, "loadSeconds": 0.2, "initSeconds": 0.1, "closeButtonSeconds": 1, "videoSeconds": 4 },
          "TopOn": { "fillRate": 1, "loadSeconds": 0.2, "closeButtonSeconds": 1, "videoSeconds": 4 },
          "Unity": { "fillRate": 1, "loadSeconds": 0.2, "initSeconds": 0.1, "closeButtonSeconds": 1, "videoSeconds": 4,
                     "units": { "video": { "format": "interstitial" }, "rewardedVideo": { "format": "rewardedVideo" }, "banner": { "format": "banner" } } }
        }
        """;

    private static GameFixture Level(TempFolder data, string level = "1", bool player = false)
    {
        File.WriteAllText(Path.Combine(data.Path, "adsim.json"), QuickNetworks);
        var g = new GameFixture(level, data.Path);
        g.Engine.Ads.PlayerPresent = player;
        g.Step(2);
        return g;
    }

    private static int FullScreen(Engine engine) => engine.Overlays.Count(o => o.PausesGame && !o.IsClosed);

    private static UiRect RectOf(GameFixture g, string name) =>
        (g.Scene.Find(name)?.Ui ?? throw new InvalidOperationException("no " + name)).ResolveRect(g.Engine.Canvas.Size);

    /// <summary>
    /// The level's last cube knocked out, then the hint video asked for before the 3-second check:
    /// the level used to be won behind the video, with the level-end interstitial opening over it.
    /// Under the video the level holds still; it is decided after, and its ad comes alone.
    /// </summary>
    [Fact]
    public void UnderTheHintVideo_TheLevelHoldsStill_AndItsEndAdComesOnlyAfterTheVideo()
    {
        using var data = new TempFolder("ads-in-play");
        using var g = Level(data);
        g.StartLevel();
        g.StepSeconds(1); // the ads load
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        Assert.True(g.StepUntil(() => g.Enemies == 0, 5));
        g.Behaviour<HintButton>().RequestHint();
        g.Step(2);
        Assert.Equal(1, FullScreen(g.Engine));

        int most = 0;
        bool wonUnderVideo = false;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            g.Step();
            int up = FullScreen(g.Engine);
            most = Math.Max(most, up);
            wonUnderVideo |= up > 0 && g.Canvas.winPanel!.ActiveSelf && !g.EventNames().Contains("iner_trigger");
        }

        Assert.Equal(1, most);
        Assert.False(wonUnderVideo, "the level was won while the hint video was up");
        Assert.True(g.Canvas.winPanel!.ActiveSelf);
        Assert.Contains("iner_trigger", g.EventNames()); // the level-end ad did show, on its own
        Assert.Equal(0, FullScreen(g.Engine));
    }

    public static TheoryData<string, bool, int> HintEndings => new()
    {
        // how the player left the hint video, whether a ball came, the balls then
        { "watched to its end", true, 5 },
        { "closed early with the back key", false, 4 },
    };

    /// <summary>
    /// A hint video watched to its end gives one ball, and the game says so in its own words once
    /// the video has gone; closed early with the back key (as with its close button) it gives none.
    /// </summary>
    [Theory]
    [MemberData(nameof(HintEndings))]
    public void TheHintVideo_GivesOneBallWhenWatched_AndTheGameSaysPlusOneBall(string ending, bool rewarded, int balls)
    {
        using var data = new TempFolder("ads-in-play");
        using var g = Level(data, "3", player: true);
        g.StartLevel();
        g.StepSeconds(1);
        int before = g.Manager.noOfBalls;
        g.Behaviour<HintButton>().RequestHint();
        g.Step(2);
        var video = Assert.Single(g.Engine.Overlays, o => o.PausesGame);

        if (rewarded) g.StepSeconds(4.2);
        else g.StepSeconds(1.5);
        g.PressKey(Key.Escape);
        g.Step(3);

        Assert.True(video.IsClosed, ending);
        Assert.Equal("3", g.Engine.Scenes.ActiveSceneName); // the key went to the video, not the level
        Assert.Equal(balls, g.Manager.noOfBalls);
        Assert.Equal(before + (rewarded ? 1 : 0), g.Manager.noOfBalls);
        var notices = g.Engine.Overlays.OfType<NoticeOverlay>().Select(n => n.Text).ToList();
        Assert.Equal(rewarded ? ["+1 ball"] : [], notices);
    }

    /// <summary>
    /// One back key during the level-end interstitial used to open the selection screen behind
    /// the ad, a second quit the game, and the won level was never stored. The key goes to the ad.
    /// </summary>
    [Fact]
    public void TheBackKeyDuringTheLevelEndAd_GoesToTheAd_AndTheWonLevelIsStoredByNext()
    {
        using var data = new TempFolder("ads-in-play");
        using var g = Level(data, player: true);
        g.StartLevel();
        g.StepSeconds(1);
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        Assert.True(g.StepUntil(() => FullScreen(g.Engine) == 1, 10), "the level-end ad did not come");

        g.PressKey(Key.Escape); // before its close button: nothing
        g.PressKey(Key.Escape);
        Assert.Equal(1, FullScreen(g.Engine));
        g.StepSeconds(1.2);
        g.PressKey(Key.Escape); // now it closes
        g.Step(2);

        Assert.Equal(0, FullScreen(g.Engine));
        Assert.False(g.Engine.QuitRequested);
        Assert.Equal("1", g.Engine.Scenes.ActiveSceneName);
        Assert.True(g.Canvas.winPanel!.ActiveSelf);
        g.Canvas.NextLevel();
        g.Step(2);
        Assert.Equal(("2", "1", 1), (g.Engine.Scenes.ActiveSceneName, g.Engine.Preferences.GetString("Level"), g.Pref("1")));
    }

    /// <summary>
    /// The banner comes up with the level's first start, and while it is up the level's canvas
    /// is laid out clear of its strip: no button or number under it, the hint button whole.
    /// </summary>
    [Fact]
    public void DuringPlay_ABannerIsUp_AndTheHudAndHintButtonKeepClearOfIt()
    {
        using var data = new TempFolder("ads-in-play");
        using var g = Level(data);
        var free = g.Engine.UncoveredArea();
        var hintAlone = RectOf(g, "HintButton");
        var canvas = g.Engine.Canvas;
        Assert.Equal(canvas.Size.Y, free.Height); // no banner before the level starts

        g.StartLevel();
        Assert.True(g.StepUntil(() => g.Engine.UncoveredArea().Height < canvas.Size.Y, 5), "no banner came up");
        g.StepSeconds(2); // both networks' banners have answered: the position keeps one
        free = g.Engine.UncoveredArea();
        var hint = RectOf(g, "HintButton");
        var score = RectOf(g, "ScoreValue");

        Assert.True(hint.Bottom <= free.Bottom && hint.Y >= free.Y, $"the hint button {hint} is not clear of the banner (free {free})");
        Assert.True(score.Y >= free.Y && score.Bottom <= free.Bottom, $"the score {score} is not clear of the banner (free {free})");
        Assert.Equal(hintAlone.Height, hint.Height, 0.01); // moved, not squeezed
        Assert.Equal(canvas.Size.Y - free.Bottom, hintAlone.Bottom - hint.Bottom, 0.01);
    }
}
