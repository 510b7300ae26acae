/*
 * Follows the share, mail, run count, configuration and quit calls from CallStatic to their
 * effects. A share ends on the clipboard and in a NoticeOverlay that closes itself after some
 * frames; a mail ends as an encoded mailto address handed to the engine's IUrlOpener, which
 * records it unless a test passes another opener. These tests run a headless game through
 * HostTestEngine. The drawing test needs no engine: it calls Update and Draw on the overlay itself
 * and inspects what RecordingPainter collected.
 */
using Platform.Core;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.UI;

namespace OutsideWorld.Tests.NativeHost;

public class ShareMailTests
{
    /// <summary>
    /// The line feed stands only between two present parts: an empty subject with "body" gives
    /// "body", not a leading empty line. Null and empty count as equally absent.
    /// </summary>
    [Theory]
    [InlineData("Cube Knockout", "Knock every cube out!", "Cube Knockout\nKnock every cube out!")]
    [InlineData("Cube Knockout", null, "Cube Knockout")]
    [InlineData(null, "Knock every cube out!", "Knock every cube out!")]
    [InlineData("", "body", "body")]
    [InlineData("方块大作战", "来挑战吧", "方块大作战\n来挑战吧")]
    public void Share_PutsSubjectAndBodyOnTheClipboard_SkippingAbsentParts(string? subject, string? body, string expected)
    {
        using var t = new HostTestEngine();

        t.Class.CallStatic("shareString", null, subject, body);

        Assert.Equal(expected, t.Clipboard.GetText());
        Assert.Equal(expected, t.Host.LastShare);
        var notice = Assert.IsType<NoticeOverlay>(Assert.Single(t.Engine.Overlays));
        Assert.Equal("Copied to the clipboard", notice.Text);
        Assert.False(notice.OwnsPointer);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Share_WithNeitherSubjectNorBody_CopiesNothingAndSaysSo()
    {
        using var t = new HostTestEngine();
        // Gives the clipboard known content, so that overwriting it with empty text would be
        // noticed.
        t.Clipboard.SetText("what the player had");

        t.Class.CallStatic("shareString", null, null, "");

        Assert.Equal("what the player had", t.Clipboard.GetText());
        Assert.Null(t.Host.LastShare);
        Assert.Empty(t.Engine.Overlays);
        Assert.True(t.Log.Contains(LogSeverity.Warning, "nothing copied"));
    }

    [Fact]
    public void TheNotice_ClosesItselfAfterAboutTwoSeconds_AndANewShareReplacesIt()
    {
        using var t = new HostTestEngine();
        t.Class.CallStatic("shareString", null, "a", "b");
        var first = (NoticeOverlay)t.Engine.Overlays[0];

        t.Frames.RunSeconds(1.0);
        t.Class.CallStatic("shareString", null, "c", "d");
        // One frame runs before the overlays are checked, by which time the first notice must be
        // closed and gone from the list.
        t.Frames.Step();

        Assert.True(first.IsClosed);
        var second = Assert.IsType<NoticeOverlay>(Assert.Single(t.Engine.Overlays));
        // The second notice is now about 1.9 seconds old and must still be there. Had it taken
        // over the first one's time it would be near 2.9 seconds and gone. Another 0.2 seconds
        // takes it past two.
        t.Frames.RunSeconds(1.9);
        Assert.Same(second, Assert.Single(t.Engine.Overlays));
        t.Frames.RunSeconds(0.2);
        Assert.Empty(t.Engine.Overlays);
    }

    [Fact]
    public void TheNotice_DrawsItsTextOnAPanel_AndFadesAtTheEnd()
    {
        var notice = new NoticeOverlay("Copied to the clipboard");
        var painter = new RecordingPainter();
        var canvas = new UiCanvas(540, 960);

        // The three draws happen at ages 0, 1.85 and 2.05 seconds: fully opaque, fading, and past
        // the end.
        notice.Draw(painter, canvas);
        notice.Update(1.85f);
        notice.Draw(painter, canvas);
        notice.Update(0.2f);
        notice.Draw(painter, canvas);

        // Three draws leave two texts, because the notice draws no text once its time is up.
        Assert.Equal(2, painter.Texts.Count);
        Assert.All(painter.Texts, x => Assert.Equal("Copied to the clipboard", x.Text));
        var (text, rect, color) = painter.Texts[0];
        // A filled rectangle must cover the middle of the text, which is how the panel behind it
        // is recognised.
        Assert.Contains(painter.Fills, f => f.Contains(rect.Center));
        Assert.True(rect.X >= 0 && rect.Right <= canvas.Size.X && rect.Bottom <= canvas.Size.Y);
        Assert.Equal(1f, color.A);
        Assert.InRange(painter.Texts[1].Color.A, 0.01f, 0.99f);
    }

    /// <summary>
    /// Address, subject, body and the expected URL. Spaces become %20 and a plus becomes %2B, so
    /// neither can be mistaken for the other. A line feed in the body turns into %0D%0A, but in the
    /// subject into a space, as a mail subject is a single line. Other text is encoded as UTF-8
    /// bytes. An absent part loses its key too, and with no address the URL starts "mailto:?".
    /// </summary>
    public static TheoryData<string?, string?, string?, string> MailCases => new()
    {
        { "feedback@cubeknockout.example", "Feedback", null, "mailto:feedback@cubeknockout.example?subject=Feedback" },
        { "a@b.example", "Hi there & more", "line 1\nline 2 = 100%", "mailto:a@b.example?subject=Hi%20there%20%26%20more&body=line%201%0D%0Aline%202%20%3D%20100%25" },
        { "a@b.example", null, "body+plus", "mailto:a@b.example?body=body%2Bplus" },
        { "a@b.example", "", "", "mailto:a@b.example" },
        { "a@b.example", "反馈", null, "mailto:a@b.example?subject=%E5%8F%8D%E9%A6%88" },
        { "a@b.example", "two\nlines", null, "mailto:a@b.example?subject=two%20lines" },
        { null, "Feedback", null, "mailto:?subject=Feedback" },
    };

    [Theory]
    [MemberData(nameof(MailCases))]
    public void Mail_OpensAMailtoAddressWithEncodedParts(string? address, string? subject, string? body, string expected)
    {
        using var t = new HostTestEngine();

        t.Class.CallStatic("mailString", null, address, subject, body);

        Assert.Equal(expected, t.Host.LastMailUrl);
        // The cast holds because this test passes no opener, so HostTestEngine made a
        // RecordingUrlOpener.
        Assert.Equal([expected], ((RecordingUrlOpener)t.Urls).Opened);
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// These would add header fields with ? or &amp;, name a second recipient, break the line, or
    /// are malformed through a space, no @ or two of them. The whole mail is refused; no usable
    /// part of the address is kept.
    /// </summary>
    [Theory]
    [InlineData("a@b.example?bcc=c@d.example")]
    [InlineData("a@b.example&subject=x")]
    [InlineData("a@b.example,c@d.example")]
    [InlineData("a@b.example\r\nBcc: c@d.example")]
    [InlineData("a @b.example")]
    [InlineData("not-an-address")]
    [InlineData("a@b@c.example")]
    public void Mail_ToSomethingThatIsNotOnePlainAddress_IsRefusedWithAnErrorLine(string address)
    {
        using var t = new HostTestEngine();

        t.Class.CallStatic("mailString", null, address.Replace("\\r\\n", "\r\n"), "Feedback", "hello");

        Assert.Contains("is not one plain mail address; no mail opened", Assert.Single(t.Errors));
        Assert.Empty(((RecordingUrlOpener)t.Urls).Opened);
        Assert.Null(t.Host.LastMailUrl);
    }

    [Fact]
    public void Mail_ThatNoHandlerTakes_IsAnErrorLine()
    {
        using var t = new HostTestEngine(urls: new RefusingOpener());

        t.Class.CallStatic("mailString", null, "a@b.example", "Feedback", null);

        Assert.Contains("no mail handler took the mailto address", Assert.Single(t.Errors));
    }

    [Fact]
    public void RunCountConfigurationAndQuit_AreTakenAsTheHostIsTold()
    {
        using var t = new HostTestEngine();

        t.Class.CallStatic("setAppRunCount", 7);
        t.Class.CallStatic("setGBConfig", null, "{\"channel\":\"desktop\"}");
        // Checked before Quit, so the flag at the end can only come from the Quit call and not
        // from the two calls above.
        Assert.False(t.Engine.QuitRequested);
        t.Class.CallStatic("Quit", "QuitButton");

        Assert.Equal(7, t.Host.AppRunCount);
        Assert.Equal("{\"channel\":\"desktop\"}", t.Host.LastGbConfig);
        Assert.True(t.Engine.QuitRequested);
        Assert.True(t.Log.Contains("Quit called from 'QuitButton'"));
        Assert.Empty(t.Errors);
    }

    private sealed class RefusingOpener : IUrlOpener
    {
        /// <summary>
        /// False means that nothing took the address; the host must turn that into an error line.
        /// </summary>
        public bool Open(string url) => false;
    }

    /// <summary>
    /// Keeps fills and texts in drawing order and ignores strokes and icons, so a test can judge
    /// only the first two.
    /// </summary>
    private sealed class RecordingPainter : IUiPainter
    {
        public List<UiRect> Fills { get; } = [];

        public List<(string Text, UiRect Rect, Color Color)> Texts { get; } = [];

        public void FillRect(UiRect rect, Color color, float cornerRadius = 0) => Fills.Add(rect);

        public void StrokeRect(UiRect rect, Color color, float thickness, float cornerRadius = 0) { }

        public void Text(string text, UiRect rect, float fontSize, Color color, TextAlign align = TextAlign.Center, bool outline = false) =>
            Texts.Add((text, rect, color));

        /// <summary>
        /// Fixed metrics that depend on no font: half the font size per character, so 23 characters
        /// at size 20 measure 230 wide and 20 high.
        /// </summary>
        public (float Width, float Height) MeasureText(string text, float fontSize) => (text.Length * fontSize * 0.5f, fontSize);

        public void Icon(string name, UiRect rect, Color color) { }
    }
}
