/*
 * Pins which URLs UrlPolicy.IsAllowed accepts and what it reports for those it refuses. One theory
 * feeds it a URL, the expected verdict and a fragment of the expected reason. The accepted rows
 * use http, https and mailto, upper case included; the refused ones cover missing, relative,
 * file-like and other-scheme input.
 */
using Platform.Os;

namespace Platform.Tests.Os;

public sealed class UrlPolicyTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true, "")]
    [InlineData("http://example.com/", true, "")]
    [InlineData("HTTPS://EXAMPLE.COM/", true, "")]
    [InlineData("mailto:support@example.com", true, "")]
    [InlineData("mailto:support@example.com?subject=Hi%20there", true, "")]
    [InlineData("https://example.com/a b; rm -rf ~", true, "")]
    [InlineData(null, false, "no URL")]
    [InlineData("", false, "no URL")]
    [InlineData("   ", false, "no URL")]
    [InlineData("example.com", false, "not an absolute URL")]
    [InlineData("//example.com/x", false, "")] // read as a file share
    [InlineData("file:///etc/passwd", false, "scheme 'file'")]
    [InlineData("/etc/passwd", false, "scheme 'file'")]
    [InlineData("javascript:alert(1)", false, "scheme 'javascript'")]
    [InlineData("ftp://example.com/", false, "scheme 'ftp'")]
    [InlineData("steam://run/1", false, "scheme 'steam'")]
    [InlineData("mailto:", false, "without an address")]
    [InlineData("-x https://example.com", false, "")]
    public void Only_absolute_http_https_and_mailto_are_allowed(string? url, bool allowed, string reasonPart)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url, out string reason));
        if (allowed)
        {
            Assert.Equal("", reason);
        }
        else
        {
            // A refusal must carry a reason. Matching a fragment, such as scheme 'ftp' for an FTP
            // URL, leaves the rest of the wording free to change.
            Assert.NotEqual("", reason);
            Assert.Contains(reasonPart, reason);
        }
    }
}
