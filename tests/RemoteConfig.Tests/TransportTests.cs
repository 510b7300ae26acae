/*
 * Checks how the base address setting turns into a request address, and how a refused address or
 * certificate surfaces. Each test launches an app on a Phone with one setting, and most run the
 * two updates and compare the error lines of the global and the ad part. The same reason is
 * expected from both parts, which shows that the ad update still runs after the global one has
 * failed. Only the certificate test starts a server.
 */
using Nubo;
using RemoteConfig.Tests.Support;

namespace RemoteConfig.Tests;

/// <summary>Where the updates send to: the base address setting, and HTTPS with normal certificate checks.</summary>
public sealed class TransportTests
{
    /// <summary>
    /// The prefixes tell the global update's lines from the ad update's; the rest of an error line
    /// has the same form for both.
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

        Assert.Equal([Gb + "get remote config netRequest error the app setting \"configServer\" is empty"], app.ErrorsOf("NUBOManager adver"));
        Assert.Equal([Ad + "get remote config netRequest error the app setting \"configServer\" is empty"], app.ErrorsOf("AdvertManager"));
        // A failed update must leave the store untouched, without even an empty entry.
        Assert.False(app.Prefs.HasKey("gbconfig"));
    }

    /// <summary>Pins that do not vouch for the server's self-signed certificate: none, and another certificate's.</summary>
    public static TheoryData<string?> UntrustedPins => new() { null, new string('A', 64) };

    /// <summary>
    /// The server is real and its address is right, so the certificate check is the one thing that
    /// can fail. A null pin leaves only the normal chain check, which a self-signed certificate
    /// does not pass; the 64 letters have the length of a SHA-256 in hex but match no part of this
    /// certificate.
    /// </summary>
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
        // Only the start and the end of the line are compared, which leaves the text between them
        // free to vary.
        Assert.StartsWith(Gb + "get remote config netRequest error ", gbError);
        Assert.EndsWith(reason, gbError);
        Assert.EndsWith(reason, Assert.Single(app.ErrorsOf("AdvertManager")));
        Assert.Empty(server.RequestLines); // refused in the handshake: no request reached the server
        Assert.False(app.Prefs.HasKey("gbconfig"));
        Assert.False(app.Prefs.HasKey("adconfig"));
    }

    /// <summary>
    /// Each address is turned down for its own reason: plain http to loopback depends on a setting,
    /// plain http to another host is refused whatever that setting says, another scheme is named in
    /// the message, and a host without a scheme is no absolute address. No server is started, as
    /// the refusal comes from the address itself.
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
}
