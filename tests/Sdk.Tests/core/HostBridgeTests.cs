/*
 * Follows the NUBOManager calls that end in the native host: sharing, mail, run count and quit.
 * Each goes through one NativeClass, fetched from the bridge on first use and then kept in
 * AJClass. The tests check both ends, the facade's log line and the host's effect on clipboard,
 * overlays, opened URLs or the quit request. The last test swaps in a bridge without the class.
 */
using Nubo.Tests.Support;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Native;
using Platform.Scenes;
using Platform.UI;

namespace Nubo.Tests.Core;

public class HostBridgeTests
{
    [Fact]
    public void Share_LogsTheFacadeLine_AndTheHostCopiesTheText()
    {
        using var t = new SdkTestEngine();

        NUBOManager.shareString("Cube Knockout", "Can you clear level 12?");

        // The facade logs before it calls the host, so its line is at index 0.
        Assert.Equal((LogSeverity.Info, "NUBOMSG NUBOManager adver shareString subject Cube Knockout body Can you clear level 12?"), t.Log.Lines[0]);
        Assert.Equal("Cube Knockout\nCan you clear level 12?", t.Clipboard.GetText());
        Assert.IsType<NoticeOverlay>(Assert.Single(t.Engine.Overlays));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Share_WithNothingConfigured_HandsTwoAbsentTextsToTheHost()
    {
        using var t = new SdkTestEngine();

        NUBOManager.shareString(null, null);

        // Null texts print as nothing, which leaves two blanks after "subject". The host answers
        // with a warning, not an error.
        Assert.Equal("NUBOMSG NUBOManager adver shareString subject  body ", t.Log.Lines[0].Line);
        Assert.Empty(t.Errors);
        Assert.True(t.Log.Contains(LogSeverity.Warning, "native host: shareString without subject or body"));
    }

    [Fact]
    public void Mail_LogsSubjectAndBodyButNotTheAddress_AndTheHostOpensAMailto()
    {
        using var t = new SdkTestEngine();

        NUBOManager.mailString("feedback@tinyforge.example", "意见反馈", null);

        Assert.Equal("NUBOMSG NUBOManager adver mailString subject 意见反馈 body ", t.Log.Lines[0].Line);
        // Searches the whole log, so the host's lines must not reveal the address either.
        Assert.DoesNotContain(t.Log.Lines, l => l.Line.Contains("feedback@"));
        // The subject is percent-encoded as UTF-8: four characters of three bytes each give twelve
        // escapes. The null body adds no parameter.
        Assert.Equal(["mailto:feedback@tinyforge.example?subject=%E6%84%8F%E8%A7%81%E5%8F%8D%E9%A6%88"], t.Urls.Opened);
    }

    [Fact]
    public void RunCountAndQuit_ReachTheHost()
    {
        using var t = new SdkTestEngine();
        var button = new SceneObject("QuitButton");

        NUBOManager.setAppRunCount(12);
        NUBOManager.CallQuit(button);

        Assert.Equal(12, t.Host.AppRunCount);
        Assert.True(t.Engine.QuitRequested);
        // The object passed in serves to name the source of the quit in the log.
        Assert.True(t.Log.Contains("Quit called from 'QuitButton'"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Quit_WithoutAnObject_StillReachesTheHost()
    {
        using var t = new SdkTestEngine();

        NUBOManager.CallQuit(null);

        Assert.True(t.Engine.QuitRequested);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void TheHostClass_IsTheAndroidOne_MadeOnFirstUse_AndKept()
    {
        using var t = new SdkTestEngine();
        Assert.Null(NUBOManager.AJClass);

        var first = NUBOManager.GetAndroidJavaClass();
        // An ordinary call between the two lookups shows that it doesn't replace the kept class.
        NUBOManager.shareString("a", "b");

        Assert.Equal("com.quarro.velmet.QROInterfManager", NUBOManager.javaClassName);
        Assert.Equal(NUBOManager.javaClassName, first.Name);
        Assert.True(first.Exists);
        Assert.Same(first, NUBOManager.AJClass);
        Assert.Same(first, NUBOManager.GetAndroidJavaClass());
    }

    [Fact]
    public void AHostWithoutTheClass_MakesEachCallAnErrorLine_NeverAnException()
    {
        using var t = new SdkTestEngine(nativeHost: e => new EmptyBridge(e));

        NUBOManager.shareString("a", "b");
        NUBOManager.setAppRunCount(1);
        NUBOReport.reportEvent("e", null);

        // Three calls, three errors: a failed lookup is reported on every call, and reportEvent
        // takes the same route.
        Assert.Equal(3, t.Errors.Count);
        Assert.All(t.Errors, l => Assert.StartsWith("native host: no class 'com.quarro.velmet.QROInterfManager'", l));
    }

    /// <summary>
    /// Answers every lookup with a NativeClass that has the name but null in place of an
    /// implementation. It passes on the engine's log, so the errors land where the test reads them.
    /// </summary>
    private sealed class EmptyBridge(IEnginePort engine) : INativeBridge
    {
        public NativeClass GetClass(string className) => new(className, null, engine.Log);
    }
}
