/*
 * Shows a banner, an interstitial and a rewarded video over one drawn level and checks the
 * resulting pixels. Each test builds an AdStage, takes a frame of the bare level as its baseline,
 * and loads an ad controller with a Heard listener. It then runs frames until the listener has
 * recorded the expected callback, since loading and opening take game time. The final frame is
 * saved as a PNG before the checks run, so the picture exists even when they fail. The checks
 * compare hue, brightness and changed pixels at fixed positions, which hold for the 540×960 window
 * and the ad timings in Networks.
 */
using Nubo.advertisement;
using Nubo.advertisement.Admob;
using Nubo.advertisement.TopOn;
using Nubo.advertisement.Unity;
using OutsideWorld;
using OutsideWorld.Ads.Settings;
using Platform.Desktop.Capture;
using Platform.Desktop.Tests.Support;
using Platform.Json;
using XnaColor = Microsoft.Xna.Framework.Color;
using static Platform.Desktop.Tests.Support.Pixels;

namespace Platform.Desktop.Tests.Ads;

/// <summary>
/// Each kind of on-screen ad, shown through the SDK's adapters by the simulated networks over a
/// level, drawn offscreen. The frames are saved as "ads-*.png" in the test output's screenshots folder.
/// </summary>
[Collection(RenderedCollection.Name)]
public class AdScreenshotTests
{
    /// <summary>
    /// Half of the 1080-unit reference width, so one reference unit is half a pixel. The pixel
    /// positions in the tests are worked out for this size and must be recalculated if it changes.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    /// <summary>Quick fills; full-screen ads stay up long after their close button appears, so a frame can catch them.</summary>
    private const string Networks = """
        {
          "seed": 4,
          "Admob": { "fillRate": 1, "loadSeconds": 0.1, "autoCloseSeconds": 60 },
          "TopOn": { "fillRate": 1, "loadSeconds": 0.1, "autoCloseSeconds": 60 },
          "Unity": { "initSeconds": 0, "fillRate": 1, "loadSeconds": 0.1, "autoCloseSeconds": 60,
                     "units": { "rewardedVideo": { "format": "rewardedVideo", "videoSeconds": 10 } } }
        }
        """;

    /// <summary>A level as the game builds it: the field, the ball and a pyramid of cubes, with the level's name above.</summary>
    private static readonly string Level = $$"""
        {
          "camera": { "position": [0, 15, -6.5], "lookAt": [0, 0, 9], "fov": 60, "near": 0.3, "far": 300, "background": [0.16, 0.2, 0.33] },
          "fog": { "color": [0.16, 0.2, 0.33], "start": 24, "end": 120 },
          "light": { "direction": [-0.35, -1, 0.45], "color": [1, 0.97, 0.92], "ambient": [0.5, 0.52, 0.6] },
          "materials": { "bgCube": [1.0, 0.45, 0.4], "baseTower": [0.16, 0.2, 0.33], "wall": [0.98, 0.98, 1.0], "enemy": [1.0, 0.97, 0.82], "ball": [0.97, 0.97, 1.0] },
          "objects": [
            { "name": "BaseTower", "position": [0, -8.5, 8.5], "scale": [9.6, 16, 23], "mesh": "cube", "material": "baseTower" },
            { "name": "Floor", "position": [0, -0.49, 8.5], "scale": [8.6, 0.02, 21], "mesh": "cube", "material": "baseTower" },
            { "name": "WallLeft", "position": [-4.55, 0, 8.5], "scale": [0.5, 1, 21], "mesh": "cube", "material": "wall" },
            { "name": "WallRight", "position": [4.55, 0, 8.5], "scale": [0.5, 1, 21], "mesh": "cube", "material": "wall" },
            { "name": "WallBack", "position": [0, 0, 19.25], "scale": [9.6, 1, 0.5], "mesh": "cube", "material": "wall" },
            { "name": "WallFront", "position": [0, 0, -2.25], "scale": [9.6, 1, 0.5], "mesh": "cube", "material": "wall" },
            { "name": "BackgroundCube", "position": [0, 6, 95], "rotation": [0, 35, 20], "scale": 55, "mesh": "cube", "material": "bgCube" },
            { "name": "Ball", "position": [0, 0, 0], "mesh": "sphere", "material": "ball" },
            {{string.Join(",\n    ", Pyramid())}},
            { "name": "Canvas", "ui": { "kind": "canvas" }, "children": [
              { "name": "LevelName", "ui": { "kind": "label", "text": "Level 6", "fontSize": 84, "color": [1, 1, 1], "outline": true, "anchor": [0.5, 0], "size": [900, 140], "pos": [0, 420] } },
              { "name": "Hint", "ui": { "kind": "label", "text": "Drag to aim, release to shoot", "fontSize": 52, "color": [1, 1, 1], "outline": true, "anchor": [0.5, 1], "size": [1000, 100], "pos": [0, -360] } }
            ] }
          ]
        }
        """;

