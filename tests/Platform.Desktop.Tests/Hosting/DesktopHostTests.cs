/*
 * Runs DesktopHost from launch options to exit code and checks what it leaves behind: screenshots,
 * recorded sessions, log lines and the engine's frame count. The constructor writes a one-scene
 * game into a temporary folder, Bundle builds an engine with that scene loaded, and Run then draws
 * it offscreen until the frame limit or a quit. Run takes either a finished bundle or a function
 * that makes one while the window opens. Two small behaviours added to the scene make frames
 * distinguishable or end the run early. Tests share no files, because xUnit creates a new
 * instance, and so a new folder, for each.
 */
using OutsideWorld;
using Platform.Desktop.Tests.Support;
using Platform.Desktop.Windowing;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.SceneFiles;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using Platform.Testing;

namespace Platform.Desktop.Tests.Hosting;

/// <summary>The host as the game's program runs it: options in, a window offscreen, files out.</summary>
[Collection(RenderedCollection.Name)]
public sealed class DesktopHostTests : IDisposable
{
    /// <summary>
    /// The second text is the advice that ends the "no display" message; the test without a display
    /// looks for it there.
    /// </summary>
    private static readonly DesktopApp App = new("Host test", "run it with --offscreen");
    private readonly TempFolder _temp = new("desktop-host-");
    /// <summary>
    /// Shared by the bundles made within one test, so a test with two runs finds the lines of both
    /// here.
    /// </summary>
    private readonly MemoryLog _log = new();

    private string Folder => _temp.Path;

    public DesktopHostTests()
    {
        // The scene named in build-order.txt must match the JSON file's name, and Bundle loads it
        // by that same name. The background 0.2, 0.4, 0.6 gives the pixel values 51, 102, 153 that
        // the first test expects.
        var scenes = Directory.CreateDirectory(Path.Combine(Folder, "scenes")).FullName;
        Directory.CreateDirectory(Path.Combine(Folder, "streaming"));
        File.WriteAllText(Path.Combine(scenes, "build-order.txt"), "Start\n");
        File.WriteAllText(Path.Combine(scenes, "Start.json"), """
            {
              "camera": { "position": [0, 0, -10], "lookAt": [0, 0, 0], "background": [0.2, 0.4, 0.6] },
              "objects": [ { "name": "Canvas", "ui": { "kind": "canvas" }, "children": [
                { "name": "Title", "ui": { "kind": "label", "text": "Hello 你好", "anchor": [0.5, 0.5], "size": [900, 200], "fontSize": 100 } } ] } ]
            }
            """);
    }

    /// <summary>
    /// Builds the engine over the temporary folder, with its data folder redirected there through a
    /// copy of the options; the caller's own options stay as they were. The scene has to be loaded
    /// here, before Run, so that tests can add objects to the active scene. If loading fails, the
    /// log becomes the assertion's message.
    /// </summary>
    private EngineBundle Bundle(LaunchOptions options)
    {
        var bundle = EngineFactory.Create(new GameDefinition
        {
            ScenesFolder = Path.Combine(Folder, "scenes"),
            StreamingAssetsFolder = Path.Combine(Folder, "streaming"),
            Behaviours = new BehaviourTypes(),
            DataFolderName = "desktop-host-test",
        }, options with { DataDir = Path.Combine(Folder, "data") }, headless: false, new DesktopWorld(), log: _log);
        Assert.True(bundle.Engine.Scenes.LoadSceneNow("Start"), string.Join("\n", _log.Lines.Select(l => l.Line)));
        return bundle;
    }

    private string PathOf(string file) => Path.Combine(Folder, file);

