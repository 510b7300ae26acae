using Platform.Desktop.Capture;
using Platform.Desktop.Input;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Logging;

namespace Platform.Desktop.Windowing;

/// <summary>What the window host needs to know about the game it shows.</summary>
/// <param name="Title">The window's title: the game's name.</param>
/// <param name="OffscreenCommand">The command that runs the game without a display, shown when there is none.</param>
public sealed record DesktopApp(string Title, string OffscreenCommand);

/// <summary>Runs an engine in a desktop window (or offscreen) until it quits, the window closes or the frame count is reached.</summary>
public static class DesktopHost
{
    /// <summary>The exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 4;

    /// <summary>The exit code when the run ended but its recording could not be written.</summary>
    public const int RecordingNotSavedExitCode = 1;

    /// <summary>The exit code when a screenshot that was asked for could not be saved.</summary>
    public const int ScreenshotFailedExitCode = 5;

    /// <summary>Null when a window can open for these options; otherwise one line saying why not and what to run instead.</summary>
    public static string? DisplayProblem(LaunchOptions options, DesktopApp app) => DisplayProblem(options, app, Environment.GetEnvironmentVariable);

    internal static string? DisplayProblem(LaunchOptions options, DesktopApp app, Func<string, string?> environment) =>
        DisplayCheck.Problem(options.Offscreen, environment, DisplayCheck.PlatformNeedsDisplayServer) is { } reason
            ? NoWindowLine(reason, app)
            : null;

    /// <summary>
    /// Opens the window for an engine whose first scene is loaded and runs it; returns the exit
    /// code. Errors that keep the window from opening are one line on <paramref name="error"/>.
    /// </summary>
    public static int Run(EngineBundle bundle, LaunchOptions options, DesktopApp app, TextWriter? error = null) =>
        Run(() => bundle, options, app, error ?? Console.Error, Environment.GetEnvironmentVariable, default);

    /// <summary>
    /// Opens the window while <paramref name="load"/> makes the engine and loads its first scene on
    /// another thread (both take a while, and neither needs the other), then runs it; returns the
    /// exit code. A load that returns null has said why and ends the run with
    /// <see cref="NotLoadedExitCode"/>; one that throws has its exception rethrown here once the
    /// window is closed. The load has always finished when this returns; the caller owns what it made.
    /// </summary>
    /// <param name="stop">Ends the run as closing the window would (Ctrl+C, SIGTERM): the recording and the exit screenshot are saved.</param>
    public static int Run(Func<EngineBundle?> load, LaunchOptions options, DesktopApp app, TextWriter? error = null, CancellationToken stop = default) =>
        Run(load, options, app, error ?? Console.Error, Environment.GetEnvironmentVariable, stop);

    /// <summary>The exit code when the engine or its first scene could not be made.</summary>
    public const int NotLoadedExitCode = 3;