    /// <summary>
    /// Yields 15 cubes in five rows of one to five, each row centred on x = 0. In row 4, for
    /// example, x runs from -2.5 to 2.5 in steps of 1.25, and z is 9 + 4 × 1.15 = 13.6. Level joins
    /// the pieces with commas when the class is initialised. Numbers are formatted with the
    /// invariant culture because a decimal comma would break the JSON.
    /// </summary>
    private static IEnumerable<string> Pyramid()
    {
        int n = 0;
        for (int row = 0; row < 5; row++)
            for (int i = 0; i <= row; i++)
            {
                float x = (i - row / 2f) * 1.25f, z = 9 + row * 1.15f;
                yield return $$"""{ "name": "Enemy{{++n}}", "position": [{{x.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0, {{z.ToString(System.Globalization.CultureInfo.InvariantCulture)}}], "scale": 0.9, "mesh": "cube", "material": "enemy" }""";
            }
    }

    /// <summary>
    /// Builds the settings of one ad. The extra text is pasted straight after the showTimes value,
    /// so it has to begin with a comma, as the banner test's bannerPosition does.
    /// </summary>
    private static JsonDoc Entry(string adid, string extra = "") =>
        JsonDoc.Parse($$"""{"adid":"{{adid}}","loadSecond":0,"showTimes":0{{extra}}}""");

    /// <summary>A rendered level with the simulated networks started and the SDK talking to this engine.</summary>
    private sealed class AdStage : IDisposable
    {
        /// <summary>
        /// The order matters: the engine is made current before the level is loaded and the
        /// networks are initialised, so that the SDK's calls reach this stage's engine and not one
        /// left by another test.
        /// </summary>
        public AdStage()
        {
            Game = new RenderedGame(Width, Height, world: new DesktopWorld(AdSimSettings.Parse(Networks)));
            Game.Engine.MakeCurrent();
            Game.Load(Level);
            Game.Engine.Ads.TopOn.Initialize("a6500000000001", "k-test");
            Game.Engine.Ads.Unity.Initialize("4100001", testMode: true);
        }

        public RenderedGame Game { get; }

        /// <summary>Runs frames without reading them back until <paramref name="condition"/> holds.</summary>
        public void Until(Func<bool> condition, string what, int maxFrames = 600)
        {
            // The condition is tested before each frame, so one that already holds runs no frame,
            // and once more after the loop, so one met by the last frame still passes. At 60
            // frames a second the default limit is 10 seconds of game time.
            for (int i = 0; i < maxFrames && !condition(); i++) Game.Game.RunOneFrame();
            Assert.True(condition(), what + " did not happen");
        }

        /// <summary>
        /// Advances game time by counting frames at 60 a second, whatever the machine's speed: 0.2
        /// seconds is 12 frames and 2.5 seconds is 150. Rounding keeps a product such as 11.999
        /// from losing a frame.
        /// </summary>
        public void Seconds(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++) Game.Game.RunOneFrame();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>Which of a controller's base handlers have run.</summary>
    private sealed class Heard : AdvertControllerListener
    {
        /// <summary>
        /// Callbacks in the order they arrive. A test passes the same listener to load and show, so
        /// entries from both gather here.
        /// </summary>
        public List<string> Calls { get; } = [];

