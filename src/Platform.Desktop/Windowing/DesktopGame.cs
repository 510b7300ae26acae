using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Platform.Desktop.Audio;
using Platform.Desktop.Capture;
using Platform.Desktop.Diagnostics;
using Platform.Desktop.Input;
using Platform.Desktop.Rendering;
using Platform.Desktop.UI;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Logging;

namespace Platform.Desktop.Windowing;

/// <summary>The engine a window shows, with the window's settings as they are once it exists.</summary>
internal readonly record struct EngineHandOver(Engine Engine, WindowSettings Settings);

/// <summary>
/// The MonoGame game that hosts an engine in a window: each update runs one engine frame (none
/// while the window is in the background), each draw renders the scene, its UI, the overlays and
/// the frame-time readout into the frame target and shows it. F11 toggles full screen, F3 the
/// readout; both keys also reach the game.
/// </summary>
/// <remarks>
/// The frame rate is held by <see cref="FramePacer"/> rather than by MonoGame's fixed time step or
/// vsync: a fixed step runs extra updates without drawing when it falls behind, so frame N might
/// never be drawn for its screenshot, and vsync follows the monitor (144 Hz on some) and is absent
/// offscreen. A steady timer gives one update and one drawing per frame at 60 a second everywhere.
/// </remarks>
internal sealed class DesktopGame : Game
{
    private Engine _engine;
    private WindowSettings _settings;
    private ILog _log;
    private Func<EngineHandOver>? _handOver;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopDevices _devices = new();
    private SdlPointerEvents? _pointerEvents;
    private readonly FramePacer _pacer;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FrameTimeReadout _readout = new();
    private readonly UiSceneDrawer _uiDrawer = new();
    private FrameTarget? _target;
    private RenderTarget2D? _unseen;
    private Platform.Scenes.Scene? _preparedScene;
    private Platform.Scenes.Scene? _drawnScene;
    private SceneRenderer? _scene;
    private FontLibrary? _fonts;
    private UiPainter? _painter;
    private DesktopAudioOutput? _audio;
    private double _lastUpdate;
    private double _frameSeconds;
    private double _updateMs;
    private bool _ranFrame;
    private bool _exitAfterDraw;
    private bool _resizing;
    private bool _skipUpdateBeforeLoop;
    private (int Width, int Height) _windowedSize;

    public DesktopGame(Engine engine, WindowSettings settings, ILog log)
        : this(settings)
    {
        _engine = engine;
        _log = log;
    }

    /// <summary>
    /// A window that opens while its engine is still being made: <paramref name="handOver"/> is
    /// called once, on this thread, when the graphics device exists and before anything uses the
    /// engine; it may wait for the engine and may replace the settings that depend on it. An
    /// exception from it ends <see cref="Game.Run()"/> before the first frame.
    /// </summary>
    public DesktopGame(WindowSettings settings, Func<EngineHandOver> handOver)
        : this(settings)
    {
        _handOver = handOver;
    }

    private DesktopGame(WindowSettings settings)
    {
        _engine = null!;
        _log = null!;
        _settings = settings;
        _pacer = new FramePacer(settings.FramesPerSecond);
        GlLibraryPin.Ensure();
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = settings.Width,
            PreferredBackBufferHeight = settings.Height,
            // Multisampling happens in the frame target; the window's own surface stays plain.
            PreferMultiSampling = false,
            SynchronizeWithVerticalRetrace = false,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        InactiveSleepTime = TimeSpan.FromMilliseconds(50);
        Window.Title = settings.Title;
        Window.AllowUserResizing = true;
    }

    /// <summary>
    /// Runs the window until it closes. MonoGame's <see cref="Game.Run()"/> updates once before its
    /// loop starts and draws nothing after that update, so an engine frame run there would never be
    /// shown (a one-frame run would close undrawn): the engine's first frame waits for the loop.
    /// </summary>
    public void RunUntilClosed()
    {
        _skipUpdateBeforeLoop = true;
        Run();
    }

    /// <summary>The mouse, touch and keyboard as read each update, for the engine's input source.</summary>
    public DesktopDevices Devices => _devices;

    /// <summary>True once the window and its graphics device exist.</summary>
    public bool WindowOpened { get; private set; }

    /// <summary>The frame-time readout (F3).</summary>
    public FrameTimeReadout Readout => _readout;

    public bool IsFullScreen => _graphics.IsFullScreen;

    /// <summary>The multisampling the frame target got from the device.</summary>
    public int MultiSampleCount => _target?.MultiSampleCount ?? 0;

