using Reliability.Tests.Support;

namespace Reliability.Tests.Faults;

/// <summary>
/// A DISPLAY that names a display server which is not there: the video system falls back to a
/// driver that shows nothing, and the game used to run unseen, never ending. It must say so in
/// one line and end with code 4; offscreen runs, chosen on purpose, still run.
/// </summary>
public sealed class StaleDisplayTests : IDisposable
{
    private readonly TempFolder _folder = new("stale-display");

    public void Dispose() => _folder.Dispose();

    /// <summary>A display number no server listens on here.</summary>
    private static string DeadDisplay()
    {
        for (int n = 97; n < 200; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
        throw new InvalidOperationException("every display number from :97 up is in use");
    }

    private GameProcess.Result Run(string? driver, params string[] args) =>
        GameProcess.Run(new Dictionary<string, string?>
        {
            ["DISPLAY"] = DeadDisplay(),
            ["WAYLAND_DISPLAY"] = null,
            ["SDL_VIDEODRIVER"] = driver,
        }, TimeSpan.FromSeconds(90), ["--data-dir", _folder.File("data"), "--seed", "1", .. args]);

    [Fact]
    public void ADisplayThatDoesNotAnswer_IsOneLineAndExitCode4()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Long enough that a game left running unseen would still be going when the test looks.
        var run = Run(driver: null, "--frames", "100000");

        Assert.False(run.TimedOut, "the game ran on with no window");
        Assert.Equal(4, run.ExitCode);
        var line = Assert.Single(run.ErrorLines, l => l.StartsWith("No display answers at DISPLAY=:", StringComparison.Ordinal));
        Assert.Contains("--offscreen", line);
        Assert.DoesNotContain(run.ErrorLines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "--offscreen")]
    [InlineData("offscreen", null)]
    public void OffscreenOnPurpose_StillRuns(string? driver, string? option)
    {
        if (!OperatingSystem.IsLinux()) return;
        var run = Run(driver, [.. option is null ? Array.Empty<string>() : [option], "--frames", "20", "--screenshot", _folder.File("shot.png")]);

        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(_folder.File("shot.png")));
    }
}
