/*
 * Runs the remote configuration update against servers that answer with error statuses or unusable
 * bodies, or that are not there, and checks what is left in the log, the preferences and
 * NUBOManager's static state. A test launches an app on a Phone with the server's address and
 * pinned certificate, runs the update until its task ends, and only then asserts. The launch has
 * to come first, because it builds the engine and the settings that the SDK runs on. Preferences
 * live in the phone's data folder and outlast a launch, while SDK state starts afresh with each
 * one.
 */
using Nubo;
using Platform.Logging;
using RemoteConfig.Tests.Support;
using Platform.Testing;

namespace RemoteConfig.Tests;

/// <summary>What a failed request or a reply that is no configuration leaves behind: one error line, nothing stored, no crash.</summary>
public sealed class FailureTests
{
    /// <summary>
    /// Full prefix of a logged line, trailing space included, so an expected line is this plus the
    /// message. ErrorsOf adds "NUBOMSG " itself and takes just the tag.
    /// </summary>
    private const string Gb = "NUBOMSG NUBOManager adver ";
    private const string Ad = "NUBOMSG AdvertManager ";
    private const string GbPath = "/appserver/index.php/GetGBConfig";
    private const string AdPath = "/appserver/index.php/GetADConfig";

    [Theory]
    [InlineData(500, "get remote config netRequest error HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "get remote config netRequest error HTTP/1.1 404 Not Found")]
    [InlineData(302, "get remote config netRequest error unexpected HTTP status 302 (redirects are not followed)")]
    public async Task AnErrorStatusFromTheGlobalEndpoint_IsOneErrorLine_AndTheAdEndpointIsStillAsked(int status, string line)
    {
        await using var server = await ScriptedServer.StartAsync();
        server.Answer(GbPath, status, Configs.Gb()); // a body that must not be taken for a reply
        server.Answer(AdPath, 200, Configs.Ad());
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, server.Pin);

        app.InitAndUpdate();

        Assert.Equal([Gb + line], app.ErrorsOf("NUBOManager adver"));
        Assert.Null(app.Host.LastGbConfig);
        Assert.False(app.Prefs.HasKey("gbconfig"));
        // The refused body would have set "Remote Name", so the shipped name shows that it was not
        // applied in memory either.
        Assert.Equal("Shipped Name", NUBOManager.m_appname);
        // The ad update ran all the same, with the form in its order.
        string did = app.Engine.Device.DeviceId;
        // Comparing the whole list fixes count and order: one global request, then one ad request,
        // with no retry after the error status.
        Assert.Equal(
            [
                new ReceivedRequest("POST", GbPath, "did=" + did + "&package_name=" + Phone.PackageName + "&channel=desktop&os=Android"),
                new ReceivedRequest("POST", AdPath, "did=" + did + "&package_name=" + Phone.PackageName + "&channel=desktop&os=Android"),
            ],
            server.Received);
        Assert.Equal(Configs.Ad(), app.Prefs.GetString("adconfig"));
    }

    [Fact]
    public async Task AServerThatIsDown_IsOneConnectionErrorPerEndpoint_AndChangesNothing()
    {
        using var phone = new Phone();
        // No pin is needed, since the connection fails before a certificate could be checked.
        using var app = phone.Launch("https://127.0.0.1:" + LoopbackPort.Free());

        app.InitAndUpdate();

        string gbError = Assert.Single(app.ErrorsOf("NUBOManager adver"));
        string adError = Assert.Single(app.ErrorsOf("AdvertManager"));
        Assert.StartsWith(Gb + "get remote config netRequest error ", gbError);
        Assert.StartsWith(Ad + "get remote config netRequest error ", adError);
        // The rest of the message is the platform's wording, such as "Connection refused" on Linux
        // or "actively refused it" on Windows, so only the shared word is checked, in any case.
        Assert.Contains("refused", gbError, StringComparison.OrdinalIgnoreCase);
        Assert.False(app.Prefs.HasKey("gbconfig"));
        Assert.False(app.Prefs.HasKey("adconfig"));
        Assert.Null(app.Host.LastGbConfig);
        // The placement comes from the shipped ad file that init loaded, so a failed update must
        // leave the ad manager's contents in place.
        Assert.NotNull(NUBOManager.m_adManager!.getPlacement("shipped_it"));
        Assert.Equal(0, app.Engine.BehaviourErrors);
    }

    /// <summary>Replies that are no configuration: the global reply, the ad reply, and how each refusal begins.</summary>
    public static TheoryData<string, string, string, string> NotConfigurations => new()
    {
        { "<html>busy</html>", "<html>busy</html>", "get remote config error not a JSON object: ", "get remote config error not a JSON object: " },
        { "[1,2]", "[]", "get remote config error not a JSON object: found an array", "get remote config error not a JSON object: found an array" },
        { "\"text\"", "", "get remote config error not a JSON object: found \"text\"", "get remote config error not a JSON object: " },
        // JSON objects, but not configurations: a flag that is no boolean, a placement without its launch gate.
        {
            """{"appname":"X","debug":"yes"}""",
            """{"vendorList":[],"placeList":[{"name":"x","type":"Banner","launchTime":"soon","show":true}]}""",
            "get remote config error debug: expected true or false, found \"yes\"",
            "get remote config error placeList[0].launchTime: expected an integer, found \"soon\""
        },
    };

    [Theory]
    [MemberData(nameof(NotConfigurations))]
    public async Task AReplyThatIsNoConfiguration_IsOneErrorLine_NothingIsStored_AndNothingCrashes(string gbReply, string adReply, string gbError, string adError)
    {
        await using var server = await ReferenceServer.StartAsync(gbReply, adReply);
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, server.Pin);

        app.InitAndUpdate();

        string gbLine = Assert.Single(app.ErrorsOf("NUBOManager adver"));
        string adLine = Assert.Single(app.ErrorsOf("AdvertManager"));
        // Some rows stop at "not a JSON object: " because the parser's own detail follows. The
        // start and the "; not stored" ending are therefore checked apart, leaving the middle
        // free.
        Assert.StartsWith(Gb + gbError, gbLine);
        Assert.EndsWith("; not stored", gbLine);
        Assert.StartsWith(Ad + adError, adLine);
        Assert.EndsWith("; not stored", adLine);
        Assert.False(app.Prefs.HasKey("gbconfig"));
        Assert.False(app.Prefs.HasKey("adconfig"));
        Assert.Null(app.Host.LastGbConfig);
        // In the last row "appname":"X" stands before the faulty debug flag, yet the name stays
        // "Shipped Name": a global reply is applied whole or not at all, unlike an ad reply, which
        // keeps the placements read before its fault.
        Assert.Equal(("Shipped Name", "desktop"), (NUBOManager.m_appname, NUBOManager.channel));
        Assert.Equal(0, app.Engine.BehaviourErrors);
    }

