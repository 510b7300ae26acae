/*
 * Tests Platform.Web.WebClient against the LocalWebServer fixture: which servers and addresses it
 * accepts, how results and errors appear on a request, and when they appear. A request is started
 * through a client made by Client, and its result reaches the request only when the shared
 * MainThreadQueue is drained. Finish does that draining in most tests; a few drain by hand to
 * check the moment of hand-over. AssertConnectionError holds the one shape that failures without
 * an HTTP answer share.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Platform.Tasks;
using Platform.Web;
using WebClient = Platform.Web.WebClient;
using WebRequest = Platform.Web.WebRequest;

namespace Reliability.Tests.Transport;

/// <summary>
/// xUnit makes a new instance for each test case, so the queue and the clients are fresh while the
/// server is shared.
/// </summary>
public sealed class WebClientTests : IClassFixture<LocalWebServer>, IDisposable
{
    private readonly LocalWebServer _server;
    private readonly MainThreadQueue _queue = new();
    private readonly List<WebClient> _clients = new();

    public WebClientTests(LocalWebServer server) => _server = server;

    /// <summary>
    /// A client may already have been disposed by its test, so disposing it a second time must do
    /// no harm.
    /// </summary>
    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Pins the certificate of the https endpoint. Tests that need another limit or timeout derive
    /// it from this using "with", which leaves the pin in place.
    /// </summary>
    private WebSettings Pinned => new() { PinnedCertificateSha256 = TestCertificates.Sha256Hex(_server.Certificate) };

    /// <summary>
    /// Clients made here share the one queue and are disposed after the test, so a test need not do
    /// it itself.
    /// </summary>
    private WebClient Client(WebSettings settings)
    {
        var client = new WebClient(settings, _queue);
        _clients.Add(client);
        return client;
    }

    // Plays the frame loop: drains the queue until the request is done.
    private async Task<WebRequest> Finish(WebRequest request)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!request.IsDone)
        {
            // Fails with the method and address, so a request that hangs does not stall the whole
            // run.
            Assert.True(DateTime.UtcNow < deadline, $"{request.Method} {request.Url} never finished");
            await Task.Delay(5);
            _queue.Drain();
        }
        return request;
    }

    /// <summary>
    /// No answer means status 0 and null for both bytes and text, never an empty body. An empty
    /// expectedText matches any error that is not null.
    /// </summary>
    private static void AssertConnectionError(WebRequest request, string expectedText)
    {
        Assert.True(request.IsConnectionError, $"expected a connection error, got status {request.StatusCode} ({request.Error})");
        Assert.False(request.IsProtocolError);
        Assert.Equal(0, request.StatusCode);
        Assert.Null(request.Bytes);
        Assert.Null(request.Text);
        Assert.Contains(expectedText, request.Error);
    }

    [Fact]
    public async Task A_server_with_the_pinned_certificate_is_accepted()
    {
        var request = await Finish(Client(Pinned).Get(_server.Https + "/hello"));

        Assert.False(request.IsConnectionError, request.Error);
        Assert.False(request.IsProtocolError);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal("hello ★", request.Text);
        // The star takes three bytes in UTF-8, so the raw bytes and the decoded text are both
        // worth checking.
        Assert.Equal(Encoding.UTF8.GetBytes("hello ★"), request.Bytes);
        Assert.Equal("GET", request.Method);
    }

    [Fact]
    public async Task The_pin_is_accepted_with_colons_and_lower_case()
    {
        string hex = TestCertificates.Sha256Hex(_server.Certificate).ToLowerInvariant();
        // Cuts the 64 digits into 32 pairs and joins them, as in "ab:cd:ef".
        string withColons = string.Join(":", Enumerable.Range(0, hex.Length / 2).Select(i => hex.Substring(i * 2, 2)));

        var request = await Finish(Client(new WebSettings { PinnedCertificateSha256 = withColons }).Get(_server.Https + "/hello"));

        Assert.Equal(200, request.StatusCode);
    }

    /// <summary>
    /// The last row shows that a matching pin is not enough: the certificate must also name the
    /// host. Its "other-host" is only a marker, since the real fingerprint exists only once the
    /// fixture has made its certificate.
    /// </summary>
    public static TheoryData<string, string?, string> RefusedCertificates => new()
    {
        { "no pin", null, "not trusted" },
        { "another certificate's pin", new string('A', 64), "not trusted" },
        { "the pin of a certificate for another host", "other-host", "does not name this host" },
    };

    [Theory]
    [MemberData(nameof(RefusedCertificates))]
    public async Task An_untrusted_server_certificate_is_refused(string name, string? pin, string expected)
    {
        string url = _server.Https + "/hello";
        // Swaps the marker for the real pin and moves to the endpoint that presents that
        // certificate.
        if (pin == "other-host")
        {
            pin = TestCertificates.Sha256Hex(_server.OtherHostCertificate);
            url = _server.HttpsOtherHost + "/hello";
        }

        var request = await Finish(Client(new WebSettings { PinnedCertificateSha256 = pin }).Get(url));

        Assert.True(request.IsConnectionError, name);
        AssertConnectionError(request, expected);
    }

    [Fact]
    public async Task Plain_http_to_loopback_is_refused_unless_allowed()
    {
        int before = _server.RequestCount;
        var refused = await Finish(Client(new WebSettings()).Get(_server.Http + "/hello"));
        AssertConnectionError(refused, "AllowPlainHttpToLoopback");
        // An unchanged count shows that the refusal came before anything was sent.
        Assert.Equal(before, _server.RequestCount);

        var allowed = await Finish(Client(new WebSettings { AllowPlainHttpToLoopback = true }).Get(_server.Http + "/hello"));
        Assert.Equal(200, allowed.StatusCode);
        Assert.Equal("hello ★", allowed.Text);
    }

    /// <summary>
    /// Loopback over http is allowed here, so each row fails for its own reason. "/relative/path"
    /// expects no particular text because some platforms read it as a file path and others as no
    /// absolute address.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/score", "plain http is only allowed to loopback")]
    [InlineData("http://10.0.0.1/score", "plain http is only allowed to loopback")]
    [InlineData("http://localhost.example.com/score", "plain http is only allowed to loopback")]
    [InlineData("http://127.0.0.1.example.com/score", "plain http is only allowed to loopback")]
    [InlineData("ftp://127.0.0.1/score", "scheme 'ftp' is not allowed")]
    [InlineData("file:///etc/passwd", "scheme 'file' is not allowed")]
    [InlineData("javascript:alert(1)", "scheme 'javascript' is not allowed")]
    [InlineData("not a url", "malformed URL")]
    [InlineData("/relative/path", "")]
    [InlineData("", "malformed URL")]
    [InlineData("https://", "malformed URL")]
    public void Addresses_outside_the_policy_fail_at_once_through_the_queue(string url, string expected)
    {
        var client = Client(new WebSettings { AllowPlainHttpToLoopback = true });

        var request = client.Get(url);

        // Not done until the frame loop drains, like any other request.
        Assert.False(request.IsDone);
        // The refusal is queued during Get itself, so it can be counted at once without waiting.
        Assert.Equal(1, _queue.Count);
        _queue.Drain();
        Assert.True(request.IsDone);
        AssertConnectionError(request, expected);
    }

    [Theory]
    [InlineData("http://localhost:{0}/hello")]
    [InlineData("http://127.0.0.1:{0}/hello")]
    [InlineData("http://[::1]:{0}/hello")]
    [InlineData("http://127.9.9.9:{0}/hello")]
    public async Task Every_loopback_form_counts_as_loopback(string pattern)
    {
        // Nothing may listen there: a connection error other than the policy's shows the request was sent.
        int port = FreePort();
        var request = await Finish(Client(new WebSettings { AllowPlainHttpToLoopback = true }).Get(string.Format(CultureInfo.InvariantCulture, pattern, port)));

        Assert.True(request.IsConnectionError);
        Assert.DoesNotContain("plain http", request.Error);
    }

    /// <summary>
    /// The line between success and error lies between 399 and 400; redirects count as neither kind
    /// of error.
    /// </summary>
    public static TheoryData<int, bool, string?> Statuses => new()
    {
        { 200, false, null },
        { 204, false, null },
        { 302, false, null },
        { 399, false, null },
        { 400, true, "HTTP/1.1 400 Bad Request" },
        { 404, true, "HTTP/1.1 404 Not Found" },
        { 500, true, "HTTP/1.1 500 Internal Server Error" },
        { 503, true, "HTTP/1.1 503 Service Unavailable" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public async Task Statuses_of_400_and_above_are_protocol_errors_with_the_status_line(int status, bool isError, string? error)
    {
        var request = await Finish(Client(Pinned).Get($"{_server.Https}/status/{status}"));

        Assert.False(request.IsConnectionError, request.Error);
        Assert.Equal(isError, request.IsProtocolError);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        // A 204 gives an empty text, not null, because an answer did arrive.
        Assert.Equal(status == 204 ? "" : $"body of {status}", request.Text);
    }

    [Fact]
    public async Task Redirects_are_not_followed()
    {
        var request = await Finish(Client(Pinned).Get(_server.Https + "/redirect"));

        Assert.Equal(302, request.StatusCode);
        Assert.False(request.IsProtocolError);
        // Following the redirect would have brought the text of /hello.
        Assert.NotEqual("hello ★", request.Text);
    }

    [Fact]
    public async Task A_server_that_is_down_gives_a_connection_error()
    {
        var request = await Finish(Client(new WebSettings { AllowPlainHttpToLoopback = true }).Get($"http://127.0.0.1:{FreePort()}/hello"));

        Assert.True(request.IsConnectionError);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public async Task Form_fields_arrive_in_order_and_decoded()
    {
        // Chosen to break careless encoding: a repeated name, reserved characters in both key and
        // value, an empty value, and a character outside the basic plane. "%41" must come back as
        // typed; if its percent sign were not escaped, it would arrive as "A".
        string[][] fields =
        [
            ["name", "Ann Lee"],
            ["score", "1+1=2&3"],
            ["note", "★ 中文 \U0001F3C0"],
            ["empty", ""],
            ["name", "again"],
            ["odd key =&+", "%41"],
        ];
        var form = new WebForm();
        foreach (var field in fields)
        {
            form.AddField(field[0], field[1]);
        }

        var request = await Finish(Client(Pinned).Post(_server.Https + "/form", form));

        Assert.Equal(200, request.StatusCode);
        Assert.Equal("POST", request.Method);
        string[][] received = LocalWebServer.ParseEchoedPairs(request.Text!, out string? contentType);
        Assert.Equal(fields, received);
        // The type is compared whole, so an added charset would fail.
        Assert.Equal("application/x-www-form-urlencoded", contentType);
    }

    [Fact]
    public async Task No_headers_beyond_the_host_are_sent()
    {
        var request = await Finish(Client(Pinned).Get(_server.Https + "/headers"));

        // The route lists the header names it received, so a user agent or an accept header would
        // show up here.
        Assert.Equal("Host", request.Text);
    }

    [Fact]
    public async Task Results_are_set_only_while_the_queue_is_drained()
    {
        var request = Client(Pinned).Get(_server.Https + "/hello");

        // Wait for the background work to hand its result over, without draining.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Only the count is watched; draining here would set the result too early for the checks
        // that follow.
        while (_queue.Count == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request never completed");
            await Task.Delay(5);
        }
        Assert.False(request.IsDone);
        Assert.Null(request.Text);
        Assert.Equal(0, request.StatusCode);

        // Drain returns the number of actions it ran: one for the whole request.
        Assert.Equal(1, _queue.Drain());

        Assert.True(request.IsDone);
        Assert.Equal(200, request.StatusCode);
    }

    /// <summary>
    /// The limit is inclusive: 5000 bytes pass at 5000 and fail at 4999. The /bytes route declares
    /// its length up front, while /chunked can only be measured as it is read, so both ways of
    /// checking are covered.
    /// </summary>
    public static TheoryData<string, long, string?> Bodies => new()
    {
        // route, limit, expected error (null: accepted)
        { "/bytes/5000", 4999, "larger than the limit of 4999 bytes" },
        { "/bytes/5000", 5000, null },
        { "/chunked/5000", 4999, "larger than the limit of 4999 bytes" },
        { "/chunked/5000", 5000, null },
        { "/chunked/200000", 100000, "larger than the limit of 100000 bytes" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task A_body_over_the_limit_is_a_connection_error(string route, long limit, string? error)
    {
        var request = await Finish(Client(Pinned with { MaxResponseBytes = limit }).Get(_server.Https + route));

        if (error is null)
        {
            Assert.Equal(200, request.StatusCode);
            // The accepted rows both ask for 5000 bytes, so the length can be fixed here.
            Assert.Equal(5000, request.Bytes!.Length);
        }
        else
        {
            AssertConnectionError(request, error);
        }
    }

    [Fact]
    public async Task A_request_slower_than_the_timeout_fails_as_a_connection_error()
    {
        // The route waits thirty seconds, far beyond the 300 ms allowed, which the message gives
        // as 0.3 s.
        var request = await Finish(Client(Pinned with { Timeout = TimeSpan.FromMilliseconds(300) }).Get(_server.Https + "/slow"));

        AssertConnectionError(request, "timed out after 0.3 s");
    }

    [Fact]
    public async Task Disposing_the_client_ends_requests_in_flight()
    {
        var client = Client(Pinned);
        var request = client.Get(_server.Https + "/slow");

        client.Dispose();

        // A request in flight still ends through the queue, so the frame loop gets an answer after
        // the client is gone. A new request on the disposed client throws instead.
        AssertConnectionError(await Finish(request), "shut down");
        Assert.Throws<ObjectDisposedException>(() => client.Get(_server.Https + "/hello"));
    }

    /// <summary>
    /// "ABCD" is valid hex but only two bytes long, where a SHA-256 fingerprint has 32.
    /// </summary>
    [Theory]
    [InlineData("not hex")]
    [InlineData("ABCD")]
    public void Malformed_settings_are_refused_when_the_client_is_made(string pin)
    {
        Assert.Throws<ArgumentException>(() => new WebClient(new WebSettings { PinnedCertificateSha256 = pin }, _queue));
        // Zero is refused for both the timeout and the size limit; neither is read as "no limit".
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebClient(new WebSettings { Timeout = TimeSpan.Zero }, _queue));
        Assert.Throws<ArgumentOutOfRangeException>(() => new WebClient(new WebSettings { MaxResponseBytes = 0 }, _queue));
    }

    /// <summary>
    /// Binds to port 0 so that the system picks a port, reads its number while the listener is open
    /// and releases it on return. Nothing then listens there, which is what the tests of failed
    /// connections need.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
