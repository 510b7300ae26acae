using BallGame.CommandLine;
using Nubo.debug;
using OutsideWorld;
using Platform.Desktop.Windowing;
using Platform.FrameLoop;
using Platform.Logging;

namespace BallGame;

public static class Program
{
    /// <summary>The exit code when another game runs on the same data folder.</summary>
    public const int DataFolderInUseExitCode = 6;

    public static int Main(string[] args)
    {
        var options = GameCommandLine.Parse(args, Console.Out, Console.Error, out int exitCode,
            "Cube Knockout: drag to aim, release to shoot, knock every cube out.");
        if (options is null) return exitCode;
        try
        {
            return options.Headless ? RunHeadless(options, GameAssets.Definition()) : RunWindow(options);
        }
        catch (Platform.Scenes.SceneLoadException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Platform.Storage.DataFolderInUseException e)
        {
            Console.Error.WriteLine(e.Message);
            return DataFolderInUseExitCode;
        }
    }

    /// <summary>A headless run of <paramref name="game"/> as the command line asked for it (tests give it scenes of their own).</summary>
    internal static int RunHeadless(LaunchOptions options, GameDefinition game)
    {
        using var bundle = EngineFactory.Create(game, options, headless: true, new DesktopWorld());
        var engine = bundle.Engine.MakeCurrent();
        // F2 in a script opens the mediation debugger headless too, as it would in the window.
        NuboDebugger.Install(engine);
        var scene = options.Scene ?? bundle.Timeline?.Scene ?? engine.Scenes.BuildOrder[0];
        if (!engine.Scenes.LoadSceneNow(scene)) return 3;
        // Headless, the networks' stand-in viewer handles the ads, unless the session being
        // replayed says a player did; a recording says which, so that its replay does the same.
        if (options.Record is not null || bundle.Timeline?.PlayerPresent is not null)
            engine.Ads.PlayerPresent = bundle.Timeline?.PlayerPresent ?? false;
        var recording = options.Record is { } path
            ? SessionRecording.Start(bundle, engine.InputSource, path, options.WindowWidth, options.WindowHeight)
            : null;
        var host = new HeadlessHost(engine, bundle.SimulatedClock);
        host.Run(options.Frames ?? 600);
        engine.Log.Write(LogSeverity.Info, $"Headless run ended after {host.Frame} frames in scene '{engine.Scenes.ActiveSceneName}'");
        return recording is null || recording.Save(engine.Log) ? 0 : 1;
    }

    private static readonly DesktopApp App = new("Cube Knockout",
        "dotnet run --project src/Game -- --offscreen --frames 60 --screenshot shot.png");

    private static int RunWindow(LaunchOptions options)
    {
        // Before anything is made: a machine without a display gets one line, not a stack trace.
        if (DesktopHost.DisplayProblem(options, App) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return DesktopHost.NoDisplayExitCode;
        }
        EngineBundle? bundle = null;
        try
        {
            // The engine is made and its first scene loaded while the window and its graphics device open.
            return DesktopHost.Run(() =>
            {
                bundle = EngineFactory.Create(GameAssets.Definition(), options, headless: false, new DesktopWorld());
                return LoadFirstScene(bundle.Engine.MakeCurrent(), options, bundle.Timeline) ? bundle : null;
            }, options, App);
        }
        finally
        {
            bundle?.Dispose();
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
