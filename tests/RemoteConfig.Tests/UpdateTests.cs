/*
 * Runs the global configuration update and the ad update that follows it from request to stored
 * text. A test starts a ReferenceServer with two files, launches an app on a Phone with the
 * server's address and pin, runs init and the update, then compares SDK state, stored preferences,
 * log lines and the server's request lines. Launching twice on one Phone stands for a restart,
 * since the stored preferences carry over. The SDK state is static, so the values read from
 * NUBOManager belong to the latest launch.
 */
using Nubo;
using Platform.Logging;
using RemoteConfig.Tests.Support;

namespace RemoteConfig.Tests;

/// <summary>The global update and the ad update after it, against the real reference server over HTTPS with its certificate pinned.</summary>
public sealed class UpdateTests
{
    private const string Gb = "NUBOMSG NUBOManager adver ";
    private const string Ad = "NUBOMSG AdvertManager ";
    private const string Util = "NUBOMSG NUBOUtil ";

    [Fact]
    public async Task FirstUpdate_OnAFreshDevice_AppliesAndStoresBoth_InTheOrderOfTheLines()
    {
        await using var server = await ReferenceServer.StartAsync(Configs.Gb(), Configs.Ad());
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, server.Pin);
        NUBOManager.init();
        // Marks where the update's lines begin, so that what init logs is left out of the
        // comparison below.
        int afterInit = app.Lines.Count;

        app.RunToEnd(NuboTaskRunner.Run(NUBOManager.updateRemoteConfig()));

        // Applied at once: the global state, the host's copy, the ad manager's one replacement.
        Assert.Equal("Remote Name", NUBOManager.m_appname);
        Assert.Equal(Configs.Gb(), app.Host.LastGbConfig);
        var manager = NUBOManager.m_adManager!;
        // The received list takes over and the shipped one moves to the backup list, so
        // "shipped_it" is no longer found by getPlacement but is still held.
        Assert.NotNull(manager.getPlacement("remote_it"));
        Assert.Null(manager.getPlacement("shipped_it"));
        Assert.True(manager.m_bkplacementList!.ContainsKey("shipped_it"));
        // Kept for the next launch, whole, as received.
        Assert.Equal(Configs.Gb(), app.Prefs.GetString("gbconfig"));
        Assert.Equal(Configs.Ad(), app.Prefs.GetString("adconfig"));

