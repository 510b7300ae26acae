using BallGame.CommandLine;
using Nubo.debug;
using OutsideWorld;
using Platform.Desktop.Windowing;
using Platform.FrameLoop;
using Platform.Logging;

namespace BallGame;

public static class Program
{
    public const string Title = "Cube Knockout";

    public static int Main(string[] args)
    {
        Platform.Diagnostics.StartupTrace.Mark("main");
        var options = GameCommandLine.Parse(args, Console.Out, Console.Error, out int exitCode,
            "Cube Knockout: drag to aim, release to shoot, knock every cube out.", VersionText());
        if (options is null) return exitCode;
        using var signals = new StopSignals();
        try
        {
            return options.Headless ? RunHeadless(options, GameAssets.Definition(), stop: signals.Token) : RunWindow(options, signals.Token);
        }
        catch (Platform.Scenes.SceneLoadException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.NotStarted;
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.NotStarted;
        }
        catch (FormatException e)
        {
            // An --input timeline that cannot be read.
            Console.Error.WriteLine(e.Message);
            return ExitCodes.Usage;
        }
        catch (Platform.Storage.DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.DataFolderInUse;
        }
    }

    /// <summary>"Cube Knockout 1.0.0 (commit 8e61105)": the version and the commit the build was made from.</summary>
    internal static string VersionText()
    {
        string version = GameCommandLine.ProgramVersion();
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? $"{Title} {version}" : $"{Title} {version[..plus]} (commit {version[(plus + 1)..][..Math.Min(7, version.Length - plus - 1)]})";
    }

    /// <summary>A headless run of <paramref name="game"/> as the command line asked for it (tests give it scenes of their own).</summary>
    /// <param name="output">Where the run's results are printed (a recorded mix's levels); the console when absent.</param>
    /// <param name="error">Where a run refused before it starts says why; the console when absent.</param>
    /// <param name="stop">Ends the run between two frames, saving what a finished run saves.</param>
    internal static int RunHeadless(LaunchOptions options, GameDefinition game, TextWriter? output = null, TextWriter? error = null, CancellationToken stop = default)
    {
        output ??= Console.Out;
        if (!MixRecordingFile.TryOpen(options, error ?? Console.Error, out var wav)) return ExitCodes.Usage;
        EngineBundle made;
        try
        {
            made = EngineFactory.Create(game, options, headless: true, new DesktopWorld());
        }
        catch
        {
            wav?.Dispose();
            throw;
        }
        using var bundle = made;
        var engine = bundle.Engine.MakeCurrent();
        if (wav is not null) engine.Audio.StartRecording(wav);
        if (options.ResetConfig) output.WriteLine(StoredConfigurations.Reset(engine));
        // F2 in a script opens the mediation debugger headless too, as it would in the window.
        NuboDebugger.Install(engine);
        var scene = options.Scene ?? bundle.Timeline?.Scene ?? engine.Scenes.BuildOrder[0];
        if (!engine.Scenes.LoadSceneNow(scene)) return ExitCodes.NotStarted;
        // Headless, the networks' stand-in viewer handles the ads, unless the session being
        // replayed says a player did; a recording says which, so that its replay does the same.
        if (options.Record is not null || bundle.Timeline?.PlayerPresent is not null)
            engine.Ads.PlayerPresent = bundle.Timeline?.PlayerPresent ?? false;
        var recording = options.Record is { } path
            ? SessionRecording.Start(bundle, engine.InputSource, path, options.WindowWidth, options.WindowHeight)
            : null;
        var host = new HeadlessHost(engine, bundle.SimulatedClock);
        long frames = options.Frames ?? (bundle.Timeline is { Events.Count: > 0 } t ? t.Events[^1].Frame : 0) + GameCommandLine.DefaultHeadlessFrames;
        host.Run(frames, stop);
        string why = stop.IsCancellationRequested ? " (stopped by a signal)" : engine.QuitRequested ? " (the game quit)" : "";
        engine.Log.Write(LogSeverity.Info, $"Headless run ended after {host.Frame} frames in scene '{engine.Scenes.ActiveSceneName}'{why}");
        MixRecordingFile.Finish(engine, options, output);
        return recording is null || recording.Save(engine.Log) ? ExitCodes.Ok : ExitCodes.RecordingNotSaved;
    }

    private static readonly DesktopApp App = new(Title,
        "dotnet run --project src/Game -- --offscreen --frames 60 --screenshot shot.png");

    private static int RunWindow(LaunchOptions options, CancellationToken stop)
    {
        // Before anything is made: a machine without a display gets one line, not a stack trace.
        if (DesktopHost.DisplayProblem(options, App) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return DesktopHost.NoDisplayExitCode;
        }
        if (!MixRecordingFile.TryOpen(options, Console.Error, out var wav)) return ExitCodes.Usage;
        EngineBundle? bundle = null;
        try
        {
            // The engine is made and its first scene loaded while the window and its graphics device open.
            return DesktopHost.Run(() =>
            {
                bundle = EngineFactory.Create(GameAssets.Definition(), options, headless: false, new DesktopWorld());
                if (wav is not null) bundle.Engine.Audio.StartRecording(wav);
                var engine = bundle.Engine.MakeCurrent();
                if (options.ResetConfig) Console.Out.WriteLine(StoredConfigurations.Reset(engine));
                return LoadFirstScene(engine, options, bundle.Timeline) ? bundle : null;
            }, options, App, stop: stop);
        }
        finally
        {
            if (bundle is not null) MixRecordingFile.Finish(bundle.Engine, options, Console.Out);
            else wav?.Dispose();
            bundle?.Dispose();
            Platform.Diagnostics.StartupTrace.Mark("disposed");
        }
    }

    /// <summary>Loads the scene the window starts in; false, having said why, when there is none.</summary>
    private static bool LoadFirstScene(Platform.FrameLoop.Engine engine, LaunchOptions options, Platform.Input.InputTimeline? timeline)
    {
        // F2 toggles the mediation debugger.
        NuboDebugger.Install(engine);
        // A replayed session starts where it was recorded.
        var scene = options.Scene ?? timeline?.Scene;
        if (engine.Scenes.BuildOrder.Count == 0 && scene is null)
        {
            Console.Error.WriteLine("The build order lists no scenes; add the boot scene to assets/scenes/build-order.txt");
            return false;
        }
        scene ??= engine.Scenes.BuildOrder[0];
        return engine.Scenes.LoadSceneNow(scene);
    }
}