    [Fact]
    public void An_offscreen_run_stops_after_its_frames_and_saves_the_frames_asked_for()
    {
        // The frame limit ends the run. The "shots" folder does not exist beforehand, so saving
        // has to create it.
        var options = new LaunchOptions
        {
            Offscreen = true,
            Frames = 6,
            WindowWidth = 300,
            WindowHeight = 500,
            Screenshot = PathOf("shots/last.png"),
            ScreenshotsAt = [new(2, PathOf("shots/two.png")), new(4, PathOf("four.png"))],
        };
        using var bundle = Bundle(options);
        var error = new StringWriter();
        int code = DesktopHost.Run(bundle, options, App, error);

        Assert.Equal(0, code);
        Assert.Equal("", error.ToString());
        Assert.Equal(6, bundle.Engine.Time.FrameCount);
        foreach (var file in new[] { "shots/last.png", "shots/two.png", "four.png" })
        {
            using var image = Image.Load<Rgba32>(PathOf(file));
            // The files have the window's size from the options, not the 540×960 of the game's
            // screen.
            Assert.Equal((300, 500), (image.Width, image.Height));
            var corner = image[0, 0];
            Assert.Equal((51, 102, 153, 255), ((int)corner.R, (int)corner.G, (int)corner.B, (int)corner.A));
            // The title is drawn, white, across the middle.
            int white = 0;
            // Row 250 is the middle of the 500-pixel height, where the centred title lies. The
            // background's red is 51, so a pixel above 200 must belong to the text.
            for (int x = 0; x < image.Width; x++)
                if (image[x, 250].R > 200 && image[x, 250].B > 200) white++;
            Assert.True(white > 10, $"{file}: no title across the middle");
        }
        Assert.Contains(_log.Lines, l => l.Line.Contains("Screenshot of frame 2 saved"));
    }

    [Theory]
    [InlineData(3, 5)]
    // The very first frame is drawn too, also when it is the only one.
    [InlineData(1, 2)]
    [InlineData(1, 1)]
    public void A_numbered_screenshot_shows_that_very_frame(int shot, int frames)
    {
        var options = new LaunchOptions { Offscreen = true, Frames = frames, ScreenshotsAt = [new(shot, PathOf("numbered.png"))], Screenshot = PathOf("last.png") };
        using var bundle = Bundle(options);
        // Added before Run, so that the first frame is already painted in its own colour.
        var painter = new Platform.Scenes.SceneObject("Painter");
        painter.AddBehaviour(new BackgroundByFrame());
        bundle.Engine.Scenes.ActiveScene!.Add(painter);
        Assert.Equal(0, DesktopHost.Run(bundle, options, App, new StringWriter()));
        Assert.Equal(frames, bundle.Engine.Time.FrameCount);
        using var numbered = Image.Load<Rgba32>(PathOf("numbered.png"));
        using var last = Image.Load<Rgba32>(PathOf("last.png"));
        // The red value names the frame that was drawn: with a shot at 3 of 5 frames, the numbered
        // file must show 120 and the last one 200. A screenshot taken one frame early or late
        // would be off by 40.
        Assert.Equal(BackgroundByFrame.RedOf(shot), numbered[0, 0].R);
        Assert.Equal(BackgroundByFrame.RedOf(frames), last[0, 0].R);
    }

    [Fact]
    public void A_screenshot_of_a_frame_never_reached_fails_the_run_with_a_reason()
    {
        var options = new LaunchOptions { Offscreen = true, Frames = 3, ScreenshotsAt = [new(50, PathOf("late.png"))] };
        using var bundle = Bundle(options);
        int code = DesktopHost.Run(bundle, options, App, new StringWriter());
        // An unfulfilled request fails the whole run, so a script that waits for the file learns
        // of it from the exit code. The log names both the frame asked for and the last one drawn.
        Assert.Equal(DesktopHost.ScreenshotFailedExitCode, code);
        Assert.False(File.Exists(PathOf("late.png")));
        Assert.Contains(_log.Lines, l => l.Severity == LogSeverity.Error && l.Line.Contains("frame 50 was never drawn") && l.Line.Contains("frame 3"));
    }

