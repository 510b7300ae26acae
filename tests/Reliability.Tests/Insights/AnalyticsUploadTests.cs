/*
 * Runs a desktop host's background upload against a scripted server and compares separate records
 * of the same events: the analytics file in the device's folder, the upload position file beside
 * it, and what the server received or held. A typical test starts the server, launches an
 * UploadingDevice on a temporary folder, reports events and polls until ConfirmedId reaches the
 * last expected id, since sending runs apart from the test. Received lists the batches that
 * arrived, including failed or refused ones, while Held lists the ids stored for a device. A
 * launch writes one session-start event itself, so expected totals are the reported events plus
 * one per launch.
 */
using System.Text;
using System.Text.Json;
using OutsideWorld.NativeHost;
using OutsideWorld.NativeHost.Upload;
using Platform.Logging;
using Reliability.Tests.Support;

namespace Reliability.Tests.Insights;

/// <summary>
/// The desktop host's analytics upload against an ingest endpoint that answers as the test says:
/// what is sent, how often, and what happens to the events when the server fails or refuses.
/// </summary>
public sealed class AnalyticsUploadTests
{
    private static string AnalyticsFile(string folder) => Path.Combine(folder, DesktopNativeHost.AnalyticsFileName);

    /// <summary>
    /// Ids in file order, so comparing them with the server's list checks order as well as content.
    /// A line without a numeric id throws, which is why the test that plants such lines writes its
    /// expected ids out.
    /// </summary>
    private static long[] IdsInFile(string folder) =>
        File.ReadAllLines(AnalyticsFile(folder)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetInt64()).ToArray();

