/*
 * Throws mutated form bodies and content types at the configuration server's form reader, first
 * directly and then over HTTPS against a running server. Both tests draw from the same two
 * generators: bodies that mostly start from one good form, and content types that are mostly the
 * expected one, so that many cases get past the first checks. The direct test inspects the
 * reader's result, form or refusal. The running one sees just status codes, and ends with the
 * unmodified good form, which must still get 200.
 */
using System.Net;
using System.Text;
using ConfigServer;
using CsCheck;
using Microsoft.AspNetCore.Http;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// The configuration server's form reader under any request body and content type: it always
/// comes back with a form or a refusal that says why (a client error, never a server fault), a
/// form it takes holds only plain names where a name becomes a folder, and the server answers
/// the next good request as if nothing had happened.
/// </summary>
public sealed class ConfigServerFormFuzzTests
{
    private const string Good = "did=0123456789abcdef0123456789abcdef&package_name=com.tinyforge.cubeknockout&channel=desktop&os=Android";

    private static readonly string[] FormFragments =
    [
        "&", "=", "&&", "==", "%", "%2", "%zz", "%00", "%2F", "%2E%2E", "..", "/", "\\", "+", "%20", "%C3", "%C3%A9", "%F0%9F%98%80", "%FF%FE",
        "did=x&", "&os=iOS", "&channel=", "&package_name=", "package_name=..&", "&channel=../..", "&extra=1", "中文", "\u0000", "\r\n", ";",
        new string('a', 1100), new string('%', 30),
    ];

    /// <summary>
    /// Six bodies in nine are the good form with one to six edits applied in turn, two come from
    /// the shared byte generator, and one repeats did=x up to 40 times to try duplicate fields.
    /// </summary>
    private static readonly Gen<byte[]> Bodies = Gen.Frequency(
        (6, Gen.Select(Gen.Int[0, 200], Gen.OneOf(FormFragments), Gen.Int[0, 6]).Array[1, 6].Select(edits =>
        {
            string text = Good;
            foreach (var (at, fragment, cut) in edits)
            {
                // The remainder keeps the place inside the text as it is now, since earlier edits
                // change its length, and the + 1 lets a fragment go on the very end. With the 103
                // characters of the good form, 150 becomes 150 % 104 = 46, and 103 stays 103,
                // where the cut shrinks to 0.
                int i = at % (text.Length + 1);
                text = text.Remove(i, Math.Min(cut, text.Length - i)).Insert(i, fragment);
            }
            return Encoding.UTF8.GetBytes(text);
        })),
        (2, Support.Fuzz.Bytes),
        (1, Gen.Int[1, 40].Select(n => Encoding.ASCII.GetBytes(string.Join('&', Enumerable.Repeat("did=x", n))))));

    private static readonly Gen<string?> ContentTypes = Gen.Frequency(
        (8, Gen.Const<string?>(ConfigRequestForm.FormContentType)),
        (1, Gen.OneOf<string?>(null, "", "application/x-www-form-urlencoded; charset=utf-8", "application/x-www-form-urlencoded; charset=latin1",
            "APPLICATION/X-WWW-FORM-URLENCODED", "multipart/form-data; boundary=x", "application/json", "text/plain", ";;;", "a/b; charset=\"")),
        (1, Support.Fuzz.AnyText.Select(t => (string?)t)));

    [Fact]
    public void AnyBodyAndContentType_IsAFormOrARefusalThatSaysWhy()
    {
        Support.Fuzz.Check(Gen.Select(Bodies, ContentTypes), c =>
        {
            var (body, contentType) = c;
            var context = new DefaultHttpContext();
            context.Request.Method = "POST";
            context.Request.ContentType = contentType;
            context.Request.Body = new MemoryStream(body);

            var read = ConfigRequestFormReader.ReadAsync(context.Request, CancellationToken.None).GetAwaiter().GetResult();

            if (read.Form is { } form)
            {
                Assert.Null(read.Problem);
                Assert.Equal(StatusCodes.Status200OK, read.ProblemStatus);
                Assert.True(PlainName.IsPlain(form.PackageName));
                Assert.True(form.Channel.Length == 0 || PlainName.IsPlain(form.Channel));
                // An extra field such as extra=1 must not show up here: the keys are exactly the
                // known field names.
                Assert.Equal(ConfigRequestForm.FieldNames, read.Fields.Keys);
            }
            else
            {
                Assert.False(string.IsNullOrWhiteSpace(read.Problem));
                Assert.InRange(read.ProblemStatus, 400, 499);
                // A refusal shows what it quotes on one line.
                Assert.DoesNotContain('\n', read.Problem);
                Assert.DoesNotContain('\r', read.Problem);
            }
        }, ciIterations: 2000, threads: Environment.ProcessorCount);
    }

    [Fact]
    public async Task TheRunningServer_AnswersAnyBodyWithoutAServerFault_AndTheNextGoodRequestAsBefore()
    {
        using var root = new TempFolder("config-root");
        File.WriteAllText(root.File("gbcfg.json"), Shipped.GlobalConfig);
        await using var app = ConfigServerApp.Build(new ConfigServerOptions { Root = root.Path, Urls = ["https://127.0.0.1:0"] });
        await app.StartAsync();
        using var http = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // has started.
        string url = app.HttpsAddress() + ConfigEndpoint.Global.Path;

        async Task<HttpStatusCode> Post(byte[] body, string? contentType)
        {
            using var content = new ByteArrayContent(body);
            // A text that is no media type cannot go into the typed header, so that request is
            // sent without a content type.
            if (contentType is not null && System.Net.Http.Headers.MediaTypeHeaderValue.TryParse(contentType, out var type)) content.Headers.ContentType = type;
            using var response = await http.PostAsync(url, content);
            return response.StatusCode;
        }

        Support.Fuzz.Check(Gen.Select(Bodies, ContentTypes), c =>
        {
            var status = Post(c.Item1, c.Item2).GetAwaiter().GetResult();
            Assert.InRange((int)status, 200, 499);
        }, ciIterations: 150);

        Assert.Equal(HttpStatusCode.OK, await Post(Encoding.UTF8.GetBytes(Good), ConfigRequestForm.FormContentType));
    }
}
