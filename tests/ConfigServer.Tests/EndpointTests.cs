using System.Net;
using System.Text;
using ConfigServer.Tests.Support;
using Microsoft.Extensions.Logging;

namespace ConfigServer.Tests;

public sealed class EndpointTests : IDisposable
{
    private const string Gb = "/appserver/index.php/GetGBConfig";
    private const string Ad = "/appserver/index.php/GetADConfig";
    private const string Package = "com.tinyforge.cubeknockout";
    private const string Channel = "huawei";

    private readonly TempRoot _root = new();

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData(Gb, "gbcfg.json")]
    [InlineData(Ad, "adcfg.json")]
    public async Task Each_endpoint_answers_with_its_own_file_byte_for_byte(string path, string fileName)
    {
        // A BOM, CRLF, trailing blanks and Chinese: the reply is the file, not a re-encoding of it.
        byte[] gb = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"appname\": \"方块大碰撞\",\r\n \"channel\": \"\" }  \n")];
        byte[] ad = Encoding.UTF8.GetBytes("{\"adlist\": []}");
        _root.WriteBytes("gbcfg.json", gb);
        _root.WriteBytes("adcfg.json", ad);
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostConfigForm(path, Package, Channel);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("application/json; charset=utf-8", reply.Content.Headers.ContentType?.ToString());
        Assert.Equal(fileName == "gbcfg.json" ? gb : ad, await reply.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Folders present (each holding gbcfg.json naming its folder), the request, and the folder whose file is served.</summary>
    public static TheoryData<string, string[], string, string, string> LookupCases => new()
    {
        { "package and channel folder first", ["", "huawei", Package, $"{Package}/huawei"], Package, Channel, $"{Package}/huawei" },
        { "then the package folder", ["", "huawei", Package], Package, Channel, Package },
        { "then the channel folder", ["", "huawei"], Package, Channel, "huawei" },
        { "then the root", [""], Package, Channel, "" },
        { "an empty channel skips the channel folders", ["", "huawei", $"{Package}/huawei"], Package, "", "" },
        { "an empty channel still takes the package folder", ["", Package, $"{Package}/huawei"], Package, "", Package },
        { "another package's folders do not count", ["", "com.other.game", "com.other.game/huawei", "huawei"], Package, Channel, "huawei" },
        { "another channel's folder does not count", ["", "oppo", $"{Package}/oppo"], Package, Channel, "" },
    };

    [Theory]
    [MemberData(nameof(LookupCases))]
    public async Task The_most_specific_folder_holding_the_file_wins(string name, string[] folders, string package, string channel, string expected)
    {
        foreach (string folder in folders) _root.Write(Path.Combine(folder, "gbcfg.json"), $"{{\"from\": \"{folder}\"}}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostConfigForm(Gb, package, channel);

        Assert.True(reply.StatusCode == HttpStatusCode.OK, name);
        Assert.Equal($"{{\"from\": \"{expected}\"}}", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Each_file_is_looked_up_on_its_own()
    {
        // The channel folder has only the ad file: the global file still comes from the root.
        _root.Write("gbcfg.json", "{\"from\": \"root\"}");
        _root.Write("adcfg.json", "{\"from\": \"root ad\"}");
        _root.Write("huawei/adcfg.json", "{\"from\": \"huawei ad\"}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var gb = await server.PostConfigForm(Gb, Package, Channel);
        using var ad = await server.PostConfigForm(Ad, Package, Channel);

        Assert.Equal("{\"from\": \"root\"}", await gb.Content.ReadAsStringAsync());
        Assert.Equal("{\"from\": \"huawei ad\"}", await ad.Content.ReadAsStringAsync());
    }

    /// <summary>Content type (null for none), body as sent, and what the reply must say.</summary>
    public static TheoryData<string, string?, string, string> MalformedForms => new()
    {
        { "JSON body", "application/json", "{\"did\": \"x\"}", "the body must be a form (application/x-www-form-urlencoded), not application/json" },
        { "no content type", null, "did=a&package_name=com.x&channel=&os=Android", "the body must be a form" },
        { "multipart form", "multipart/form-data; boundary=x", "--x--", "not multipart/form-data" },
        { "another charset", "application/x-www-form-urlencoded; charset=iso-8859-1", "did=a&package_name=com.x&channel=&os=Android", "the form must be UTF-8" },
        { "empty body", "application/x-www-form-urlencoded", "", "missing field \"did\"" },
        { "missing os", "application/x-www-form-urlencoded", "did=a&package_name=com.x&channel=", "missing field \"os\"" },
        { "extra field", "application/x-www-form-urlencoded", "did=a&package_name=com.x&channel=&os=Android&extra=1", "unexpected field \"extra\"" },
        { "text without pairs", "application/x-www-form-urlencoded", "garbage", "missing field \"did\"" },
        { "a field twice", "application/x-www-form-urlencoded", "did=a&did=b&package_name=com.x&channel=&os=Android", "field \"did\" given twice" },
        { "fields out of order", "application/x-www-form-urlencoded", "package_name=com.x&did=a&channel=&os=Android", "fields out of order: package_name, did, channel, os" },
        { "empty package name", "application/x-www-form-urlencoded", "did=a&package_name=&channel=&os=Android", "package_name is empty" },
        { "percent-encoded dots and slash", "application/x-www-form-urlencoded", "did=a&package_name=com.x&channel=%2E%2E%2Foutside&os=Android", "channel \"../outside\" is not a plain name" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task Malformed_forms_get_400_with_a_short_reason(string name, string? contentType, string body, string reason)
    {
        _root.Write("gbcfg.json", "{}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostRaw(Gb, body, contentType);

        Assert.True(reply.StatusCode == HttpStatusCode.BadRequest, $"{name}: {reply.StatusCode}");
        Assert.Contains(reason, await reply.Content.ReadAsStringAsync());
        var line = Assert.Single(server.Logs.RequestLines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("-> 400 ", line.Message);
        Assert.Contains(reason, line.Message);
    }

    public static TheoryData<string, string> NamesThatAreNotPlain()
    {
        var data = new TheoryData<string, string>();
        string[] names = ["../outside", "..", ".", "../../etc", "..\\outside", "/etc", "a/b", ".config-server", "C:", "com x", "com.é", "a\0b", new string('a', PlainName.MaxLength + 1)];
        foreach (string field in new[] { "package_name", "channel" })
        {
            foreach (string name in names) data.Add(field, name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(NamesThatAreNotPlain))]
    public async Task Names_that_are_not_plain_get_400_and_nothing_outside_the_root_is_read(string field, string name)
    {
        _root.Write("gbcfg.json", "{\"from\": \"root\"}");
        _root.WriteOutside("outside/gbcfg.json", "SECRET");
        _root.WriteOutside("gbcfg.json", "SECRET");
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostConfigForm(Gb, field == "package_name" ? name : Package, field == "channel" ? name : Channel);

        string text = await reply.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.StartsWith(field + " ", text);
        Assert.Contains("is not a plain name", text);
        Assert.DoesNotContain("SECRET", text);
    }

    [Theory]
    [InlineData("cube-knockout_2.0")]
    [InlineData("9")]
    [InlineData("A-Z_a-z.0-9")]
    public async Task Plain_names_with_dots_dashes_and_underscores_are_looked_up(string channel)
    {
        _root.Write($"{channel}/gbcfg.json", "{\"from\": \"channel\"}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostConfigForm(Gb, channel, channel);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("{\"from\": \"channel\"}", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_longest_plain_name_is_looked_up()
    {
        string longest = new('a', PlainName.MaxLength);
        _root.Write($"{longest}/gbcfg.json", "{}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostConfigForm(Gb, Package, longest);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    [Theory]
    [InlineData(Gb, "gbcfg.json")]
    [InlineData(Ad, "adcfg.json")]
    public async Task A_missing_file_is_404_naming_what_was_looked_for(string path, string fileName)
    {
        // The other file is there, in every folder the request could reach: each is found on its own.
        string other = fileName == "gbcfg.json" ? "adcfg.json" : "gbcfg.json";
        _root.Write(other, "{}");
        _root.Write($"{Package}/{Channel}/{other}", "{}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var reply = await server.PostConfigForm(path, Package, Channel);

        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Equal($"no {fileName} for package_name {Package} and channel {Channel}\n", await reply.Content.ReadAsStringAsync());
        Assert.Contains("-> 404 no " + fileName, Assert.Single(server.Logs.RequestLines).Message);
    }

    [Theory]
    [InlineData("GET", Gb, HttpStatusCode.MethodNotAllowed)]
    [InlineData("PUT", Ad, HttpStatusCode.MethodNotAllowed)]
    [InlineData("POST", "/appserver/index.php/GetOtherConfig", HttpStatusCode.NotFound)]
    [InlineData("POST", "/gbcfg.json", HttpStatusCode.NotFound)]
    [InlineData("GET", "/.config-server/self-signed.pfx", HttpStatusCode.NotFound)]
    public async Task Other_methods_and_paths_get_what_ASP_NET_gives_them(string method, string path, HttpStatusCode expected)
    {
        _root.Write("gbcfg.json", "{}");
        await using var server = await RunningServer.StartAsync(_root.Root);
        using var request = new HttpRequestMessage(new HttpMethod(method), path)
        {
            Content = method == "GET" ? null : new FormUrlEncodedContent([KeyValuePair.Create("did", "a")]),
        };

        using var reply = await server.Http.SendAsync(request);

        Assert.Equal(expected, reply.StatusCode);
        Assert.Empty(await reply.Content.ReadAsByteArrayAsync());
        Assert.Empty(server.Logs.RequestLines);
    }

    [Fact]
    public async Task Text_direction_controls_in_a_field_are_escaped_in_the_log_line()
    {
        _root.Write("gbcfg.json", "{}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        // Shown as is, U+202E would print what follows right to left: "os=Android" read backwards.
        using var reply = await server.PostConfigForm(Gb, Package, Channel, did: "dev\u202egpj.exe\u2066x\u200f");

        string line = Assert.Single(server.Logs.RequestLines).Message;
        Assert.StartsWith("GetGBConfig did=\"dev\\u202egpj.exe\\u2066x\\u200f\" ", line);
        Assert.DoesNotContain(line, c => LogText.IsDirectionControl(c));
        Assert.Equal("plain", LogText.Clip("plain"));
        Assert.Equal("a\\u202eb\\u0007", LogText.Clip("a\u202eb\u0007"));
    }

    [Fact]
    public async Task Each_request_is_one_log_line_with_its_four_fields()
    {
        _root.Write($"{Package}/gbcfg.json", "{\"a\": 1}");
        await using var server = await RunningServer.StartAsync(_root.Root);

        using var served = await server.PostConfigForm(Gb, Package, Channel, did: "dev\nice 1", os: "Android");
        using var refused = await server.PostRaw(Ad, "did=d2&package_name=com.x", "application/x-www-form-urlencoded");

        Assert.Equal(
            [
                (LogLevel.Information, $"GetGBConfig did=\"dev\\nice 1\" package_name={Package} channel={Channel} os=Android -> 200 {Package}/gbcfg.json (8 bytes)"),
                (LogLevel.Warning, "GetADConfig did=d2 package_name=com.x channel=- os=- -> 400 missing field \"channel\" (the form holds did, package_name, channel, os)"),
            ],
            server.Logs.RequestLines.Select(l => (l.Level, l.Message)));
    }
}