    [Fact]
    public void A_numbered_screenshot_that_cannot_be_saved_fails_the_run_as_the_last_frame_does()
    {
        // A folder already holds the name of the file to be written, which makes the save fail on
        // any platform.
        Directory.CreateDirectory(PathOf("a-folder"));
        var numbered = new LaunchOptions { Offscreen = true, Frames = 4, ScreenshotsAt = [new(3, PathOf("a-folder"))] };
        var atExit = new LaunchOptions { Offscreen = true, Frames = 4, Screenshot = PathOf("a-folder") };

        foreach (var options in new[] { numbered, atExit })
        {
            using var bundle = Bundle(options);
            Assert.Equal(DesktopHost.ScreenshotFailedExitCode, DesktopHost.Run(bundle, options, App, new StringWriter()));
        }
        // One error from each of the two runs, since both bundles write to the same log.
        Assert.Equal(2, _log.Lines.Count(l => l.Severity == LogSeverity.Error && l.Line.Contains("not saved to", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_quit_from_the_game_ends_the_run_after_drawing_that_frame()
    {
        var options = new LaunchOptions { Offscreen = true, Frames = 100, Screenshot = PathOf("quit.png") };
        using var bundle = Bundle(options);
        var quitter = new Platform.Scenes.SceneObject("Quitter");
        quitter.AddBehaviour(new QuitOnFrame { Frame = 4 });
        bundle.Engine.Scenes.ActiveScene!.Add(quitter);
        Assert.Equal(0, DesktopHost.Run(bundle, options, App, new StringWriter()));
        // The quit comes during frame 4, and that frame is still completed and counted. The 100 in
        // the options is a limit that the run never reaches, and the exit screenshot is saved all
        // the same.
        Assert.Equal(4, bundle.Engine.Time.FrameCount);
        Assert.True(File.Exists(PathOf("quit.png")));
    }

    [Fact]
    public void A_recorded_session_is_written_as_a_timeline_to_replay()
    {
        var options = new LaunchOptions { Offscreen = true, Frames = 2, Seed = 42, Record = PathOf("session.json") };
        using var bundle = Bundle(options);
        Assert.Equal(0, DesktopHost.Run(bundle, options, App, new StringWriter()));
        var timeline = Platform.Input.InputTimeline.Load(PathOf("session.json"));
        Assert.Equal(42, timeline.Seed);
        Assert.Equal("Start", timeline.Scene);
        // No window size was asked for, so the recording carries the 540×960 screen. A replay
        // needs these figures to place its pointer positions.
        Assert.Equal((540, 960), (timeline.ScreenWidth, timeline.ScreenHeight));
    }

    [Fact]
    public void A_recorded_session_runs_on_the_frame_clock_and_keeps_the_input_it_was_given()
    {
        // The events lie in frames 2 to 5, well inside the 30 frames of the run, so each has been
        // played and recorded by its end.
        var script = new Platform.Input.InputTimeline
        {
            Events =
            [
                new() { Frame = 2, Event = "down", X = 100, Y = 200 },
                new() { Frame = 3, Event = "move", X = 120, Y = 260 },
                new() { Frame = 4, Event = "up", X = 120, Y = 260 },
                new() { Frame = 5, Event = "key", Key = "F2" },
            ],
        };
        File.WriteAllText(PathOf("script.json"), script.ToJson());
        var options = new LaunchOptions { Offscreen = true, Frames = 30, Seed = 5, Input = PathOf("script.json"), Record = PathOf("out/session.json") };
        using var bundle = Bundle(options);
        // Read before the run, because the recording must store the time at which the session
        // began and not the time at which it was written.
        var start = bundle.Engine.Clock.Now;

        Assert.Equal(0, DesktopHost.Run(bundle, options, App, new StringWriter()));

        var recorded = Platform.Input.InputTimeline.Load(PathOf("out/session.json"));
        // Input that came from a script is recorded like live input, with the same frames and
        // positions, so a recording can itself be replayed.
        Assert.Equal(script.Events, recorded.Events);
        Assert.Equal((5, start, false), (recorded.Seed, recorded.StartTime, recorded.PlayerPresent));
        // Thirty frames of 1/60 s on the clock the engine reads, whatever time the machine took.
        Assert.Equal(start.AddSeconds(0.5), bundle.Engine.Clock.Now);
    }

    [Fact]
    public void A_replay_handles_the_ads_as_the_recorded_session_did()
    {
        // An input file without events is enough here, because the flag alone is under test.
        File.WriteAllText(PathOf("played.json"), new Platform.Input.InputTimeline { PlayerPresent = true }.ToJson());
        var options = new LaunchOptions { Offscreen = true, Frames = 2, Input = PathOf("played.json") };
        using var bundle = Bundle(options);

        Assert.Equal(0, DesktopHost.Run(bundle, options, App, new StringWriter()));

        // Offscreen alone would leave the ads to the networks' stand-in viewer.
        Assert.True(bundle.Engine.Ads.PlayerPresent);
    }

    [Fact]
    public void An_engine_made_while_the_window_opens_runs_on_the_window_thread()
    {
        var options = new LaunchOptions { Offscreen = true, Frames = 3, Screenshot = PathOf("made.png") };
        // Held outside the lambda so that the test can inspect the engine after Run has returned,
        // and dispose of it even when an assertion fails.
        EngineBundle? bundle = null;
        int loadThread = 0;
        try
        {
            int code = DesktopHost.Run(() =>
            {
                loadThread = Environment.CurrentManagedThreadId;
                return bundle = Bundle(options);
            }, options, App, new StringWriter());
            Assert.Equal(0, code);
            // The load runs on another thread than the caller's, while frames are drawn on the
            // caller's. Ownership of the engine's main thread therefore has to pass over before
            // the first frame, which the check on IsOwnerThread confirms.
            Assert.NotEqual(Environment.CurrentManagedThreadId, loadThread);
            Assert.Equal(3, bundle!.Engine.Time.FrameCount);
            // Work handed to the frame loop from here on belongs to this thread, which drew the frames.
            Assert.True(bundle.Engine.MainThread.IsOwnerThread);
            Assert.True(File.Exists(PathOf("made.png")));
        }
        finally
        {
            bundle?.Dispose();
        }
    }

    [Fact]
    public void A_load_that_gives_no_engine_ends_the_run_undrawn_with_its_exit_code()
    {
        var options = new LaunchOptions { Offscreen = true, Frames = 3, Screenshot = PathOf("none.png") };
        var error = new StringWriter();
        // Returning null is the loader's way to say that there is no game to run. It has its own
        // exit code, and the host adds no message to the error output.
        Assert.Equal(DesktopHost.NotLoadedExitCode, DesktopHost.Run(() => null, options, App, error));
        Assert.Equal("", error.ToString());
        Assert.False(File.Exists(PathOf("none.png")));
    }

    [Fact]
    public void A_load_that_throws_has_its_exception_rethrown_once_the_window_is_closed()
    {
        var options = new LaunchOptions { Offscreen = true, Frames = 3 };
        // Throws accepts the exact type alone, so the exception must cross from the loading thread
        // unwrapped; an AggregateException around it would fail.
        var thrown = Assert.Throws<FormatException>(() =>
            DesktopHost.Run(() => throw new FormatException("bad timeline"), options, App, new StringWriter()));
        Assert.Equal("bad timeline", thrown.Message);
    }

    [Fact]
    public void Without_a_display_the_run_is_one_line_naming_the_offscreen_command()
    {
        var options = new LaunchOptions();
        using var bundle = Bundle(options);
        var error = new StringWriter();
        // The last argument answers null to every lookup, so a platform that needs a display
        // server finds none named, whatever the machine running the test has set.
        int code = DesktopHost.Run(() => bundle, options, App, error, _ => null);
        if (!DisplayCheck.PlatformNeedsDisplayServer)
        {
            Assert.Equal("", error.ToString());
            return;
        }
        Assert.Equal(DesktopHost.NoDisplayExitCode, code);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("DISPLAY", lines[0]);
        Assert.EndsWith("run it with --offscreen", lines[0].TrimEnd());
        // The bundle was ready before Run, yet no frame ran: the display is checked before the
        // loop starts.
        Assert.Equal(0, bundle.Engine.Time.FrameCount);
    }

    public void Dispose() => _temp.Dispose();
}

/// <summary>Sets the camera's background from the frame number, so every frame looks different.</summary>
public sealed class BackgroundByFrame : Platform.Behaviours.Behaviour
{
    /// <summary>
    /// Steps of 40 keep frames 1 to 6 apart and within a byte (6 gives 240). Frame 7 would need
    /// 280, so tests using this should stay below it.
    /// </summary>
    public static byte RedOf(long frame) => (byte)(frame * 40);

    protected override void OnFrame() =>
        SceneObject.Scene!.Camera.Background = new Platform.Core.Color(RedOf(Time.FrameCount) / 255f, 0, 0);
}

/// <summary>Asks the engine to quit in a given frame.</summary>
public sealed class QuitOnFrame : Platform.Behaviours.Behaviour
{
    public long Frame = 1;

    protected override void OnFrame()
    {
        // Tested for equality, so the request is made once, in that frame alone.
        if (Time.FrameCount == Frame) Engine.Quit();
    }
}
