/*
 * Runs NUBOUtil.netRequest against local servers and compares the disk and the log with what each
 * answer should leave behind. The case tests launch an app on a Phone, which supplies the data
 * folder, and drive the download through NuboTaskRunner.Run and RunToEnd. The last test does the
 * same in a full game session with generated targets, faults and bodies. It takes a Snapshot of
 * the data folder before and after the download and compares the two, leaving out the files
 * IsGameOwn names.
 */
using CsCheck;
using Nubo;
using Platform.Logging;
using Reliability.Tests.Support;
using RemoteConfig.Tests.Support;

namespace Reliability.Tests.Transport;

/// <summary>
/// <see cref="NUBOUtil.netRequest"/>: a GET whose body goes, unchanged, into the one file the
/// caller named and nowhere else. Told first case by case (what is written, what is logged), then
/// for any target and any answer: the only change on disk is the named file (and the folders
/// leading to it) holding the body whole, or, when the download failed, no change at all.
/// </summary>
public sealed class NetRequestTests
{
    /// <summary>
    /// Starts each expected line; its length is also used to cut the prefix off a logged line.
    /// </summary>
    private const string Util = "NUBOMSG NUBOUtil ";

    // Bytes no text decoding would keep: a byte-order mark, a NUL, an invalid UTF-8 byte.
    private static readonly byte[] Body = [0xEF, 0xBB, 0xBF, 0x00, 0xFF, 0x41, 0x0A, 0xC3];

    /// <summary>
    /// The state of the disk before the download: whether the folder is there and whether an older
    /// file must be replaced.
    /// </summary>
    public enum Target
    {
        NewFileInAFolderThatExists,
        FolderThatDoesNotExist,
        FileThatExists,
    }