    [Fact]
    public async Task ABrokenAdReply_KeepsWhatWasAppliedBeforeTheFault_AndTheNextLaunchStartsFromTheShippedFile()
    {
        // Entry 0 is complete; entry 1 has neither type nor show. The expected error names
        // placeList[1].show, so the absent type is not what stops the reading.
        string broken = """{"vendorList":[],"placeList":[{"name":"good_it","type":"Interstitial","launchTime":0,"show":true,"adList":[]},{"name":"bad","launchTime":0}]}""";
        await using var server = await ReferenceServer.StartAsync(Configs.Gb(), broken);
        using var phone = new Phone();
        // The inner block disposes the first launch before the second one opens the same data
        // folder.
        using (var first = phone.Launch(server.Address, server.Pin))
        {
            first.InitAndUpdate();

            Assert.Equal([Ad + "get remote config error placeList[1].show: missing, expected true or false; not stored"], first.ErrorsOf("AdvertManager"));
            // The good placement is usable in this run although the reply is not stored, so memory
            // and preferences differ until the next launch.
            Assert.NotNull(NUBOManager.m_adManager!.getPlacement("good_it"));
            Assert.False(first.Prefs.HasKey("adconfig"));
        }

        using var second = phone.Launch(server.Address, server.Pin);
        // Only init runs here, without an update, so the placement can come only from what is on
        // the device. With no stored adconfig, that is the shipped file.
        NUBOManager.init();
        Assert.NotNull(NUBOManager.m_adManager!.getPlacement("shipped_it"));
    }

    [Fact]
    public async Task AnAdReplyWithAByteOrderMark_IsTheTextAfterIt()
    {
        await using var server = await ReferenceServer.StartAsync(Configs.Gb(), null);
        // Written as raw bytes so that EF BB BF really precedes the JSON in the reply body.
        File.WriteAllBytes(Path.Combine(server.Root, "adcfg.json"), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(Configs.Ad())]);
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, server.Pin);

        app.InitAndUpdate();

        // The stored text must start at the opening brace; a kept U+FEFF would make the strings
        // unequal.
        Assert.Equal(Configs.Ad(), app.Prefs.GetString("adconfig"));
        Assert.NotNull(NUBOManager.m_adManager!.getPlacement("remote_it"));
    }

    [Fact]
    public async Task BeforeInit_TheGlobalUpdateRuns_AndTheMissingAdManagerIsAnErrorLine()
    {
        await using var server = await ReferenceServer.StartAsync(Configs.Gb(), Configs.Ad());
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, server.Pin);

        // InitAndUpdate would call init first, so the update is started directly to reach the
        // state without an ad manager.
        app.RunToEnd(NuboTaskRunner.Run(NUBOManager.updateRemoteConfig()));

        Assert.Equal([(LogSeverity.Error, Gb + "updateRemoteConfig no ad manager to update, call init first")],
            app.SdkLines.Where(l => l.Severity == LogSeverity.Error));
        Assert.Equal(Configs.Gb(), app.Prefs.GetString("gbconfig"));
        // The one request is the global one, whose reply was stored above. The missing manager
        // ends the ad part before its endpoint is asked.
        Assert.Single(server.RequestLines);
    }
}
