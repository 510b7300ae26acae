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
        // TEMPORARY, remove when the boot screen lands: it looks up "loading" itself.
        Nubo.NUBOUtil.NUBOLog(Nubo.NUBOUtil.LOG_TYPE_INFO, "Program", "loading text: " + Nubo.NUBOLocalization.getString("loading"));
        var scene = options.Scene ?? bundle.Timeline?.Scene ?? engine.Scenes.BuildOrder[0];
        if (!engine.Scenes.LoadSceneNow(scene)) return 3;
        var host = new HeadlessHost(engine, bundle.SimulatedClock);
        host.Run(options.Frames ?? 600);
        engine.Log.Write(LogSeverity.Info, $"Headless run ended after {host.Frame} frames in scene '{engine.Scenes.ActiveSceneName}'");
        return 0;
    }

    private static int RunWindow(LaunchOptions options)
    {
        Console.Error.WriteLine("The window is not built yet; run with --headless.");
        return 1;
    }
}
