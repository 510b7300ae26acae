using OutsideWorld;
using Platform.Desktop.Capture;
using Platform.Desktop.Windowing;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Testing;
using Platform.Scenes;

namespace Platform.Desktop.Tests.Support;

/// <summary>
/// A real game window drawn offscreen with Mesa's software renderer, stepped one frame at a time.
/// Scenes come from JSON text, as the game's scene files are written.
/// </summary>
internal sealed class RenderedGame : IDisposable
{
    // The engine is the kit's; the window runs its frames instead of the headless host.
    private readonly HeadlessGame _headless;

    /// <param name="audio">Opens the window's audio device; absent, the window is silent as offscreen runs are.</param>
    public RenderedGame(int width = 360, int height = 640, string? streamingFolder = null, IOutsideWorld? world = null, Func<Platform.Desktop.Audio.IAudioStream>? audio = null)
    {
        NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");
        _headless = new HeadlessGame(new HeadlessGameOptions
        {
            Seed = 7,
            StreamingFolder = streamingFolder,
            World = world ?? new DesktopWorld(),
            Engine = new EngineOptions { RethrowBehaviourErrors = true, ScreenWidth = width, ScreenHeight = height },
            MakeCurrent = false,
        });
        Engine = _headless.Engine;
        Game = new DesktopGame(Engine, new WindowSettings
        {
            Title = "test",
            Width = width,
            Height = height,
            FixedFrameSeconds = 1f / 60f,
            PaceFrames = false,
            SilentBecause = audio is null ? "an offscreen run" : null,
            OpenAudio = audio,
        }, Log);
    }

    public GameLog Log => _headless.Log;

    public Engine Engine { get; }

    public DesktopGame Game { get; }

    /// <summary>Makes the scene of this JSON text the active one.</summary>
    public Scene Load(string json)
    {
        var scene = _headless.ParseJson("test", json);
        Engine.Scenes.Activate(scene);
        return scene;
    }

    /// <summary>Runs one frame (update and drawing) and reads back what the window shows.</summary>
    public FramePixels Frame()
    {
        Game.RunOneFrame();
        return Game.CaptureFrame() ?? throw new InvalidOperationException("the game drew nothing");
    }

    public void Dispose()
    {
        Game.Dispose();
        _headless.Dispose();
    }
}
