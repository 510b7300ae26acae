using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using ConfigServer.Tests.Support;
using Microsoft.Extensions.Logging;

namespace ConfigServer.Tests;

/// <summary>
/// What stands in the root under a configuration's name. A link inside the root served
/// /etc/passwd; a link to /dev/zero or a huge file took the server out of memory; a pipe held
/// threads until every request timed out; a file rewritten in place was answered empty or torn.
/// Only regular files whose real path is inside the root are served, under a size cap, and only
/// a whole version of each.
/// </summary>
public sealed class ServedFileTests : IDisposable
{
    private const string Gb = "/appserver/index.php/GetGBConfig";
    private const string Package = "com.tinyforge.cubeknockout";

    private readonly TempRoot _root = new();

    public void Dispose() => _root.Dispose();

    private string InRoot(string relative) => Path.Combine(_root.Root, relative);

    public enum Stand
    {
        LinkOutside,
        LinkToDevZero,
        LinkToNothing,
        Pipe,
        TooLarge,
    }

    [Theory]
    [InlineData(Stand.LinkOutside, "leads outside the root")]
    [InlineData(Stand.LinkToDevZero, "leads outside the root")]
    [InlineData(Stand.LinkToNothing, "leads nowhere")]
    [InlineData(Stand.Pipe, "is not a regular file")]
    [InlineData(Stand.TooLarge, "more than the 8388608 a configuration may")]
    public async Task What_is_no_servable_file_is_refused_at_once_and_the_server_goes_on(Stand stand, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = InRoot($"{Package}/gbcfg.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string secret = _root.WriteOutside("secret.txt", "root:x:0:0:the secret");
        switch (stand)
        {
            case Stand.LinkOutside: File.CreateSymbolicLink(path, secret); break;
            case Stand.LinkToDevZero: File.CreateSymbolicLink(path, "/dev/zero"); break;
            case Stand.LinkToNothing: File.CreateSymbolicLink(path, InRoot("gone.json")); break;
            case Stand.Pipe: MakePipe(path); break;
            case Stand.TooLarge:
                using (var stream = File.Create(path)) stream.SetLength(200L * 1024 * 1024);
                break;
        }
        _root.Write("other/gbcfg.json", "{\"other\": 1}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        // Many at once: none may hold a thread or take the file into memory.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => server.PostConfigForm(Gb, Package, "")));
        using var other = await server.PostConfigForm(Gb, "other", "");

        foreach (var reply in replies)
        {
            Assert.Equal(HttpStatusCode.InternalServerError, reply.StatusCode);
            string body = await reply.Content.ReadAsStringAsync();
            Assert.Equal($"{Package}/gbcfg.json cannot be served\n", body);
            reply.Dispose();
        }
        Assert.Equal("{\"other\": 1}", await other.Content.ReadAsStringAsync());
        var line = server.Logs.RequestLines[0];
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(reason, line.Message);
        Assert.DoesNotContain(server.Logs.RequestLines, l => l.Message.Contains("the secret", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_link_that_stays_inside_the_root_is_served()
    {
        if (OperatingSystem.IsWindows()) return;
        _root.Write("shared/gbcfg.json", "{\"shared\": 1}");
        Directory.CreateSymbolicLink(InRoot(Package), InRoot("shared"));
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostConfigForm(Gb, Package, "");

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("{\"shared\": 1}", await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A file rewritten in place over and over (cut to nothing, then written) while requests come:
    /// every 200 is one of the versions, whole. <c>CONFIG_SERVER_REWRITE_REQUESTS=3000</c> is the long run.
    /// </summary>
    [Fact]
    public async Task A_file_rewritten_in_place_while_it_is_served_is_answered_whole_or_not_at_all()
    {
        int requests = int.TryParse(Environment.GetEnvironmentVariable("CONFIG_SERVER_REWRITE_REQUESTS"), CultureInfo.InvariantCulture, out int n) ? n : 300;
        string[] versions = [Version('a', 3000), Version('b', 9000)];
        string path = _root.Write("gbcfg.json", versions[0]);
        await using var server = await RunningServer.StartAsync(_root.Root);
        // One whole version is known before the rewriting starts, as on a server that ran a while.
        using (var first = await server.PostConfigForm(Gb, Package, "")) Assert.Equal(versions[0], await first.Content.ReadAsStringAsync());

        using var stop = new CancellationTokenSource();
        var writer = Task.Run(() =>
        {
            for (int i = 1; !stop.IsCancellationRequested; i++)
            {
                // In place: the same file cut and written again, as an editor without a temporary file does.
                using var stream = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite);
                byte[] bytes = Encoding.UTF8.GetBytes(versions[i % 2]);
                stream.Write(bytes, 0, bytes.Length / 2);
                stream.Flush();
                stream.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
            }
        });
        int whole = 0, busy = 0;
        try
        {
            using var gate = new SemaphoreSlim(64);
            var bodies = await Task.WhenAll(Enumerable.Range(0, requests).Select(async _ =>
            {
                await gate.WaitAsync();
                try
                {
                    using var reply = await server.PostConfigForm(Gb, Package, "");
                    return (reply.StatusCode, Body: await reply.Content.ReadAsStringAsync());
                }
                finally
                {
                    gate.Release();
                }
            }));
            foreach (var (status, body) in bodies)
            {
                if (status == HttpStatusCode.OK)
                {
                    Assert.Contains(body, versions);
                    whole++;
                }
                else
                {
                    Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
                    busy++;
                }
            }
        }
        finally
        {
            await stop.CancelAsync();
            await writer;
        }
        Assert.Equal(requests, whole + busy);
        // A version known whole is served while the file is being written, so none go unanswered.
        Assert.Equal(0, busy);
    }

    [Fact]
    public async Task A_file_changed_between_requests_is_served_as_it_is_now()
    {
        _root.Write("gbcfg.json", "{\"v\": 1}");
        await using var server = await RunningServer.StartAsync(_root.Root);
        using (var first = await server.PostConfigForm(Gb, Package, "")) Assert.Equal("{\"v\": 1}", await first.Content.ReadAsStringAsync());

        _root.Write("gbcfg.json", "{\"v\": 22}");
        using var second = await server.PostConfigForm(Gb, Package, "");

        Assert.Equal("{\"v\": 22}", await second.Content.ReadAsStringAsync());
    }

    private static string Version(char fill, int length) => "{\"v\": \"" + new string(fill, length) + "\"}";

    private static void MakePipe(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