    [Fact]
    public async Task Every_event_goes_once_gzip_compressed_in_batches_of_at_most_500()
    {
        await using var server = await IngestDouble.StartAsync();
        using var folder = new TempFolder("upload");
        // Declared last so that it is disposed first: ending a device can still send events, which
        // needs the server answering and the folder in place.
        using var device = new UploadingDevice(folder.Path, server.Address, server.Pin);

        for (int i = 0; i < 1200; i++) device.Report("um_plus_game_level", $"reporter,unity|game_level,{i}");
        // 1,200 reports plus the session start make ids 1 to 1201. At 500 a batch that takes at
        // least three batches.
        await UploadingDevice.WaitUntil(() => ConfirmedId(folder.Path) == 1201, "all 1,201 events confirmed");

        Assert.Equal(IdsInFile(folder.Path), server.Held(device.DeviceId));
        var batches = server.Received;
        Assert.All(batches, b => Assert.Equal("gzip", b.ContentEncoding));
        Assert.All(batches, b => Assert.InRange(b.Ids.Count, 1, 500));
        Assert.All(batches, b => Assert.Equal(("com.tinyforge.cubeknockout", "1.0.0"), (b.App, b.Version)));
        // Nothing was sent twice: every batch was confirmed the first time.
        Assert.Equal(1201, batches.Sum(b => b.Ids.Count));
        Assert.Empty(device.UploadLines(LogSeverity.Warning));
        using var position = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder.Path, DesktopNativeHost.UploadPositionFileName)));
        Assert.Equal(1201, position.RootElement.GetProperty("lastId").GetInt64());
        // The stored offset counts bytes and must sit at the very end of the file, so the next
        // launch starts reading after the last confirmed line.
        Assert.Equal(new FileInfo(AnalyticsFile(folder.Path)).Length, position.RootElement.GetProperty("offset").GetInt64());
    }

    /// <summary>App settings, and why nothing may be sent with them.</summary>
    public static TheoryData<string, string?, string?> NoUpload => new()
    {
        { "no server set", null, null },
        { "the server set empty", "", null },
        { "the upload turned off", "SERVER", "false" },
        { "the upload turned off in capitals", "SERVER", "FALSE" },
    };

    [Theory]
    [MemberData(nameof(NoUpload))]
    public async Task Nothing_is_sent_without_a_server_or_with_the_upload_off(string what, string? serverSetting, string? upload)
    {
        await using var server = await IngestDouble.StartAsync();
        using var folder = new TempFolder("no-upload");
        var settings = upload is null ? null : new Dictionary<string, string> { [DesktopNativeHost.UploadSetting] = upload };
        // "SERVER" in the data is a marker swapped for the live address, which is unknown when the
        // theory data is built. Null leaves the setting out altogether, while an empty string is
        // passed on as the setting's value.
        using var device = new UploadingDevice(folder.Path, serverSetting == "SERVER" ? server.Address : serverSetting, server.Pin, settings);

        for (int i = 0; i < 20; i++) device.Report("e");
        // Nothing is expected to happen, so there is no condition to poll. 400 ms outlasts the
        // Quick options' 30 ms gathering and 300 ms idle waits, giving an unwanted upload time to
        // show itself.
        await Task.Delay(400);

        Assert.False(device.Host.Uploads, what);
        Assert.Empty(server.Received);
        // Events are still recorded locally with the upload off: 20 reports and the session start.
        Assert.Equal(21, IdsInFile(folder.Path).Length);
        Assert.False(File.Exists(Path.Combine(folder.Path, DesktopNativeHost.UploadPositionFileName)));
    }

    [Theory]
    [InlineData(503)]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(429)]
    public async Task A_failing_server_is_tried_again_later_and_gets_every_event_once(int failure)
    {
        // Three failures, then the server takes batches.
        await using var server = await IngestDouble.StartAsync(n => n < 3 ? failure : 200);
        using var folder = new TempFolder("retry");
        using var device = new UploadingDevice(folder.Path, server.Address, server.Pin);

        for (int i = 0; i < 30; i++) device.Report("e");
        await UploadingDevice.WaitUntil(() => ConfirmedId(folder.Path) == 31, "every event confirmed after the failures");

        Assert.Equal(IdsInFile(folder.Path), server.Held(device.DeviceId));
        // Received counts the failed requests too: numbers 0, 1 and 2 fail, so at least a fourth
        // is needed to deliver the 31 events.
        Assert.True(server.Received.Count >= 4);
        // One line for the run of failures, one when it works again.
        Assert.Contains($"{failure}", Assert.Single(device.UploadLines(LogSeverity.Warning)), StringComparison.Ordinal);
        Assert.Single(device.UploadLines(LogSeverity.Info), l => l == "analytics upload works again");
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_loses_nothing_and_the_next_launch_sends_it()
    {
        using var folder = new TempFolder("offline");
        string nobody = $"https://127.0.0.1:{Platform.Testing.LoopbackPort.Free()}";
        // The block ends this launch before the next opens the same folder. Its 11 events, ten
        // reports and a session start, stay in the file unsent.
        using (var offline = new UploadingDevice(folder.Path, nobody, pin: null))
        {
            for (int i = 0; i < 10; i++) offline.Report("offline");
            await UploadingDevice.WaitUntil(() => offline.UploadLines(LogSeverity.Warning).Count > 0, "the failure noted");
        }
        await using var server = await IngestDouble.StartAsync();

        using var online = new UploadingDevice(folder.Path, server.Address, server.Pin);
        online.Report("online");

        // 11 events from the offline launch plus a session start and one report from this one make
        // 13.
        await UploadingDevice.WaitUntil(() => server.Held(online.DeviceId).Count == 13, "both launches' events on the server");
        Assert.Equal(IdsInFile(folder.Path), server.Held(online.DeviceId));
    }

    [Theory]
    [InlineData(400)]
    [InlineData(413)]
    [InlineData(415)]
    [InlineData(422)]
    public async Task A_refused_batch_is_kept_aside_once_and_the_upload_goes_on_past_it(int refusal)
    {
        await using var server = await IngestDouble.StartAsync(n => n == 0 ? refusal : 200);
        using var folder = new TempFolder("refused");
        using var device = new UploadingDevice(folder.Path, server.Address, server.Pin);
        device.Report("first");
        await UploadingDevice.WaitUntil(() => server.Received.Count >= 1, "the first batch sent");
        // Whether the first batch holds only the session start or "first" as well depends on
        // timing, so the refused ids are taken from the server instead of being assumed.
        var refused = server.Received[0].Ids;

        for (int i = 0; i < 5; i++) device.Report("later");
        // Reaching the file's last id shows that the position moved past the refused batch,
        // although the server never stored it.
        await UploadingDevice.WaitUntil(() => ConfirmedId(folder.Path) == IdsInFile(folder.Path)[^1], "the later events confirmed");

        string aside = File.ReadAllText(AnalyticsFile(folder.Path) + DesktopNativeHost.RefusedSuffix, Encoding.UTF8);
        string[] asideLines = aside.TrimEnd('\n').Split('\n');
        Assert.Equal(refused, asideLines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetInt64()));
        // The refused batch was the first one sent, so its lines are the file's first ones, and
        // they must be set aside unchanged.
        Assert.Equal(File.ReadAllLines(AnalyticsFile(folder.Path)).Take(refused.Count), asideLines);
        Assert.DoesNotContain(server.Held(device.DeviceId), refused.Contains);
        // Except keeps the file's order, so this also checks that the remaining events arrived in
        // sequence.
        Assert.Equal(IdsInFile(folder.Path).Except(refused), server.Held(device.DeviceId));
        string warning = Assert.Single(device.UploadLines(LogSeverity.Warning));
        Assert.Contains($"refused a batch of {refused.Count} events", warning, StringComparison.Ordinal);
        Assert.Contains("scripted refusal", warning, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Lines_that_are_no_event_are_kept_aside_and_never_sent()
    {
        await using var server = await IngestDouble.StartAsync();
        using var folder = new TempFolder("no-event");
        string garbage = "{\"id\":\"not a number\"}\n";
        // The first line is an event without an id; the second is valid JSON whose id is no
        // number. Both count as lines, so the launch's own events start at id 3.
        File.WriteAllText(AnalyticsFile(folder.Path), "{\"time\":\"2026-01-01T00:00:00.000+00:00\",\"vendor\":\"umeng\",\"name\":\"old\",\"param\":\"p\"}\n" + garbage);

        using var device = new UploadingDevice(folder.Path, server.Address, server.Pin);
        device.Report("new");

        // Line 1 (no id: its number), the session start (3) and the new event (4).
        await UploadingDevice.WaitUntil(() => ConfirmedId(folder.Path) == 4, "the three events confirmed");
        Assert.Equal([1, 3, 4], server.Held(device.DeviceId));
        Assert.Equal(garbage, File.ReadAllText(AnalyticsFile(folder.Path) + DesktopNativeHost.RefusedSuffix));
    }

    [Fact]
    public async Task What_is_new_when_the_game_ends_goes_then()
    {
        await using var server = await IngestDouble.StartAsync();
        using var folder = new TempFolder("at-end");
        // With an hour's start delay no regular upload can run during the test, so whatever
        // arrives was sent by the disposal.
        var late = UploadingDevice.Quick with { StartDelay = TimeSpan.FromHours(1) };
        string device;
        using (var ending = new UploadingDevice(folder.Path, server.Address, server.Pin, options: late))
        {
            for (int i = 0; i < 3; i++) ending.Report("last moments");
            device = ending.DeviceId;
            Assert.Empty(server.Received);
        }

        // Checked without waiting: the upload must be complete by the time Dispose returns. The
        // ids are the session start and three reports.
        Assert.Equal([1, 2, 3, 4], server.Held(device));
    }

    [Fact]
    public async Task A_kept_position_sends_only_what_is_new_at_the_next_launch()
    {
        await using var server = await IngestDouble.StartAsync();
        using var folder = new TempFolder("relaunch");
        for (int launch = 0; launch < 3; launch++)
        {
            using var device = new UploadingDevice(folder.Path, server.Address, server.Pin);
            device.Report("e");
            // Each launch adds a session start and one report to the same file, so the last id is
            // 2, then 4, then 6.
            int expected = (launch + 1) * 2;
            // Confirmed to the device, not only stored: a batch in flight at the end would go again (and be stored once).
            await UploadingDevice.WaitUntil(() => ConfirmedId(folder.Path) == expected, $"launch {launch}'s events confirmed");
        }

        // Six ids over three launches means no launch repeated an earlier one's events; starting
        // again from the top each time would give 2 + 4 + 6 = 12.
        Assert.Equal(6, server.Received.Sum(b => b.Ids.Count));
        Assert.Equal(IdsInFile(folder.Path), server.Held(server.Received[0].Device));
    }

    /// <summary>
    /// The last id the device itself knows to be stored, which can lag behind what the server
    /// holds.
    /// </summary>
    private static long ConfirmedId(string folder)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, DesktopNativeHost.UploadPositionFileName)));
            return doc.RootElement.GetProperty("lastId").GetInt64();
        }
        catch (FileNotFoundException)
        {
            // No position file exists until something has been confirmed, and ids start at 1, so 0
            // keeps the callers waiting. Other read or parse errors are not caught and fail the
            // test.
            return 0;
        }
    }
}