    /// <summary>The last drawn frame, exactly as the window shows it; null before the first drawing.</summary>
    public FramePixels? CaptureFrame() => _target?.Read();

    protected override void Initialize()
    {
        if (_handOver is { } handOver)
        {
            _handOver = null;
            (_engine, _settings) = handOver();
            _log = _engine.Log;
        }
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        _windowedSize = (_settings.Width, _settings.Height);
        ApplyScreenSize();
        _lastUpdate = _clock.Elapsed.TotalSeconds;
        // SDL's video system is up now, and with it the system clipboard.
        _engine.UseClipboard(SdlClipboard.Create(_log));
        _pointerEvents = SdlPointerEvents.Watch(_devices, _log);
        if (_settings.SilentBecause is { } why) _engine.Audio.ReportSilent(why);
        else _audio = DesktopAudioOutput.Open(_engine.Audio, _settings.OpenAudio);
    }

    /// <summary>The speakers, while the game plays through them; absent when it plays silently.</summary>
    public DesktopAudioOutput? AudioOutput => _audio;

    protected override void LoadContent()
    {
        // The device exists from here on: later failures are the game's, not the display's.
        WindowOpened = true;
        _target = new FrameTarget(GraphicsDevice, _settings.MultiSampleCount);
        _fonts = new FontLibrary();
        _painter = new UiPainter(GraphicsDevice, _fonts, _log);
    }

    protected override void Update(GameTime gameTime)
    {
        if (_skipUpdateBeforeLoop)
        {
            _skipUpdateBeforeLoop = false;
            return;
        }
        if (_settings.PaceFrames) _pacer.WaitForNextFrame();
        double now = _clock.Elapsed.TotalSeconds;
        double real = now - _lastUpdate;
        _lastUpdate = now;
        bool focused = IsActive;
        _devices.Sample(Mouse.GetState(), TouchPanel.GetState(), Keyboard.GetState(), focused);
        if (_devices.WentDown(Keys.F11)) ToggleFullScreen();
        if (_devices.WentDown(Keys.F3)) _readout.Visible = !_readout.Visible;

        _ranFrame = false;
        if (_settings.Stop.IsCancellationRequested)
        {
            Exit();
            SuppressDraw();
            return;
        }
        // In the background the game holds still, as desktop games do, under the paused card, and
        // so does its sound; a press held when focus went is cancelled, not fired when the player
        // comes back.
        _engine.SetFocus(focused);
        if (!focused)
        {
            _audio?.Pause();
            return;
        }
        _audio?.Resume();
        if (_settings.Frames is { } limit && _engine.Time.FrameCount >= limit)
        {
            Exit();
            SuppressDraw();
            return;
        }
        float delta = _settings.FixedFrameSeconds ?? (float)Math.Min(real, _settings.MaxFrameSeconds);
        long start = Stopwatch.GetTimestamp();
        _settings.FrameClock?.Advance(delta);
        _engine.RunFrame(delta);
        _audio?.Pump();
        _updateMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // The readout tells the real rate, also when the game's time steps by a fixed frame.
        _frameSeconds = real;
        _ranFrame = true;
        _exitAfterDraw = _engine.QuitRequested || (_settings.Frames is { } n && _engine.Time.FrameCount >= n);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        long start = Stopwatch.GetTimestamp();
        PrepareUnseen();
        var target = _target!;
        // The 3D pipeline is made when the first frame with a 3D scene draws (the first level),
        // not before the boot screen, which is UI alone.
        bool scene = SceneRenderer.HasAnythingToDraw(_engine);
        target.Begin(_engine.ScreenWidth, _engine.ScreenHeight, scene);
        if (scene)
        {
            (_scene ??= new SceneRenderer(GraphicsDevice)).Draw(_engine);
            target.BeginUi();
        }
        else
        {
            GraphicsDevice.Clear(SceneRenderer.Background(_engine));
        }
        var painter = _painter!;
        painter.Begin(_engine.Canvas);
        _uiDrawer.Draw(_engine, painter);
        _readout.Draw(painter);
        painter.End();
        // The frame is complete once presented; only then is it read back.
        target.Present();
        if (_drawnScene is null) Platform.Diagnostics.StartupTrace.Mark("first frame presented");
        if (_ranFrame) SaveScreenshotsOf(_engine.Time.FrameCount, target);
        // The run's last frame is read as it is drawn, as numbered ones are, not again at exit.
        if (_exitAfterDraw && _settings.Screenshots.AtExit is not null) _lastFramePixels = target.Read();
        if (_ranFrame) _readout.Record(_frameSeconds, _updateMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        _drawnScene = _engine.Scenes.ActiveScene;
        base.Draw(gameTime);
        if (_exitAfterDraw) Exit();
    }

    /// <summary>
    /// When a scene has just loaded, or an ad is ready to show, draws their UI once into a target
    /// no one sees, so that a panel's or an ad's first showing later (the win panel and the
    /// interstitial at a level's end) costs its frame no more than a later one.
    /// </summary>
    private void PrepareUnseen()
    {
        var scene = _engine.Scenes.ActiveScene;
        var overlays = _engine.OverlaysToPrepare;
        // A scene's panels are prepared at its second frame: its first (the launch's first of
        // all) shows what is visible without waiting for what is not.
        bool sceneDue = !ReferenceEquals(scene, _preparedScene) && ReferenceEquals(scene, _drawnScene);
        if (!sceneDue && overlays.Count == 0) return;
        var painter = _painter!;
        _unseen ??= new RenderTarget2D(GraphicsDevice, 8, 8);
        GraphicsDevice.SetRenderTarget(_unseen);
        painter.Begin(_engine.Canvas);
        _uiDrawer.Prepare(sceneDue ? scene : null, overlays, _engine.Canvas, painter);
        painter.End();
        if (sceneDue) _preparedScene = scene;
    }

    private void SaveScreenshotsOf(long frame, FrameTarget target)
    {
        if (!_settings.Screenshots.Wants(frame)) return;
        var pixels = target.Read();
        if (pixels is null) return;
        foreach (var path in _settings.Screenshots.Take(frame))
            if (!Save(pixels, path, $"frame {frame}")) NumberedScreenshotFailed = true;
    }

    /// <summary>False when the screenshot asked for at exit could not be saved.</summary>
    public bool ExitScreenshotSaved { get; private set; } = true;

    /// <summary>True when a screenshot of a numbered frame was drawn but could not be saved (a folder in its place, say).</summary>
    public bool NumberedScreenshotFailed { get; private set; }

    // The pixels of the frame a run ended on, read when it was drawn; null when the window was closed instead.
    private FramePixels? _lastFramePixels;

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The frame target is let go right after this, with the content.
        ExitScreenshotSaved = SaveExitScreenshot();
        base.OnExiting(sender, args);
    }