    [Theory]
    [InlineData(Target.NewFileInAFolderThatExists)]
    [InlineData(Target.FolderThatDoesNotExist)]
    [InlineData(Target.FileThatExists)]
    public async Task TheBody_IsWrittenToExactlyTheNamedFile(Target target)
    {
        // The server and its answer have to be ready before the launch, because the app is given
        // the server's pin as it starts.
        await using var server = await ScriptedServer.StartAsync();
        server.Answer("/files/splash.bin", 200, Body);
        using var phone = new Phone();
        using var app = phone.Launch("", server.Pin);
        // An empty last part adds nothing to the path, so two of the targets use the Nubo folder
        // itself. The third uses Nubo/deeper/still, which the next line leaves uncreated, so the
        // download has to make the missing folders.
        string folder = Path.Combine(phone.DataFolder, "Nubo", target == Target.FolderThatDoesNotExist ? "deeper/still" : "");
        if (target != Target.FolderThatDoesNotExist) Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "splash.bin");
        // The old text is longer than the eight bytes of Body, so writing over it without
        // truncating would leave a tail and fail the byte comparison.
        if (target == Target.FileThatExists) File.WriteAllText(file, "an older and longer download that must go entirely");
        string url = server.Address + "/files/splash.bin";

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest(url, file)));

        Assert.Equal(Body, File.ReadAllBytes(file));
        Assert.Equal([file], Directory.GetFiles(folder)); // no temporary file left beside it
        // The list is compared whole and in order. The line ending in "return " has nothing after
        // it, so a successful download does not log the body.
        Assert.Equal(
            [
                Util + "Download url " + url,
                Util + "Download url " + url + " return ",
                Util + "Download file save file " + file,
                Util + "Download file return call",
            ],
            app.Lines);
        // Exactly one GET: a retry or a probing request would make the list longer.
        Assert.Equal([new ReceivedRequest("GET", "/files/splash.bin", "")], server.Received);
    }

    [Fact]
    public async Task AnErrorStatus_WritesNothing_AndLeavesTheOldFile()
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Answer("/files/gone.bin", 404, "no such file");
        using var phone = new Phone();
        using var app = phone.Launch("", server.Pin);
        string file = Path.Combine(phone.DataFolder, "gone.bin");
        File.WriteAllText(file, "kept");
        string url = server.Address + "/files/gone.bin";

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest(url, file)));

        Assert.Equal("kept", File.ReadAllText(file));
        // A 404 still logs the "return " line and the closing "return call" line. The error line,
        // built from the status line, stands where a success would log the saved file.
        Assert.Equal(
            [
                (LogSeverity.Info, Util + "Download url " + url),
                (LogSeverity.Info, Util + "Download url " + url + " return "),
                (LogSeverity.Error, Util + "OrbelleNetLoader netRequest error HTTP/1.1 404 Not Found"),
                (LogSeverity.Info, Util + "Download file return call"),
            ],
            app.SdkLines);
    }

    [Fact]
    public async Task AFileThatCannotBeWritten_IsAnErrorLine_AndWhatStoodThereStays()
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Answer("/files/x.bin", 200, Body);
        using var phone = new Phone();
        using var app = phone.Launch("", server.Pin);
        // A folder where the file should go: it cannot be replaced by a file.
        string target = Path.Combine(phone.DataFolder, "taken");
        // The file inside shows that the failed write neither emptied nor replaced the folder.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "kept");

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest(server.Address + "/files/x.bin", target)));

        string error = Assert.Single(app.SdkLines, l => l.Severity == LogSeverity.Error).Line;
        Assert.StartsWith(Util + "OrbelleNetLoader netRequest error can not save file " + target + ": ", error);
        // The save line is logged only once the file is in place, so it must be missing here,
        // while the closing line still comes last.
        Assert.DoesNotContain(app.Lines, l => l.Contains("Download file save file", StringComparison.Ordinal));
        Assert.Equal("Download file return call", app.Lines[^1][Util.Length..]);
        Assert.Equal([Path.Combine(target, "inside.txt")], Directory.GetFiles(target));
        // A temporary file left by the failed write would lie beside the target, so the data
        // folder itself is searched and not the folder named "taken".
        Assert.DoesNotContain(Directory.GetFiles(phone.DataFolder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row leaves one argument empty. No server counts requests here; the missing "return "
    /// line, which even a 404 logs, shows that the call stopped before asking.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:9/files/x.bin", "", "no file name")]
    [InlineData("", "x.bin", "no url")]
    public void NothingToAskForOrNowhereToPutIt_SendsNoRequest(string url, string file, string reason)
    {
        using var phone = new Phone();
        using var app = phone.Launch("");

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest(url, file)));

        Assert.Equal(
            [
                (LogSeverity.Info, Util + "Download url " + url),
                (LogSeverity.Error, Util + "OrbelleNetLoader netRequest error " + reason),
                (LogSeverity.Info, Util + "Download file return call"),
            ],
            app.SdkLines);
    }

    [Fact]
    public void AServerThatIsDown_IsAConnectionErrorLine()
    {
        using var phone = new Phone();
        using var app = phone.Launch("");
        string file = Path.Combine(phone.DataFolder, "x.bin");

        // Nothing listens on the free port, so the connection is refused. Only the start of the
        // error is compared, since the text of a socket error differs between platforms.
        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest("https://127.0.0.1:" + LoopbackPort.Free() + "/files/x.bin", file)));

        string error = Assert.Single(app.SdkLines, l => l.Severity == LogSeverity.Error).Line;
        Assert.StartsWith(Util + "OrbelleNetLoader netRequest error ", error);
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// Joins a folder, empty for the data folder itself, to a name. Two names are near misses:
    /// "x.tmp" looks like a leftover temporary file, and "device-id.bak" resembles a file of the
    /// game's own but is not excused by IsGameOwn.
    /// </summary>
    private static readonly Gen<string> Targets = Gen.Select(
        Gen.OneOf("", "Nubo/", "Nubo/cache/", "deeper/still/", "has space/", "中文/"),
        Gen.OneOf("splash.bin", "config.json", "a", ".hidden", "x.tmp", "device-id.bak"),
        (folder, name) => folder + name);

    /// <summary>
    /// None is listed twice among five choices, so about two cases in five are plain successes and
    /// each fault gets about one in five.
    /// </summary>
    private static readonly Gen<ServerFault> Faults = Gen.OneOf(ServerFault.None, ServerFault.None, ServerFault.Status500, ServerFault.EmptyBody, ServerFault.CutMidBody);

    [Fact]
    public async Task ADownload_ChangesOnlyTheNamedFile_OrNothingWhenItFails()
    {
        var servers = new Dictionary<ServerFault, FaultyConfigServer>();
        try
        {
            // One server per fault is started up front and shared by the generated cases. A fault
            // added to Faults must be added here too, or the lookup servers[fault] throws.
            foreach (var fault in new[] { ServerFault.None, ServerFault.Status500, ServerFault.EmptyBody, ServerFault.CutMidBody })
                servers[fault] = await FaultyConfigServer.StartAsync(fault);
            Support.Fuzz.Check(Gen.Select(Targets, Faults, Support.Fuzz.Bytes, Gen.Bool), c =>
            {
                var (target, fault, body, existed) = c;
                var server = servers[fault];
                // The server outlives the case, so each case sets its own body before asking.
                server.Serve("/files/download", body);
                using var game = new GameSession(new TempFolder("netrequest").Path, "LevelSelection",
                    settings: new Dictionary<string, string> { ["pinnedCertificateSha256"] = server.Pin }, withPlayerLog: false);
                try
                {
                    string file = Path.Combine(game.DataDir, target);
                    if (existed)
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                        File.WriteAllText(file, "an older and longer file that must go entirely, or stay as it is");
                    }
                    // Taken after the older file is written, so that file counts as part of the
                    // starting state.
                    var before = Snapshot(game.DataDir);

                    var task = NuboTaskRunner.Run(NUBOUtil.netRequest(server.Address + "/files/download", file));
                    // The download advances only while the game is stepped; the limit is thirty
                    // seconds of real time.
                    Assert.True(game.StepUntilReal(() => task.IsFinished, TimeSpan.FromSeconds(30)));

                    var after = Snapshot(game.DataDir);
                    // An empty body is still a success and must leave an empty file. Status500 and
                    // CutMidBody are failures and must leave the target as it was.
                    bool succeeded = fault is ServerFault.None or ServerFault.EmptyBody;
                    byte[] expected = fault == ServerFault.None ? body : [];
                    // A path that was not there before yields null from GetValueOrDefault, which
                    // equals no byte array, so a new file fails the test. After a failed download
                    // the target falls into the second branch as well: with Status500 and no older
                    // file, a created target compares null with its bytes and fails.
                    foreach (var (path, bytes) in after)
                    {
                        if (path == file && succeeded) Assert.Equal(expected, bytes);
                        else if (!IsGameOwn(game.DataDir, path)) Assert.Equal(before.GetValueOrDefault(path), bytes);
                    }
                    // The loop above sees only files that still exist, so deleted ones need this
                    // check of their own.
                    foreach (var path in before.Keys) Assert.True(after.ContainsKey(path), $"{path} went");
                    // Without this, a success that wrote no file at all would pass the loop
                    // unnoticed.
                    if (succeeded) Assert.True(after.ContainsKey(file));
                    // The target is excepted because "x.tmp" is one of the generated names.
                    Assert.DoesNotContain(after.Keys, p => p.EndsWith(".tmp", StringComparison.Ordinal) && p != file && !before.ContainsKey(p));
                }
                finally
                {
                    Directory.Delete(game.DataDir, recursive: true);
                }
            }, ciIterations: 60);
        }
        finally
        {
            foreach (var server in servers.Values) await server.DisposeAsync();
        }
    }

    // The files the game itself keeps in its data folder change while it runs; the download's target is judged on its own.
    private static bool IsGameOwn(string dataDir, string path) =>
        Path.GetRelativePath(dataDir, path) is "prefs.json" or "analytics.jsonl" or "device-id";

    // The running game's lock file is held shut while it runs.
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(p => Path.GetRelativePath(folder, p) != Platform.Storage.DataFolderLock.FileName)
            .ToDictionary(p => p, File.ReadAllBytes);
}
