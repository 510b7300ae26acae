/*
 * Checks the dashboard over HTTP, the rule for who may open it, and how the server's command line
 * takes the access key. The request tests each start a LiveServer whose store holds known figures
 * and look for data attributes in the returned page. Access is tested twice: end to end through
 * the key form and its cookie, and directly on InsightsAccess with made-up client addresses. The
 * remaining tests stop earlier, at ConfigServerCommand.Parse or ConfigServerApp.Build, where a bad
 * key or database file has to be refused before the server runs.
 */
using System.Net;
using ConfigServer;
using Microsoft.AspNetCore.Http;

namespace Insights.Tests;

public sealed class DashboardEndpointTests
{
    /// <summary>
    /// Its 27 characters pass the 16-character minimum, and its spaces make the plain and the
    /// URL-escaped forms differ.
    /// </summary>
    private const string Key = "a studio key of some length";

    [Fact]
    public async Task TheDashboard_IsServedToThisMachine_WithTheStoresFigures()
    {
        await using var server = await LiveServer.StartAsync();
        using var response = await server.Http.GetAsync("/insights");
        string html = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType?.ToString());
        Assert.Contains("data-level=\"1\" data-started=\"2\" data-won=\"2\"", html, StringComparison.Ordinal);
        Assert.Contains("data-level=\"2\" data-started=\"2\" data-won=\"1\"", html, StringComparison.Ordinal);
        // The page may load nothing from anywhere.
        Assert.StartsWith("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Unfiltered, level 2 has 2 starts and 1 win. Version 1.1 leaves 1 start without a win, and 24
    /// December leaves the other start with its win. The last row is what a form with blank fields
    /// sends: a blank field must mean no filter, not a search for a blank version or day.
    /// </summary>
    [Theory]
    [InlineData("?version=1.1", "data-level=\"2\" data-started=\"1\" data-won=\"0\"")]
    [InlineData("?from=2026-12-24&to=2026-12-24", "data-level=\"2\" data-started=\"1\" data-won=\"1\"")]
    [InlineData("?from=2026-12-25", "data-level=\"1\" data-started=\"1\" data-won=\"1\"")]
    [InlineData("?version=&from=&to=", "data-level=\"1\" data-started=\"2\" data-won=\"2\"")]
    public async Task TheQuery_FiltersTheFigures(string query, string expected)
    {
        await using var server = await LiveServer.StartAsync();
        string html = await server.Http.GetStringAsync("/insights" + query);
        Assert.Contains(expected, html, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second row is well formed but 30 February does not exist, so checking the pattern alone
    /// would not be enough.
    /// </summary>
    [Theory]
    [InlineData("?from=yesterday")]
    [InlineData("?to=2026-02-30")]
    public async Task ADayThatIsNoDay_IsRefused(string query)
    {
        await using var server = await LiveServer.StartAsync();
        using var response = await server.Http.GetAsync("/insights" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task WithAKey_TheDashboardOpensOnlyToTheCookieTheKeyFormSets()
    {
        await using var server = await LiveServer.StartAsync(accessKey: Key);

        using (var noCookie = await server.Http.GetAsync("/insights"))
        {
            // A missing cookie answers 401, while a wrong key posted to the form answers 403; the
            // body is checked too, so that a refusal does not carry the figures.
            Assert.Equal(HttpStatusCode.Unauthorized, noCookie.StatusCode);
            Assert.DoesNotContain("data-level", await noCookie.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        using (var wrong = await server.Http.PostAsync("/insights/key", new FormUrlEncodedContent([KeyValuePair.Create("key", "not the key at all, no")])))
        {
            Assert.Equal(HttpStatusCode.Forbidden, wrong.StatusCode);
            Assert.False(wrong.Headers.Contains("Set-Cookie"));
        }
        using var right = await server.Http.PostAsync("/insights/key", new FormUrlEncodedContent([KeyValuePair.Create("key", Key)]));
        // The redirect is visible here because this client does not follow it; with automatic
        // following, the status would be that of the next page.
        Assert.Equal(HttpStatusCode.SeeOther, right.StatusCode);
        string setCookie = right.Headers.GetValues("Set-Cookie").Single();
        foreach (string attribute in new[] { "httponly", "secure", "samesite=strict" }) Assert.Contains(attribute, setCookie, StringComparison.OrdinalIgnoreCase);
        // The cookie must not carry the key itself. Both spellings are checked because the spaces
        // in the key would appear as %20 if the value were escaped.
        Assert.DoesNotContain(Uri.EscapeDataString(Key), setCookie, StringComparison.Ordinal);
        Assert.DoesNotContain(Key, setCookie, StringComparison.Ordinal);

        // Before the first semicolon stands the name=value pair, the part a browser sends back;
        // the attributes after it are instructions to the browser.
        string cookie = setCookie.Split(';')[0];
        using var request = new HttpRequestMessage(HttpMethod.Get, "/insights");
        request.Headers.Add("Cookie", cookie);
        using var opened = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, opened.StatusCode);
        Assert.Contains("data-level=\"1\"", await opened.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        using var forged = new HttpRequestMessage(HttpMethod.Get, "/insights");
        // The right cookie name with a made-up value must not open the page, so the value has to
        // be checked and not just its presence.
        forged.Headers.Add("Cookie", InsightsAccess.CookieName + "=" + new string('0', 64));
        using var refused = await server.Http.SendAsync(forged);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    public static TheoryData<string, string?, bool> Clients => new()
    {
        // client address  key           allowed
        { "127.0.0.1",     null,         true },
        { "::1",           null,         true },
        { "192.168.1.20",  null,         false },
        { "10.0.0.7",      null,         false },
        // With a key, being on this machine is not enough: the cookie is.
        { "127.0.0.1",     Key,          false },
        { "192.168.1.20",  Key,          false },
    };

    [Theory]
    [MemberData(nameof(Clients))]
    public void WithoutAKey_OnlyLoopbackClientsAreAllowed(string address, string? key, bool allowed)
    {
        // A bare context is enough, since the decision needs the client's address and the
        // request's cookies. No cookie is set, which is why the rows with a key expect a refusal
        // even from loopback.
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(address);
        Assert.Equal(allowed, new InsightsAccess(key).Allows(context));
    }

    [Fact]
    public void TheKey_IsComparedWhole()
    {
        // One character short, one space too many and null must each fail, so neither a prefix
        // match nor trimming the input would pass. Without a configured key, nothing counts as the
        // key.
        var access = new InsightsAccess(Key);
        Assert.True(access.IsKey(Key));
        Assert.False(access.IsKey(Key[..^1]));
        Assert.False(access.IsKey(Key + " "));
        Assert.False(access.IsKey(null));
        Assert.False(new InsightsAccess(null).IsKey(""));
    }

    /// <summary>
    /// A name in braces stands for a file in the test's folder: "short" holds 3 characters, "long"
    /// holds the valid key, and "missing" is never written. The second row gives a key both by file
    /// and by environment, which is an error rather than one overriding the other.
    /// </summary>
    public static TheoryData<string[], string?, string> KeyCommandLines => new()
    {
        { ["--insights-key-file", "{short}"], null, "at least 16 characters" },
        { ["--insights-key-file", "{long}"], "another key from the environment", "given twice" },
        { ["--insights-key-file", "{missing}"], null, "--insights-key-file" },
        { [], "short", "CONFIG_SERVER_INSIGHTS_KEY: the insights access key must be at least 16 characters" },
    };

    [Theory]
    [MemberData(nameof(KeyCommandLines))]
    public void AnAccessKeyThatCannotServe_IsAUsageError(string[] keyArgs, string? variable, string message)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("short"), "abc\n");
        File.WriteAllText(folder.File("long"), Key + "\n");
        string[] args = ["--root", folder.Path, .. keyArgs.Select(a => a.StartsWith('{') ? folder.File(a.Trim('{', '}')) : a)];
        using var output = new StringWriter();
        using var error = new StringWriter();
        // The environment is passed in as a function, so the row's value is used and a variable
        // set on the test machine cannot change the result.
        var options = ConfigServerCommand.Parse(args, output, error, name => name == ConfigServerCommand.InsightsKeyVariable ? variable : null, out int exit);
        Assert.Null(options);
        Assert.Equal(ConfigServerCommand.ExitUsage, exit);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void AKeyFromAFile_ReachesTheOptions_AndNeverTheirText()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("key"), Key + "\nsecond line ignored\n");
        // Only the first line of the file is the key, without its line break.
        var options = ConfigServerCommand.Parse(["--root", folder.Path, "--insights-key-file", folder.File("key")], TextWriter.Null, TextWriter.Null, _ => null, out int exit);
        Assert.Equal(ConfigServerCommand.ExitOk, exit);
        Assert.Equal(Key, options!.InsightsAccessKey);
        // The options may end up in a log or message as text, so their ToString must leave the key
        // out.
        Assert.DoesNotContain(Key, options.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ADatabaseFileThatIsNoDatabase_StopsTheServerBeforeItListens()
    {
        using var root = new TempFolder();
        Directory.CreateDirectory(root.File(".config-server"));
        File.WriteAllText(root.File(".config-server/insights.duckdb"), "a file that is not a database");
        // Build itself must throw, which shows that the store is opened while the app is being put
        // together. Port 0 would ask the system for a free port.
        var e = Assert.Throws<ConfigServerException>(() => ConfigServerApp.Build(new ConfigServerOptions { Root = root.Path, Urls = ["http://127.0.0.1:0"], AllowHttp = true }));
        Assert.Contains("insights.duckdb", e.Message, StringComparison.Ordinal);
        // The refused file must keep its content: it may be something the user needs, so opening
        // must not overwrite or recreate it.
        Assert.Equal("a file that is not a database", File.ReadAllText(root.File(".config-server/insights.duckdb")));
    }
}