        public void onAdLoaded(AdvertBaseController controller) => Calls.Add("loaded");
        public void onAdShowed(AdvertBaseController controller) => Calls.Add("showed");
        public void onAdClicked(AdvertBaseController controller) => Calls.Add("clicked");
        public void onAdRewarded(AdvertBaseController controller, string? message) => Calls.Add("rewarded");
        /// <summary>
        /// Keeps the error text in the entry. A failed load therefore never satisfies a wait for
        /// "loaded", and Until fails once its frames run out.
        /// </summary>
        public void onAdError(AdvertBaseController controller, string? error) => Calls.Add("error " + error);
        public void onAdFinish(AdvertBaseController controller) => Calls.Add("finish");
    }

    private static void Save(FramePixels frame, string name) => frame.SavePng(Path.Combine(AppContext.BaseDirectory, "screenshots", name));

    /// <summary>
    /// Averages hue as an angle: each coloured pixel adds a unit vector, and the direction of the
    /// sum is the mean. A plain average would turn 350° and 10° into 180°, while the vectors give
    /// 0°. Every second pixel in both directions is sampled. With no coloured pixel the result is 0
    /// and so is the share, which is why callers check the share as well.
    /// </summary>
    private static float MeanHue(FramePixels f, int x0, int y0, int x1, int y1, out float saturatedShare)
    {
        float sx = 0, sy = 0;
        int saturated = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                all++;
                var c = f[x, y];
                float h = Hue(c);
                float max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                // Greys have no usable hue, so white text and dark edges are left out of the mean.
                // They still count in the total, which lowers the share.
                if (float.IsNaN(h) || max - min < 60) continue;
                saturated++;
                sx += MathF.Cos(h * MathF.PI / 180);
                sy += MathF.Sin(h * MathF.PI / 180);
            }
        saturatedShare = saturated / (float)all;
        float mean = MathF.Atan2(sy, sx) * 180 / MathF.PI;
        // Atan2 gives -180° to 180°; negative angles are moved up by a full turn, so -144° becomes
        // 216°, the blue the AdMob checks look for.
        return mean < 0 ? mean + 360 : mean;
    }