        string did = app.Engine.Device.DeviceId;
        string form = "getWebRequestParam did " + did + " package_name " + Phone.PackageName + " channel desktop";
        // The global update gives four lines and the ad update three, as only the global one logs
        // the text again when it reads it. The ad form comes after "read gbcfg", which shows that
        // the global reply is applied before the ad request is built. The ad text is logged with
        // its key masked, though it is stored whole.
        Assert.Equal(
            [
                Util + form,
                Gb + "updateRemoteConfig " + server.Address + "/appserver/index.php/GetGBConfig",
                Gb + "get remote config " + Configs.Gb(),
                Gb + "read gbcfg " + Configs.Gb(),
                Util + form,
                Ad + "updateRemoteConfig " + server.Address + "/appserver/index.php/GetADConfig",
                Ad + "get remote config " + Configs.Ad(topOnAppId: "a6500000000009|****0042"),
            ],
            // The networks' own lines (start-up completions) may come in between.
            app.Lines.Skip(afterInit).Where(IsUpdateLine).Take(7));
        // The server reports bytes while Length counts characters, so these lines match only as
        // long as the sample texts are plain ASCII.
        Assert.Equal(
            [
                "GetGBConfig did=" + did + " package_name=" + Phone.PackageName + " channel=desktop os=Android -> 200 gbcfg.json (" + Configs.Gb().Length + " bytes)",
                "GetADConfig did=" + did + " package_name=" + Phone.PackageName + " channel=desktop os=Android -> 200 adcfg.json (" + Configs.Ad().Length + " bytes)",
            ],
            server.RequestLines);
        Assert.Empty(app.ErrorsOf("NUBOManager adver"));
        Assert.Empty(app.ErrorsOf("AdvertManager"));
    }

    /// <summary>
    /// The third marker has no space after it and also matches the "netRequest error" lines, so a
    /// failed request would show up in the compared lines too.
    /// </summary>
    private static bool IsUpdateLine(string line) =>
        new[] { "getWebRequestParam ", "updateRemoteConfig ", "get remote config", "read gbcfg " }.Any(m => line.Contains(m, StringComparison.Ordinal));

    [Fact]
    public async Task TheNextLaunch_StartsFromTheStoredTexts_AndTheSameReplyChangesNothing()
    {
        await using var server = await ReferenceServer.StartAsync(Configs.Gb(), Configs.Ad());
        using var phone = new Phone();
        // The first app is disposed before the second launch, while the phone and its preferences
        // live on.
        using (var first = phone.Launch(server.Address, server.Pin)) first.InitAndUpdate();

        using var second = phone.Launch(server.Address, server.Pin);
        NUBOManager.init();
        Assert.Equal("Remote Name", NUBOManager.m_appname);
        Assert.NotNull(NUBOManager.m_adManager!.getPlacement("remote_it"));
        int afterInit = second.Lines.Count;

        second.RunToEnd(NuboTaskRunner.Run(NUBOManager.updateRemoteConfig()));

        // The offset was counted in Lines but is applied to SdkLines, so both lists must hold the
        // same entries in the same order.
        var update = second.SdkLines.Skip(afterInit).Where(l => IsUpdateLine(l.Line)).ToArray();
        Assert.Contains((LogSeverity.Info, Gb + "get remote config same with local"), update);
        Assert.Contains((LogSeverity.Info, Ad + "get remote config same with local"), update);
        Assert.DoesNotContain(update, l => l.Line.Contains("get remote config {", StringComparison.Ordinal) || l.Line.Contains("read gbcfg", StringComparison.Ordinal));
        Assert.Equal(6, update.Length); // per endpoint: the form, the address, "same with local"
        // An unchanged reply is not passed to the host, so this launch's host has received no
        // text.
        Assert.Null(second.Host.LastGbConfig);
        Assert.Null(NUBOManager.m_adManager.m_bkplacementList); // nothing replaced
        // Two requests per launch: the texts are downloaded again each time, and only then
        // compared with the stored ones.
        Assert.Equal(4, server.RequestLines.Count);
    }

    /// <summary>
    /// One run has room for a single replacement. The first reply moves the shipped list to the
    /// backup, so at the second reply both lists are filled and the new one is refused. The old
    /// text also stays in the store, which keeps the stored configuration in step with the
    /// placements in use.
    /// </summary>
    [Fact]
    public async Task ASecondAdReplacementInOneRun_IsRefusedAndNotStored()
    {
        await using var server = await ReferenceServer.StartAsync(Configs.Gb(), Configs.Ad("first_it"));
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, server.Pin);
        app.InitAndUpdate();
        Assert.Equal(Configs.Ad("first_it"), app.Prefs.GetString("adconfig"));

        // The global file stays as it was, so the ad reply is the only thing that differs in the
        // second update.
        server.Serve("adcfg.json", Configs.Ad("second_it"));
        app.RunToEnd(NuboTaskRunner.Run(NUBOManager.updateRemoteConfig()));

        Assert.Equal([Ad + "libInitByJConfig placelist and bk placelist all not null"], app.ErrorsOf("AdvertManager"));
        Assert.Equal(Configs.Ad("first_it"), app.Prefs.GetString("adconfig"));
        Assert.NotNull(NUBOManager.m_adManager!.getPlacement("first_it"));
        Assert.Null(NUBOManager.m_adManager.getPlacement("second_it"));
    }

    [Fact]
    public async Task AnEmptyGlobalBody_IsStoredAndPassedOn_AndTheNextInitUsesTheShippedFile()
    {
        await using var server = await ReferenceServer.StartAsync("", Configs.Ad());
        using var phone = new Phone();
        using (var first = phone.Launch(server.Address, server.Pin))
        {
            first.InitAndUpdate();

            // The default "absent" tells a stored empty text from a missing entry, which would
            // otherwise look alike.
            Assert.Equal("", first.Prefs.GetString("gbconfig", "absent"));
            Assert.Equal("", first.Host.LastGbConfig);
            Assert.Equal("Shipped Name", NUBOManager.m_appname); // an empty text changes nothing now
            Assert.Empty(first.ErrorsOf("NUBOManager adver"));
        }

        using var second = phone.Launch(server.Address, server.Pin);
        NUBOManager.init();

        // The stored empty text is treated like no text at all: init logs it as null and reads the
        // shipped file instead.
        Assert.Contains(Gb + "NUBOManager read localCFG null use assets " + Configs.ShippedGb, second.Lines);
        Assert.Equal("Shipped Name", NUBOManager.m_appname);
        Assert.Equal("desktop", NUBOManager.channel);
    }

    /// <summary>
    /// The order of the two updates matters here. The global request goes out with the shipped
    /// channel "desktop" and the app's own package name; its reply sets "huawei" and
    /// "com.tinyforge.base", and the ad request already carries both.
    /// </summary>
    [Fact]
    public async Task TheAdRequest_CarriesWhatTheGlobalReplyJustSet_BaseApplicationIdAndChannel()
    {
        // The extra text starts with a comma because it continues a JSON object, and the space
        // before the closing quotes keeps the value's own quote apart from the raw string's
        // delimiter.
        string remote = Configs.Gb(channel: "huawei", extra: ""","base_application_id":"com.tinyforge.base" """);
        await using var server = await ReferenceServer.StartAsync(remote, Configs.Ad());
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, server.Pin);

        app.InitAndUpdate();

        string did = app.Engine.Device.DeviceId;
        Assert.Equal(
            [
                // The shipped configuration has no "base_application_id": the app's own identifier goes.
                "GetGBConfig did=" + did + " package_name=" + Phone.PackageName + " channel=desktop os=Android",
                "GetADConfig did=" + did + " package_name=com.tinyforge.base channel=huawei os=Android",
            ],
            server.RequestLines.Select(l => l[..l.IndexOf(" -> ", StringComparison.Ordinal)]));
        Assert.Contains(Util + "getWebRequestParam did " + did + " package_name com.tinyforge.base channel huawei", app.Lines);
        Assert.Equal(Configs.Ad(), app.Prefs.GetString("adconfig"));
    }

    [Fact]
    public async Task TheTopOnAppKey_IsMaskedInEveryLine_AndStoredWhole()
    {
        await using var server = await ReferenceServer.StartAsync(Configs.Gb(), Configs.Ad());
        using var phone = new Phone();
        using var app = phone.Launch(server.Address, server.Pin);

        app.InitAndUpdate();

        // Proves that the text was logged at all, with the part before the bar and the last four
        // characters readable; without it the next check would also pass on an empty log.
        Assert.Contains(app.Lines, l => l.StartsWith(Ad + "get remote config {", StringComparison.Ordinal) && l.Contains("a6500000000009|****0042", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Log.Lines, l => l.Line.Contains(Configs.TopOnKey, StringComparison.Ordinal));
        // Masking applies to the logged copy alone, so the stored text must still hold the full
        // key.
        Assert.Contains(Configs.TopOnKey, app.Prefs.GetString("adconfig"));
    }
}
