/*
 * Calls the static facades while Engine.Current is null and compares the complete list of console
 * lines each call leaves. A capture has to be opened before the call, and the shared collection
 * keeps these tests from running in parallel with others that use the console.
 */
using Nubo.Tests.Support;
using Platform.FrameLoop;

namespace Nubo.Tests.Core;

/// <summary>The facades called where no engine is current: nothing is lost, the lines go to the console.</summary>
[Collection(ConsoleCollection.Name)]
public class WithoutAnEngineTests
{
    /// <summary>
    /// xUnit builds a new instance per test, so this precondition is checked before each one; an
    /// engine left current elsewhere fails here.
    /// </summary>
    public WithoutAnEngineTests() => Assert.Null(Engine.Current);

    [Fact]
    public void ALogLine_GoesToTheConsole()
    {
        using var console = new ConsoleErrorCapture();

        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, "T", "no engine yet");

        Assert.Equal(["NUBOMSG T no engine yet"], console.Lines);
    }

    [Fact]
    public void AnEvent_IsLoggedAndDropped()
    {
        using var console = new ConsoleErrorCapture();

        NUBOReport.reportEvent("e", null);

        // The event is logged before the host is looked for, and null parameters still yield
        // "reporter,unity".
        Assert.Equal(["NUBOMSG NUBOUnityReport reportEvent name e param reporter,unity", "NUBOMSG NUBOUnityReport no native host, event e dropped"], console.Lines);
    }

    [Fact]
    public void HostCalls_AreErrorLines()
    {
        using var console = new ConsoleErrorCapture();

        NUBOManager.shareString("a", "b");
        NUBOManager.setAppRunCount(2);

        Assert.Equal(
            [
                "NUBOMSG NUBOManager adver shareString subject a body b",
                "NUBOMSG NUBOManager adver no native host to call shareString",
                "NUBOMSG NUBOManager adver no native host to call setAppRunCount",
            ],
            console.Lines);
    }

    [Fact]
    public void Lookups_ReturnTheId_AndSayInitFailed()
    {
        using var console = new ConsoleErrorCapture();

        Assert.Equal("loading", NUBOLocalization.getString("loading"));

        Assert.Equal(["NUBOMSG NUBOLocalization adver init fail."], console.Lines);
        // A failed init leaves the table null, not empty.
        Assert.Null(NUBOLocalization.m_stringData);
    }
}
