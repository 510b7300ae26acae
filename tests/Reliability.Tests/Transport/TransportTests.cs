/*
 * Checks which addresses and certificates the configuration updates accept, and what is logged and
 * stored when they are refused. The first tests launch an app on a Phone, call InitAndUpdate and
 * read the errors of NUBOManager and AdvertManager apart. The later ones start a GameSession and
 * let a Bot win a level, to show that a refused update does not disturb play. One test between
 * them uses the web client directly, with its own queue and a plain http server.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Nubo;
using Platform.Tasks;
using Platform.Web;
using Reliability.Tests.Support;
using RemoteConfig.Tests.Support;

namespace Reliability.Tests.Transport;

/// <summary>
/// Where the configuration updates send to and how: the base address setting plus each endpoint's
/// path, HTTPS to trusted servers only, plain http nowhere but to loopback when allowed, and a
/// certificate that neither chains to a trusted root nor is the pinned one ending the handshake.
/// Told first as the SDK's updates see it (one launch on a device), then as the game plays on
/// through it (nothing is stored, the game boots and plays).
/// </summary>
public sealed class TransportTests
{
    /// <summary>
    /// The two updates log under different names, so each expected line is built from its own
    /// prefix.
    /// </summary>
    private const string Gb = "NUBOMSG NUBOManager adver ";
    private const string Ad = "NUBOMSG AdvertManager ";

    [Theory]
    [InlineData("https://config.example:8443", true, "https://config.example:8443/appserver/index.php/GetGBConfig")]
    [InlineData("https://config.example:8443/", true, "https://config.example:8443/appserver/index.php/GetGBConfig")]
    [InlineData(" https://config.example/base// ", true, "https://config.example/base/appserver/index.php/GetGBConfig")]
    [InlineData("", false, "")]
    [InlineData("  ", false, "")]
    public void TheEndpointAddress_IsTheBaseSettingPlusThePath(string setting, bool set, string address)
    {
        using var phone = new Phone();
        using var app = phone.Launch(setting);

        Assert.Equal(set, NUBOManager.hasConfigServer);
        Assert.Equal(address, new RemoteConfigEndpoint(SdkSession.Current, "t", RemoteConfigEndpoint.GlobalPath, "gbconfig").Address);
    }

    [Fact]
    public void WithoutABaseAddress_EachUpdateIsOneErrorLine_AndNoRequestIsMade()
    {
        using var phone = new Phone();
        using var app = phone.Launch("");

        app.InitAndUpdate();

        // Comparing with a list of one also shows that the error is logged once, not repeated by a
        // retry.
        Assert.Equal([Gb + "get remote config netRequest error the app setting \"configServer\" is empty"], app.ErrorsOf("NUBOManager adver"));
        Assert.Equal([Ad + "get remote config netRequest error the app setting \"configServer\" is empty"], app.ErrorsOf("AdvertManager"));
        Assert.False(app.Prefs.HasKey("gbconfig"));
    }

    /// <summary>Pins that do not vouch for the server's self-signed certificate: none, and another certificate's.</summary>
    public static TheoryData<string?> UntrustedPins => new() { null, new string('A', 64) };

    [Theory]
    [MemberData(nameof(UntrustedPins))]
    public async Task ACertificateThatIsNotTrusted_IsRefused_WithItsReason(string? pin)
    {
        await using var server = await ReferenceServer.StartAsync(Configs.Gb(), Configs.Ad());
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, pin);

        app.InitAndUpdate();

        string reason = "(the server certificate is not trusted (it does not chain to a trusted root and is not the pinned one))";
        string gbError = Assert.Single(app.ErrorsOf("NUBOManager adver"));
        // The start and the end are checked apart because the text between them may come from the
        // TLS stack.
        Assert.StartsWith(Gb + "get remote config netRequest error ", gbError);
        Assert.EndsWith(reason, gbError);
        Assert.EndsWith(reason, Assert.Single(app.ErrorsOf("AdvertManager")));
        Assert.Empty(server.RequestLines); // refused in the handshake: no request reached the server
        Assert.False(app.Prefs.HasKey("gbconfig"));
        Assert.False(app.Prefs.HasKey("adconfig"));
    }

    /// <summary>
    /// These settings are refused from the address alone, so no server is needed. The first row
    /// also shows that plain http to loopback is off unless it is switched on.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9", "plain http is not allowed: AllowPlainHttpToLoopback is off, use https")]
    [InlineData("http://config.example", "plain http is only allowed to loopback")]
    [InlineData("ftp://config.example", "scheme 'ftp' is not allowed: only https")]
    [InlineData("config.example", "malformed URL: not an absolute http or https address")]
    public void AnAddressTheWebClientRefuses_IsTheErrorOfEachUpdate(string setting, string reason)
    {
        using var phone = new Phone();
        using var app = phone.Launch(setting);

        app.InitAndUpdate();

        Assert.Equal([Gb + "get remote config netRequest error " + reason], app.ErrorsOf("NUBOManager adver"));
        Assert.Equal([Ad + "get remote config netRequest error " + reason], app.ErrorsOf("AdvertManager"));
    }

    /// <summary>
    /// What the game is told to pin: None leaves the setting out, AnotherCertificates gives a
    /// well-formed fingerprint that matches nothing, and TheServers gives the right one.
    /// </summary>
    public enum Pin
    {
        None,
        AnotherCertificates,
        TheServers,
    }

    public static TheoryData<string, bool, string> RefusedAddresses => new()
    {
        { "http://config.example", true, "plain http is only allowed to loopback" },
        { "http://10.0.0.1:8080", true, "plain http is only allowed to loopback" },
        { "http://[::ffff:8.8.8.8]", true, "plain http is only allowed to loopback" },
        { "http://localhost.evil.example", true, "plain http is only allowed to loopback" },
        { "http://127.0.0.1.nip.example", true, "plain http is only allowed to loopback" },
        { "http://127.0.0.1:9", false, "plain http is not allowed: AllowPlainHttpToLoopback is off, use https" },
        { "http://localhost:9", false, "plain http is not allowed: AllowPlainHttpToLoopback is off, use https" },
    };

    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void AnAddressThatIsNotHttpsOrAllowedLoopback_IsRefusedBeforeAnythingIsSent_AndTheGamePlays(string server, bool allowLoopback, string reason)
    {
        using var data = new TempFolder("transport");
        using var game = new GameSession(data.Path, settings: new Dictionary<string, string>
        {
            ["configServer"] = server,
            ["allowPlainHttpToLoopback"] = allowLoopback ? "true" : "false",
        });

        var bot = new Bot(game, 1);
        // The bot reaches and wins a level while the updates fail, which shows that play does not
        // depend on them.
        Assert.True(bot.ReachALevel());
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());

        Assert.Contains("NUBOMSG NUBOManager adver get remote config netRequest error " + reason, game.Errors);
        Assert.Contains("NUBOMSG AdvertManager get remote config netRequest error " + reason, game.Errors);
        // A missing key shows that the refused update stored nothing, so a later start will not
        // pick up a half-made configuration.
        Assert.False(game.Engine.Preferences.HasKey("gbconfig"));
        Assert.False(game.Engine.Preferences.HasKey("adconfig"));
        Assert.Equal(0, game.Engine.BehaviourErrors);
    }

    /// <summary>
    /// These fail the game's own check of the setting at start-up. An http address passes that
    /// check and is refused later by the web client, which is why it belongs to RefusedAddresses.
    /// </summary>
    public static TheoryData<string> NoWebAddresses => ["ftp://config.example", "file:///etc/passwd", "config.example/appserver"];

    [Theory]
    [MemberData(nameof(NoWebAddresses))]
    public void AConfigServerThatIsNoWebAddress_IsRefusedAtStartUp_NoUpdateStarts_AndTheGamePlays(string server)
    {
        using var data = new TempFolder("transport");
        using var game = new GameSession(data.Path, settings: new Dictionary<string, string> { ["configServer"] = server });

        var bot = new Bot(game, 1);
        Assert.True(bot.ReachALevel());
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());

        Assert.Contains($"app setting 'configServer' (from --setting): '{server}' is not an absolute https:// address such as https://127.0.0.1:5443; "
            + "ignored, the remote configuration is off for this run, the stored or shipped configuration is used", game.Errors);
        // An update that had started would have logged its own refusal, so the absence of such a
        // line shows that none began.
        Assert.DoesNotContain(game.Errors, e => e.Contains("get remote config", StringComparison.Ordinal));
        Assert.False(game.Engine.Preferences.HasKey("gbconfig"));
        Assert.Equal(0, game.Engine.BehaviourErrors);
    }

    [Fact]
    public async Task PlainHttpToLoopback_GoesOnlyWhenTheSettingAllowsIt()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        // Raised on server threads and read by the test, hence the interlocked and volatile
        // access.
        int received = 0;
        await using var web = builder.Build();
        web.Run(context =>
        {
            Interlocked.Increment(ref received);
            return Task.CompletedTask;
        });
        await web.StartAsync();
        string address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        // The refused round comes first and leaves the count at 0; the allowed round then raises
        // it to 1.
        foreach (bool allowed in new[] { false, true })
        {
            var queue = new MainThreadQueue();
            // The queue belongs to the thread that drains it. The loop below sleeps and does not
            // await, so it stays on this thread.
            queue.BindToCurrentThread();
            using var client = new WebClient(new WebSettings { AllowPlainHttpToLoopback = allowed, Timeout = TimeSpan.FromSeconds(10) }, queue);
            int before = Volatile.Read(ref received);
            var request = client.Get(address + "/x");
            // Longer than the client's own ten-second timeout, so a request that hangs ends as a
            // connection error before this loop gives up.
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!request.IsDone && DateTime.UtcNow < until)
            {
                queue.Drain();
                Thread.Sleep(5);
            }
            Assert.True(request.IsDone);
            Assert.Equal(allowed, !request.IsConnectionError);
            // The count tells a request that was never sent from one that was sent and then
            // failed.
            Assert.Equal(allowed ? before + 1 : before, Volatile.Read(ref received));
        }
    }

    [Theory]
    [InlineData(Pin.None)]
    [InlineData(Pin.AnotherCertificates)]
    [InlineData(Pin.TheServers)]
    public async Task ACertificateNeitherTrustedNorPinned_EndsTheHandshake_AndTheGamePlays(Pin pin)
    {
        // The served configuration differs from the shipped one in the app name, so the name shows
        // afterwards which of them is in use.
        await using var server = await FaultyConfigServer.StartAsync(ServerFault.None, Shipped.GlobalConfig.Replace("Cube Knockout", "Remote Name", StringComparison.Ordinal), Shipped.AdConfig);
        using var data = new TempFolder("transport");
        var settings = new Dictionary<string, string> { ["configServer"] = server.Address };
        if (pin != Pin.None) settings["pinnedCertificateSha256"] = pin == Pin.TheServers ? server.Pin : new string('A', 64);
        using var game = new GameSession(data.Path, settings: settings);

        var bot = new Bot(game, 1);
        Assert.True(bot.ReachALevel());
        Assert.Equal(LevelOutcome.Won, bot.PlayLevel());
        // The updates run in real time and may outlast the level. Stepping goes on until the ad
        // configuration is stored or both updates have logged an error, so either outcome ends the
        // wait early; the checks below decide which was right.
        game.StepUntilReal(() => game.Engine.Preferences.HasKey("adconfig") || game.Errors.Count(e => e.Contains("netRequest error", StringComparison.Ordinal)) >= 2, TimeSpan.FromSeconds(30));

        if (pin == Pin.TheServers)
        {
            Assert.Equal("Remote Name", NUBOManager.m_appname);
            Assert.True(game.Engine.Preferences.HasKey("adconfig"));
            // One request for each of the two configurations.
            Assert.Equal(2, server.Requests);
        }
        else
        {
            string untrusted = "(the server certificate is not trusted (it does not chain to a trusted root and is not the pinned one))";
            Assert.Single(game.Errors, e => e.StartsWith("NUBOMSG NUBOManager adver get remote config netRequest error ", StringComparison.Ordinal) && e.EndsWith(untrusted, StringComparison.Ordinal));
            Assert.Single(game.Errors, e => e.StartsWith("NUBOMSG AdvertManager get remote config netRequest error ", StringComparison.Ordinal) && e.EndsWith(untrusted, StringComparison.Ordinal));
            // The handshake comes before any HTTP, so a refused certificate means that the server
            // saw no request at all.
            Assert.Equal(0, server.Requests);
            Assert.False(game.Engine.Preferences.HasKey("gbconfig"));
            // With nothing stored, the shipped name stays in force.
            Assert.Equal("Cube Knockout", NUBOManager.m_appname);
        }
        Assert.Equal(0, game.Engine.BehaviourErrors);
    }
}
