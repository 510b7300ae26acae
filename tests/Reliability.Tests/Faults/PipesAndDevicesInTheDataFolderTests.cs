using System.Diagnostics;
using Platform.Logging;
using Platform.Storage;
using Reliability.Tests.Support;

namespace Reliability.Tests.Faults;

/// <summary>
/// Files of the data folder that are not files: a pipe where the preferences, their key, the
/// device id, the analytics file or the simulation settings should be used to hang the launch
/// until something wrote to it; a link to /dev/zero was read until memory ran out, at every launch;
/// a huge device id was read whole. The game must start every time, with one line about the file.
/// </summary>
public sealed class PipesAndDevicesInTheDataFolderTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new("special-data");

    public void Dispose() => _folder.Dispose();

    private string DataDir => _folder.Folder("data");

    public enum Kind
    {
        Pipe,
        DevZero,
        Huge,
    }

    public static TheoryData<string, Kind> Cases => new()
    {
        { "prefs.json", Kind.Pipe },
        { "prefs.json", Kind.DevZero },
        { "prefs.json", Kind.Huge },
        { "prefs.json.key", Kind.Pipe },
        { "prefs.json.key", Kind.DevZero },
        { "device-id", Kind.Pipe },
        { "device-id", Kind.DevZero },
        { "device-id", Kind.Huge },
        { "analytics.jsonl", Kind.Pipe },
        { "adsim.json", Kind.Pipe },
        { "adsim.json", Kind.DevZero },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheGameStarts_AndSaysOnceWhatWasWrongWithTheFile(string name, Kind kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        if (name == "prefs.json.key") StoreASealedValue();
        string path = Path.Combine(DataDir, name);
        Make(path, kind);

        var launch = Task.Run(() =>
        {
            using var game = new GameSession(DataDir);
            game.StepSeconds(10);
            return (game.Scene.Name, Lines: game.Log.Lines.Select(l => l.Line).ToList(), game.Engine.BehaviourErrors);
        });
        Assert.True(await Task.WhenAny(launch, Task.Delay(Patience)) == launch, $"the launch still hangs on {name} after {Patience.TotalSeconds} s");
        var (scene, lines, behaviourErrors) = await launch;

        Assert.Equal(0, behaviourErrors);
        Assert.NotNull(scene);
        // The value a lost key had sealed is a line of its own.
        Assert.Single(lines, l => (l.Contains($"'{path}'", StringComparison.Ordinal) || l.StartsWith($"{path}:", StringComparison.Ordinal))
            && !l.Contains("the sealed value of", StringComparison.Ordinal));
        // What stood in the place of a file the game writes is out of the way; the settings, which
        // only the player writes, are left for the player to mend.
        if (name != "adsim.json") Assert.NotEqual(FileKind.Special, RegularFile.KindOf(path));
        if (name == "device-id") Assert.Matches("^[0-9a-f]{32}$", File.ReadAllText(path));
    }

    [Fact]
    public void ReadingAFile_StopsAtItsLimit_AndNamesWhatWasThere()
    {
        if (!OperatingSystem.IsLinux()) return;
        string pipe = _folder.File("pipe");
        Make(pipe, Kind.Pipe);
        string big = _folder.File("big");
        Make(big, Kind.Huge);
        string small = _folder.Write("small", "12345");

        Assert.IsType<NotARegularFileException>(Record.Exception(() => RegularFile.ReadAll(pipe, 100)));
        Assert.IsType<NotARegularFileException>(Record.Exception(() => RegularFile.ReadAll(_folder.Path, 100)));
        Assert.IsType<NotARegularFileException>(Record.Exception(() => RegularFile.ReadAll("/dev/zero", 100)));
        Assert.IsType<FileTooLargeException>(Record.Exception(() => RegularFile.ReadAll(big, 1024)));
        Assert.IsType<FileNotFoundException>(Record.Exception(() => RegularFile.ReadAll(_folder.File("none"), 100)));
        Assert.IsType<FileTooLargeException>(Record.Exception(() => RegularFile.ReadAll(small, 4)));
        Assert.Equal("12345"u8.ToArray(), RegularFile.ReadAll(small, 5));
        Assert.Equal(FileKind.Special, RegularFile.KindOf(pipe));
        Assert.Equal(FileKind.Missing, RegularFile.KindOf(_folder.File("none")));
    }

    private void StoreASealedValue()
    {
        var store = new PreferenceStore(Path.Combine(DataDir, "prefs.json"), new MemoryLog());
        store.Seal("adconfig");
        store.SetString("adconfig", "{}");
    }

    private static void Make(string path, Kind kind)
    {
        if (File.Exists(path)) File.Delete(path);
        switch (kind)
        {
            case Kind.Pipe:
                using (var mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case Kind.DevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Kind.Huge:
                // Sparse: 200 MB that cost no disk.
                using (var stream = File.Create(path)) stream.SetLength(200L * 1024 * 1024);
                break;
        }
    }
}