    /// <summary>Saves the last drawn frame where the command line asked for it at exit; false when it could not.</summary>
    private bool SaveExitScreenshot()
    {
        if (_settings.Screenshots.AtExit is not { } path) return true;
        if ((_lastFramePixels ?? CaptureFrame()) is not { } pixels)
        {
            _log.Write(LogSeverity.Error, $"Screenshot '{path}' not saved: no frame was drawn");
            return false;
        }
        return Save(pixels, path, $"frame {_engine.Time.FrameCount}");
    }

    private bool Save(FramePixels pixels, string path, string what)
    {
        try
        {
            pixels.SavePng(path);
            _log.Write(LogSeverity.Info, $"Screenshot of {what} saved to {Path.GetFullPath(path)} ({pixels.Width}×{pixels.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _log.Write(LogSeverity.Error, $"Screenshot of {what} not saved to '{path}': {e.Message}");
            return false;
        }
    }

    private void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            var bounds = Window.ClientBounds;
            _windowedSize = (bounds.Width, bounds.Height);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.Width;
            _graphics.PreferredBackBufferHeight = _windowedSize.Height;
            _graphics.IsFullScreen = false;
        }
        _resizing = true;
        try
        {
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        ApplyScreenSize();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width != _graphics.PreferredBackBufferWidth || bounds.Height != _graphics.PreferredBackBufferHeight)
        {
            _resizing = true;
            try
            {
                _graphics.PreferredBackBufferWidth = bounds.Width;
                _graphics.PreferredBackBufferHeight = bounds.Height;
                _graphics.ApplyChanges();
            }
            finally
            {
                _resizing = false;
            }
        }
        ApplyScreenSize();
    }

    /// <summary>Tells the engine (and a script's scaling) the size the frame is drawn at.</summary>
    private void ApplyScreenSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        _engine.SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
        if (_engine.InputSource is ScriptedInputSource script)
        {
            script.ScreenWidth = _engine.ScreenWidth;
            script.ScreenHeight = _engine.ScreenHeight;
        }
    }

    protected override void UnloadContent()
    {
        _pointerEvents?.Dispose();
        _pointerEvents = null;
        _audio?.Dispose();
        _painter?.Dispose();
        _fonts?.Dispose();
        _scene?.Dispose();
        _target?.Dispose();
        _unseen?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        // The device queued its context for a later game's loop to delete; delete it now.
        if (disposing) GlContextRelease.DeleteQueuedContexts();
    }
}
