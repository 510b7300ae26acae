using Platform.Desktop.Hosting;
using Platform.Hosting;
using Platform.Logging;

namespace BallGame;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = LaunchOptionsParser.Parse(args, Console.Out, Console.Error, out int exitCode,
            "Cube Knockout: drag to aim, release to shoot, knock every cube out.");
        if (options is null) return exitCode;
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Platform.Scenes.SceneLoadException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    private static int RunHeadless(LaunchOptions options)
    {
        using var bundle = EngineFactory.Create(GameAssets.Definition(), options, headless: true);
        var engine = bundle.Engine.MakeCurrent();
        var scene = options.Scene ?? bundle.Timeline?.Scene ?? engine.Scenes.BuildOrder[0];
        if (!engine.Scenes.LoadSceneNow(scene)) return 3;
        var host = new HeadlessHost(engine, bundle.SimulatedClock);
        host.Run(options.Frames ?? 600);
        engine.Log.Write(LogSeverity.Info, $"Headless run ended after {host.Frame} frames in scene '{engine.Scenes.ActiveSceneName}'");
        return 0;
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
        // A recorded session names its seed, so that replaying it draws the same random numbers.
        if (options.Record is not null) options = options with { Seed = options.Seed ?? Environment.TickCount };
        using var bundle = EngineFactory.Create(GameAssets.Definition(), options, headless: false);
        var engine = bundle.Engine.MakeCurrent();
        if (engine.Scenes.BuildOrder.Count == 0 && options.Scene is null)
        {
            Console.Error.WriteLine("The build order lists no scenes; add the boot scene to assets/scenes/build-order.txt");
            return 3;
        }
        var scene = options.Scene ?? engine.Scenes.BuildOrder[0];
        if (!engine.Scenes.LoadSceneNow(scene)) return 3;
        return DesktopHost.Run(bundle, options, App);
    }
}
