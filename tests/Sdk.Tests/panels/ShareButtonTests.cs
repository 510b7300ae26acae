/*
 * Checks which texts a click on the About panel's share button hands to the native host, and what
 * the desktop host does with them. Each test opens the panel first, because NuboShare sits inside
 * it and starts only then. RecordingHost, reached through the static using of AboutPanelTests,
 * shows the raw arguments; the default desktop host shows the clipboard, the notice and the log.
 */
using Platform.Logging;
using Platform.Native;
using Platform.UI;
using static Nubo.Tests.Panels.AboutPanelTests;

namespace Nubo.Tests.Panels;

public class ShareButtonTests
{
    [Fact]
    public void A_share_with_nothing_configured_hands_two_absent_texts_to_the_host()
    {
        var calls = new List<object?[]>();
        using var t = new PanelTestEngine(nativeHost: e => new RecordingHost(e, calls));
        t.Load(AboutScene.Json());
        t.Open();

        t.Click("ShareButton");

        // Texts the scene leaves out reach the host as null, not as empty strings; the first null
        // is the method's object argument.
        Assert.Equal(["shareString", null, null, null], Assert.Single(calls));
        // Both texts print as nothing, which leaves two spaces before "body".
        Assert.Equal("NUBOMSG NUBOManager adver shareString subject  body ", t.SdkLines[^1]);
    }

    [Fact]
    public void On_the_desktop_host_a_share_with_nothing_configured_copies_nothing()
    {
        using var t = new PanelTestEngine();
        t.Load(AboutScene.Json());
        t.Open();

        t.Click("ShareButton");

        Assert.Null(t.Clipboard.GetText());
        Assert.Null(t.Host.LastShare);
        Assert.True(t.Log.Contains(LogSeverity.Warning, "native host: shareString without subject or body"));
    }

    [Fact]
    public void A_share_with_the_scene_texts_puts_them_on_the_clipboard()
    {
        using var t = new PanelTestEngine();
        t.Load(AboutScene.Json(shareSubject: "Play Test Game with me!", shareBody: "Can you beat my score?\nCome and play."));
        t.Open();

        t.Click("ShareButton");

        // A line break joins subject and body, and the body's own break is kept, so the clipboard
        // holds three lines.
        Assert.Equal("Play Test Game with me!\nCan you beat my score?\nCome and play.", t.Clipboard.GetText());
        Assert.Equal(t.Clipboard.GetText(), t.Host.LastShare);
        Assert.IsType<NoticeOverlay>(Assert.Single(t.Engine.Overlays));
    }

    [Theory]
    [InlineData("New subject", "New body")]
    [InlineData("New subject", null)]
    [InlineData(null, null)]
    public void setShareInfo_replaces_both_texts_absent_ones_included(string? subject, string? body)
    {
        var calls = new List<object?[]>();
        using var t = new PanelTestEngine(nativeHost: e => new RecordingHost(e, calls));
        t.Load(AboutScene.Json(shareSubject: "Scene subject", shareBody: "Scene body"));
        t.Open();

        // Unlike setAboutParam, which keeps the old texts when the subject is absent, this call
        // overwrites both, so the row with two nulls erases the scene's texts.
        t.Share.setShareInfo(subject, body);
        t.Click("ShareButton");

        Assert.Equal(["shareString", null, subject, body], Assert.Single(calls));
    }

    [Fact]
    public void A_share_behaviour_on_an_object_that_is_no_button_says_so()
    {
        using var t = new PanelTestEngine();
        // Adds a NuboShare to a label. The searched text must match the scene's spacing exactly,
        // or no behaviour is added and the expected warning is missing.
        t.Load(AboutScene.Json().Replace("{ \"name\": \"AppName\", \"ui\": { \"kind\": \"label\", \"text\": \"from the scene\" } }",
            "{ \"name\": \"AppName\", \"ui\": { \"kind\": \"label\", \"text\": \"from the scene\" }, \"behaviours\": [ { \"type\": \"NuboShare\" } ] }"));

        t.Open();

        Assert.Contains((LogSeverity.Warning, "NUBOMSG NuboShare not on a button: 'AppName' shares nothing"), t.Log.Lines);
    }
}