    internal static int Run(Func<EngineBundle?> load, LaunchOptions options, DesktopApp app, TextWriter error, Func<string, string?> environment, CancellationToken stop = default)
    {
        if (DisplayProblem(options, app, environment) is { } problem)
        {
            error.WriteLine(problem);
            return NoDisplayExitCode;
        }
        // SDL picks its video driver when the window is made, from the C library's environment.
        // Set before the load starts: setting the environment while another thread reads it is unsafe.
        if (options.Offscreen) NativeEnvironment.Set("SDL_VIDEODRIVER", "offscreen");

        // Silent windows say why once they open; a window with sound has its sounds made while it opens.
        string? silentBecause = options.Offscreen ? "an offscreen run"
            : options.RecordAudio is { } wav ? $"the mix is recorded to {wav}, not played"
            : null;
        var loading = Task.Run(() =>
        {
            var made = load();
            if (made is not null && silentBecause is null) made.Engine.Audio.PrepareSounds();
            Platform.Diagnostics.StartupTrace.Mark("engine loaded");
            return made;
        });
        var settings = new WindowSettings
        {
            Title = app.Title,
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Frames = options.Frames,
            Screenshots = new ScreenshotPlan(options.ScreenshotsAt, options.Screenshot),
            // A replayed session must see the frames it was recorded with, so a recorded session and
            // scripted input run on the fixed frame time too (the pacer still holds 60 frames a
            // second in a window), with the frame clock the engine was made with for them.
            FixedFrameSeconds = options.Offscreen || options.Input is not null || options.Record is not null ? 1f / 60f : null,
            PaceFrames = !options.Offscreen,
            Stop = stop,
            SilentBecause = silentBecause,
        };

        DesktopGame? game = null;
        EngineBundle? bundle = null;
        SessionRecording? recording = null;
        try
        {
            game = new DesktopGame(settings, () =>
            {
                bundle = Loaded(loading);
                var engine = bundle.Engine;
                // The frame loop is this thread's from here on, and so is the engine the SDK's facades reach.
                engine.MakeCurrent();
                recording = ConnectInput(bundle, game!, options);
                return new EngineHandOver(engine, settings with { FrameClock = bundle.SimulatedClock });
            });
        }
        catch (Exception e)
        {
            // A load that failed says so first, as it did before any window was tried.
            if (LoadFailed(loading)) return NotLoadedExitCode;
            error.WriteLine(NoWindowLine($"Could not open a window ({e.Message.Trim()})", app));
            return NoDisplayExitCode;
        }
        // A display that does not answer leaves SDL on a driver that shows nothing: say so and end,
        // rather than run a game nobody can see, and that never ends, in the background.
        if (VideoDriver.Problem(VideoDriver.Current(), options.Offscreen, environment) is { } invisible)
        {
            game.Dispose();
            if (LoadFailed(loading)) return NotLoadedExitCode;
            error.WriteLine(NoWindowLine(invisible, app));
            return NoDisplayExitCode;
        }
        Platform.Diagnostics.StartupTrace.Mark("window made");
        using (game)
        {
            try
            {
                game.RunUntilClosed();
            }
            catch (NotLoaded)
            {
                return NotLoadedExitCode;
            }
            catch (Exception e) when (!game.WindowOpened)
            {
                if (LoadFailed(loading)) return NotLoadedExitCode;
                error.WriteLine(NoWindowLine($"Could not open a window ({e.Message.Trim()})", app));
                return NoDisplayExitCode;
            }
            var engine = (bundle ?? Loaded(loading)).Engine;
            bool saved = game.ExitScreenshotSaved && !game.NumberedScreenshotFailed;
            foreach (var missed in settings.Screenshots.Pending)
            {
                engine.Log.Write(LogSeverity.Error, $"Screenshot '{missed.Path}' not saved: frame {missed.Frame} was never drawn (the run ended at frame {engine.Time.FrameCount})");
                saved = false;
            }
            bool recorded = recording?.Save(engine.Log) ?? true;
            return !saved ? ScreenshotFailedExitCode : recorded ? 0 : RecordingNotSavedExitCode;
        }
    }

    /// <summary>The loaded bundle; throws what the load threw, or <see cref="NotLoaded"/> when it gave none.</summary>
    private static EngineBundle Loaded(Task<EngineBundle?> loading) => Finished(loading) ?? throw new NotLoaded();

    /// <summary>
    /// Waits for the load after the window failed: true when it gave no engine; what it threw is
    /// rethrown, as it would have been had no window been tried.
    /// </summary>
    private static bool LoadFailed(Task<EngineBundle?> loading) => Finished(loading) is null;

    /// <summary>How long the window waits for the engine and its first scene at most.</summary>
    internal static TimeSpan LoadLimit => TimeSpan.FromMinutes(2);

    /// <summary>The load's result once it has ended, or what it threw; a load past <see cref="LoadLimit"/> is a <see cref="TimeoutException"/>.</summary>
    private static EngineBundle? Finished(Task<EngineBundle?> loading)
    {
        if (!((IAsyncResult)loading).AsyncWaitHandle.WaitOne(LoadLimit))
            throw new TimeoutException($"the game did not finish loading within {LoadLimit.TotalSeconds:0} s");
#pragma warning disable RS0030 // The task has ended: this only unwraps its result or rethrows its exception.
        return loading.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>The load gave no engine; it has said why.</summary>
    private sealed class NotLoaded : Exception;

    /// <summary>
    /// The window's devices drive the game, after the script when there is one; a recording
    /// listens to whichever it is. In a real window a person closes the ads; offscreen, the
    /// networks' stand-in viewer does, and during a script it does as the script's session did.
    /// </summary>
    private static SessionRecording? ConnectInput(EngineBundle bundle, DesktopGame game, LaunchOptions options)
    {
        var live = ScriptThenLiveInput.Connect(bundle.Engine, bundle.Timeline, new DesktopInputSource(game.Devices), personAtScreen: !options.Offscreen);
        return options.Record is { } path ? SessionRecording.Start(bundle, live, path, options.WindowWidth, options.WindowHeight) : null;
    }

    private static string NoWindowLine(string reason, DesktopApp app) =>
        $"{reason}. To draw without a display, run: {app.OffscreenCommand}";
}
