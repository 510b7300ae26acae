/*
 * Downloads a URL into a named file through NUBOUtil.netRequest and checks the bytes on disk, the
 * neighbouring files and the exact log. The request is handed to NuboTaskRunner and RunToEnd steps
 * frames until it has ended, so an app must be launched first. The launches get an empty config
 * server, because netRequest is given a full URL. Failures reach the log as an error line instead
 * of stopping the task, and whatever stood at the target stays as it was.
 */
using Nubo;
using Platform.Logging;
using RemoteConfig.Tests.Support;

namespace RemoteConfig.Tests;

/// <summary><see cref="NUBOUtil.netRequest"/>: a GET whose body goes, unchanged, into the one file the caller named.</summary>
public sealed class NetRequestTests
{
    private const string Util = "NUBOMSG NUBOUtil ";

    // Bytes no text decoding would keep: a byte-order mark, a NUL, an invalid UTF-8 byte.
    private static readonly byte[] Body = [0xEF, 0xBB, 0xBF, 0x00, 0xFF, 0x41, 0x0A, 0xC3];

    /// <summary>
    /// What is on disk before the download; the test prepares the folder and file from it, and the
    /// outcome must be the same for each case.
    /// </summary>
    public enum Target
    {
        NewFileInAFolderThatExists,
        /// <summary>
        /// Here the test creates nothing, so netRequest itself has to make the missing folders.
        /// </summary>
        FolderThatDoesNotExist,
        /// <summary>
        /// The old text is 50 bytes and the new body 8, so overwriting without truncating would
        /// leave 42 old bytes behind and fail the comparison.
        /// </summary>
        FileThatExists,
    }

    [Theory]
    [InlineData(Target.NewFileInAFolderThatExists)]
    [InlineData(Target.FolderThatDoesNotExist)]
    [InlineData(Target.FileThatExists)]
    public async Task TheBody_IsWrittenToExactlyTheNamedFile(Target target)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Answer("/files/splash.bin", 200, Body);
        using var phone = new Phone();
        using var app = phone.Launch("", server.Pin);
        // Path.Combine skips an empty last part, so the other two cases use the Nubo folder
        // itself.
        string folder = Path.Combine(phone.DataFolder, "Nubo", target == Target.FolderThatDoesNotExist ? "deeper/still" : "");
        if (target != Target.FolderThatDoesNotExist) Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "splash.bin");
        if (target == Target.FileThatExists) File.WriteAllText(file, "an older and longer download that must go entirely");
        string url = server.Address + "/files/splash.bin";

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest(url, file)));

        Assert.Equal(Body, File.ReadAllBytes(file));
        Assert.Equal([file], Directory.GetFiles(folder)); // no temporary file left beside it
        // The list is exact, so an additional SDK line fails the test too. The "return " line ends
        // in a space that belongs to the expected text.
        Assert.Equal(
            [
                Util + "Download url " + url,
                Util + "Download url " + url + " return ",
                Util + "Download file save file " + file,
                Util + "Download file return call",
            ],
            app.Lines);
        Assert.Equal([new ReceivedRequest("GET", "/files/splash.bin", "")], server.Received);
    }

    [Fact]
    public async Task AnErrorStatus_WritesNothing_AndLeavesTheOldFile()
    {
        await using var server = await ScriptedServer.StartAsync();
        // The error page has a body of its own, which must not replace the "kept" text written
        // below.
        server.Answer("/files/gone.bin", 404, "no such file");
        using var phone = new Phone();
        using var app = phone.Launch("", server.Pin);
        string file = Path.Combine(phone.DataFolder, "gone.bin");
        File.WriteAllText(file, "kept");
        string url = server.Address + "/files/gone.bin";

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest(url, file)));

        Assert.Equal("kept", File.ReadAllText(file));
        // The "return " line still appears because the server did answer, but the "save file" line
        // is absent. The closing "return call" line comes after the error, so the task ran on to
        // its end.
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
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "kept");

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest(server.Address + "/files/x.bin", target)));

        string error = Assert.Single(app.SdkLines, l => l.Severity == LogSeverity.Error).Line;
        // After the colon comes the reason for the failed write, which is not fixed here, so only
        // the start is compared.
        Assert.StartsWith(Util + "OrbelleNetLoader netRequest error can not save file " + target + ": ", error);
        Assert.DoesNotContain(app.Lines, l => l.Contains("Download file save file", StringComparison.Ordinal));
        // The slice cuts off the prefix, leaving the bare message of the last line.
        Assert.Equal("Download file return call", app.Lines[^1][Util.Length..]);
        Assert.Equal([Path.Combine(target, "inside.txt")], Directory.GetFiles(target));
        // GetFiles does not descend into subfolders: the line above looks inside the target, this
        // one beside it, where a leftover temporary file could lie.
        Assert.DoesNotContain(Directory.GetFiles(phone.DataFolder), f => f.EndsWith(".tmp", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row leaves out one argument: the first has a URL but no file, the second a file but no
    /// URL.
    /// </summary>
    [Theory]
    [InlineData("https://127.0.0.1:9/files/x.bin", "", "no file name")]
    [InlineData("", "x.bin", "no url")]
    public void NothingToAskForOrNowhereToPutIt_SendsNoRequest(string url, string file, string reason)
    {
        using var phone = new Phone();
        using var app = phone.Launch("");

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest(url, file)));

        // There is no "return " line, unlike after a 404: the check on the arguments ends the work
        // before a request is made. In the second row the first line is just "Download url " with
        // nothing after it.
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

        app.RunToEnd(NuboTaskRunner.Run(NUBOUtil.netRequest("https://127.0.0.1:" + Ports.Free() + "/files/x.bin", file)));

        string error = Assert.Single(app.SdkLines, l => l.Severity == LogSeverity.Error).Line;
        Assert.StartsWith(Util + "OrbelleNetLoader netRequest error ", error);
        // A failed connection must not leave an empty file that could pass for a finished
        // download.
        Assert.False(File.Exists(file));
    }
}
