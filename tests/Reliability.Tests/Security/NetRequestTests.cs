/*
 * Runs the SDK's download coroutine against local servers that answer well or badly, and compares
 * the data folder before and after. One server per fault is started up front; each random case
 * then picks a target, a fault, a body and whether a file is already there, and gets a game
 * session of its own. Snapshots taken on either side of the download are compared path by path,
 * leaving out the files the game writes by itself.
 */
using CsCheck;
using Nubo;
using Reliability.Tests.Support;

namespace Reliability.Tests.Security;

/// <summary>
/// <see cref="NUBOUtil.netRequest"/> writes where its caller said and nowhere else: for any target
/// and any answer, the only change on disk is the named file (and the folders leading to it)
/// holding the body whole, or, when the download failed, no change at all.
/// </summary>
public sealed class NetRequestTests
{
    private static readonly Gen<string> Targets = Gen.Select(
        Gen.OneOf("", "Nubo/", "Nubo/cache/", "deeper/still/", "has space/", "中文/"),
        Gen.OneOf("splash.bin", "config.json", "a", ".hidden", "x.tmp", "device-id.bak"),
        (folder, name) => folder + name);

    /// <summary>
    /// None is listed twice, so about two draws in five are plain successes.
    /// </summary>
    private static readonly Gen<ServerFault> Faults = Gen.OneOf(ServerFault.None, ServerFault.None, ServerFault.Status500, ServerFault.EmptyBody, ServerFault.CutMidBody);

    [Fact]
    public async Task ADownload_ChangesOnlyTheNamedFile_OrNothingWhenItFails()
    {
        // Made outside the try, so servers already started are disposed even if a later one fails
        // to start.
        var servers = new Dictionary<ServerFault, FaultyConfigServer>();
        try
        {
            foreach (var fault in new[] { ServerFault.None, ServerFault.Status500, ServerFault.EmptyBody, ServerFault.CutMidBody })
                servers[fault] = await FaultyConfigServer.StartAsync(fault);
            Support.Fuzz.Check(Gen.Select(Targets, Faults, Support.Fuzz.Bytes, Gen.Bool), c =>
            {
                var (target, fault, body, existed) = c;
                var server = servers[fault];
                // The server is shared between cases and the path is fixed, so cases overlapping
                // on one server could receive each other's body.
                server.Serve("/files/download", body);
                using var game = new GameSession(new TempFolder("netrequest").Path, "LevelSelection",
                    settings: new Dictionary<string, string> { ["pinnedCertificateSha256"] = server.Pin }, withPlayerLog: false);
                try
                {
                    string file = Path.Combine(game.DataDir, target);
                    if (existed)
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                        // A shorter body written over this text without cutting the file would
                        // leave a tail, which the byte comparison catches.
                        File.WriteAllText(file, "an older and longer file that must go entirely, or stay as it is");
                    }
                    var before = Snapshot(game.DataDir);

                    var task = NuboTaskRunner.Run(NUBOUtil.netRequest(server.Address + "/files/download", file));
                    Assert.True(game.StepUntilReal(() => task.IsFinished, TimeSpan.FromSeconds(30)));

                    var after = Snapshot(game.DataDir);
                    // An empty answer counts as a success that leaves a file of zero bytes; an
                    // error status or a cut body must leave the old state.
                    bool succeeded = fault is ServerFault.None or ServerFault.EmptyBody;
                    byte[] expected = fault == ServerFault.None ? body : [];
                    foreach (var (path, bytes) in after)
                    {
                        // For a path that was not there before, the lookup gives null, so a stray
                        // new file fails here, as does a target created by a failed download.
                        if (path == file && succeeded) Assert.Equal(expected, bytes);
                        else if (!IsGameOwn(game.DataDir, path)) Assert.Equal(before.GetValueOrDefault(path), bytes);
                    }
                    foreach (var path in before.Keys) Assert.True(after.ContainsKey(path), $"{path} went");
                    if (succeeded) Assert.True(after.ContainsKey(file));
                    // The target itself may be named x.tmp, hence the exception for it.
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

    /// <summary>
    /// Only files are recorded, so new empty folders pass unnoticed.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.ReadAllBytes);
}