    /// <summary>
    /// Samples the same two-pixel grid as MeanHue. The area must not be empty, because the sum is
    /// divided by the number of samples.
    /// </summary>
    private static float MeanBrightness(FramePixels f, int x0, int y0, int x1, int y1)
    {
        float sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2, n++) sum += Brightness(f[x, y]);
        return sum / n;
    }

    [Fact]
    public void Banners_ATopOnBannerAtTheTop_AndAnAdmobBannerAtTheBottom_OverTheLevel()
    {
        using var stage = new AdStage();
        var level = stage.Game.Frame();
        // The top banner is given its position in its settings, while the bottom one names none
        // and is expected at the foot of the screen.
        var top = new AdvertTopOnBannerController(Entry("b6500000000101", """, "bannerPosition": "TopCenter" """), "Cube Knockout", "desc", false);
        var bottom = new AdvertAdmobBannerController(Entry("ca-app-pub-3000000000000001/2000000101"), "Cube Knockout", "desc", false);

        var (topHeard, bottomHeard) = (new Heard(), new Heard());
        top.load(null, topHeard);
        bottom.load(null, bottomHeard);
        stage.Until(() => topHeard.Calls.Contains("loaded") && bottomHeard.Calls.Contains("loaded"), "both banners loading");
        stage.Seconds(0.2);
        var frame = stage.Game.Frame();
        Save(frame, "ads-banners.png");

        Check("ads-banners", () =>
        {
            // TopOn's strip: the screen's width, 100 pixels high, in TopOn's orange.
            Assert.InRange(HueDistance(MeanHue(frame, 0, 0, Width, 100, out float topShare), 20), 0, 15);
            Assert.True(topShare > 0.6f, $"the top strip is mostly TopOn's colour ({topShare:P0})");
            // Requires more than 48,600 of the strip's 54,000 pixels to differ from the bare
            // level, so a strip that is see-through or too narrow fails.
            Assert.True(CountDifferent(level, frame, 0, 0, Width, 100) > Width * 100 * 0.9, "the top strip covers the level");
            // AdMob's standard banner: 320×50 points (1.5 pixels each here), centred at the bottom, in AdMob's blue.
            Assert.InRange(HueDistance(MeanHue(frame, 40, Height - 70, Width - 40, Height, out float bottomShare), 216), 0, 15);
            Assert.True(bottomShare > 0.5f, $"the bottom banner is mostly AdMob's colour ({bottomShare:P0})");
            // The banner is 480 pixels wide and so starts at x = 30, which leaves x = 5 outside
            // it. Its 75 pixels of height start at y = 885, just above the sampled area.
            Assert.True(Near(frame[5, Height - 30], level[5, Height - 30], 8), "beside the AdMob banner the level shows");
            // Between the two the level is untouched.
            Assert.Equal(0, CountDifferent(level, frame, 0, 110, Width, Height - 90));
        }, ("level", level), ("frame", frame));
    }

    [Fact]
    public void Interstitial_ACardOverTheDimmedLevel_WithItsCloseButtonUp()
    {
        using var stage = new AdStage();
        var level = stage.Game.Frame();
        var c = new AdvertAdmobInterstitialController(Entry("ca-app-pub-3000000000000001/2000000201"), "Cube Knockout", "desc", false);
        var heard = new Heard();
        c.load(null, heard);
        stage.Until(() => heard.Calls.Contains("loaded"), "the interstitial loading");

        // A true result means that the show was accepted. The opening itself is reported later
        // through the listener, so the test waits for "showed" before it counts seconds.
        Assert.True(c.show(null, heard));
        stage.Until(() => heard.Calls.Contains("showed"), "the interstitial opening");
        stage.Seconds(2.5); // past the close button's delay
        var frame = stage.Game.Frame();
        Save(frame, "ads-interstitial.png");

        Check("ads-interstitial", () =>
        {
            // Outside the card the level is dimmed, not hidden.
            float dimmed = MeanBrightness(frame, 0, 0, 30, Height), before = MeanBrightness(level, 0, 0, 30, Height);
            // The lower bound tells a dimmed level from a black screen, and the upper one demands
            // that at least 60% of the brightness is gone. The 30-pixel column at the left edge
            // lies beside the card.
            Assert.InRange(dimmed, 0.01f, before * 0.4f);
            // The card: white, with AdMob's blue header.
            Assert.True(Near(frame[60, 690], new XnaColor(255, 255, 255), 6), $"card body {frame[60, 690]}");
            Assert.InRange(HueDistance(MeanHue(frame, 60, 185, Width - 60, 205, out float share), 216), 0, 15);
            Assert.True(share > 0.5f, $"the header is AdMob's blue ({share:P0})");
        }, ("level", level), ("frame", frame));
    }

    [Fact]
    public void RewardedVideo_PlayingWithItsProgressBarPartlyFilled()
    {
        using var stage = new AdStage();
        var level = stage.Game.Frame();
        var c = new AdvertUnityRewardedVideoController(Entry("rewardedVideo"), "Cube Knockout", "desc", false);
        var heard = new Heard();
        c.load(null, heard);
        stage.Until(() => heard.Calls.Contains("loaded"), "the placement getting ready");

        Assert.True(c.show(null, heard));
        stage.Until(() => heard.Calls.Contains("showed"), "the video starting");
        stage.Seconds(4); // 4 of its 10 seconds
        var frame = stage.Game.Frame();
        Save(frame, "ads-rewarded.png");

        Check("ads-rewarded", () =>
        {
            // The bar runs across the video's foot: reference units 40 to 1040 across, 1227 to 1245 down; half of that here.
            const float Scale = Width / 1080f;
            // The middle of the bar: (1227 + 9) × 0.5 = 618.
            int y = (int)((1227 + 9) * Scale);
            // After about 4 of 10 seconds the fill ends near 40% of the bar, at x = 220. The
            // samples sit at 20% (x = 120) and 80% (x = 420), well away from that edge, so the few
            // frames spent waiting for the start cannot upset the result.
            var filled = frame[(int)((40 + 1000 * 0.2f) * Scale), y];
            var ahead = frame[(int)((40 + 1000 * 0.8f) * Scale), y];
            Assert.True(Near(filled, new XnaColor(255, 255, 255), 10), $"the played part is white ({filled})");
            Assert.True(Brightness(ahead) < 0.5f, $"the part still to play is the dim track ({ahead})");
            // The video covers the level completely.
            Assert.True(MeanBrightness(frame, 0, 0, Width, 100) < 0.1f, "the screen above the video is black");
            Assert.True(CountDifferent(level, frame) > Width * Height * 0.8, "the level is hidden");
        }, ("level", level), ("frame", frame));
    }
}
