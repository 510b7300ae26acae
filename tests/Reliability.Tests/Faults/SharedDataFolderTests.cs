using BallGame;
using OutsideWorld;
using Platform.Device;
using Platform.FrameLoop;
using Platform.Storage;
using Platform.Testing;
using Reliability.Tests.Support;

namespace Reliability.Tests.Faults;

/// <summary>
/// Two games on one data folder used to lose analytics events, write over each other's progress,
/// and make two device ids on a first launch. The second game is refused while the first runs,
/// before it touches any of the first's files, and the device id is made once.
/// </summary>
public sealed class SharedDataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new("shared-data");

    public void Dispose() => _folder.Dispose();

    private string DataDir => _folder.Folder("data");

    [Fact]
    public void ASecondGameOnTheFolder_IsRefused_AndLeavesTheFirstsFilesAsTheyWere()
    {
        using var first = new GameSession(DataDir);
        first.StepSeconds(3);
        var before = Snapshot();

        var refused = Assert.Throws<DataFolderInUseException>(() =>
            HeadlessGame.Launch(GameAssets.Definition(), new LaunchOptions { DataDir = DataDir }, new DesktopWorld()));

        Assert.Contains(DataDir, refused.Message);
        Assert.Contains("--data-dir", refused.Message);
        Assert.Equal(before, Snapshot());
        // The first plays on and saves as before.
        first.Engine.Preferences.SetInt("played", 1);
        Assert.Equal(1, new PreferenceStore(Path.Combine(DataDir, "prefs.json"), new Platform.Logging.MemoryLog()).GetInt("played"));
    }

    [Fact]
    public void OnceTheFirstHasClosed_TheNextGameStarts()
    {
        using (var first = new GameSession(DataDir)) first.StepSeconds(1);
        using var second = new GameSession(DataDir);
        second.StepSeconds(1);
        Assert.Equal(0, second.Engine.BehaviourErrors);
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--offscreen")]
    public void TheBuiltGame_OnAFolderInUse_IsOneLineAndExitCode6(string mode)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Held here as a running game holds it; the lock is the process's, not a file's content.
        using var held = DataFolderLock.Take(DataDir);
        Assert.True(held.Held);
        var run = GameProcess.Run(new Dictionary<string, string?> { ["SDL_VIDEODRIVER"] = "offscreen" }, TimeSpan.FromSeconds(60),
            mode, "--frames", "10", "--data-dir", DataDir);

        Assert.False(run.TimedOut);
        Assert.Equal(BallGame.CommandLine.ExitCodes.DataFolderInUse, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Another game is already running on the data folder", line);
        Assert.False(File.Exists(Path.Combine(DataDir, "prefs.json")));
        Assert.False(Directory.Exists(Path.Combine(DataDir, "logs")));
    }

    [Fact]
    public void GamesMakingTheDeviceIdAtOnce_AllGetTheSameOne()
    {
        var app = new AppIdentity("com.example.game", "1.0.0");
        for (int round = 0; round < 20; round++)
        {
            string folder = _folder.Folder($"round-{round}");
            using var start = new Barrier(8);
            var log = new Platform.Logging.MemoryLog();
            var ids = Enumerable.Range(0, 8).AsParallel().WithDegreeOfParallelism(8).Select(_ =>
            {
                start.SignalAndWait();
                return new DeviceIdentity(folder, app, SystemLanguage.English, log: log).DeviceId;
            }).Distinct().ToList();

            Assert.True(ids.Count == 1, string.Join("\n", log.Lines.Select(l => l.Line)));
            string id = ids[0];
            Assert.Equal(id, File.ReadAllText(Path.Combine(folder, DeviceIdentity.DeviceIdFileName)));
        }
    }

    private Dictionary<string, string> Snapshot() =>
        Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != DataFolderLock.FileName)
            .ToDictionary(f => f, f => Convert.ToHexString(File.ReadAllBytes(f)));
}
