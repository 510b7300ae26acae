/*
 * Pins down how a call by name reaches a native method: class name, method name and the kinds of
 * the arguments must fit, and a call that fits nothing becomes an error line instead of an
 * exception. The first three tests go through HostTestEngine and look at the host's state as well
 * as its errors. The last two build a NativeMethodTable and a NativeClass directly on a MemoryLog,
 * to try a throwing method and a set of overloads.
 */
using OutsideWorld.NativeHost;
using Platform.Logging;
using Platform.Native;

namespace OutsideWorld.Tests.NativeHost;

public class NativeCallTests
{
    /// <summary>
    /// Method, arguments and a piece of the expected message. A null argument is reported as
    /// Object, so [null, "umeng", "name"] reads (Object, String, String). The last row differs from
    /// a real method only in its first letter, so case counts.
    /// </summary>
    public static TheoryData<string, object?[], string> BadCalls => new()
    {
        { "nosuch", [null], "has no method 'nosuch'" },
        { "setAppRunCount", ["3"], "method 'setAppRunCount' takes (Int), not (String)" },
        { "setAppRunCount", [], "method 'setAppRunCount' takes (Int), not ()" },
        { "reportEvent", [null, "umeng", "name"], "takes (Object, String, String, String), not (Object, String, String)" },
        { "reportEvent", [null, "umeng", "name", "param", "extra"], "not (Object, String, String, String, String)" },
        { "shareString", [null, 5, "body"], "takes (Object, String, String), not (Object, Int, String)" },
        { "Quit", [3L], "takes (String), not (Int64)" },
        { "ReportEvent", [null, "umeng", "name", "param"], "has no method 'ReportEvent'" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void ACallTheHostCannotTake_IsOneErrorLineAndDoesNothing(string method, object?[] args, string problem)
    {
        using var t = new HostTestEngine();

        t.Class.CallStatic(method, args);

        string line = Assert.Single(t.Errors);
        Assert.StartsWith("native host: class 'com.quarro.velmet.QROInterfManager' ", line);
        Assert.Contains(problem, line);
        // An accepted reportEvent, setAppRunCount or Quit would show in one of these three.
        Assert.Empty(t.Host.Events);
        Assert.Null(t.Host.AppRunCount);
        Assert.False(t.Engine.QuitRequested);
        // Only the host's own session start is on file.
        Assert.Equal(DesktopNativeHost.SessionStartName, Assert.Single(AnalyticsFileTests.ReadAllLines(t.AnalyticsFile)).GetProperty("name").GetString());
    }

    [Theory]
    [InlineData("com.quarro.velmet.Other")]
    [InlineData("com.quarro.velmet.qrointerfmanager")]
    [InlineData("")]
    [InlineData(null)]
    public void AClassTheHostDoesNotHave_GivesAHandleWhoseCallsAreErrorLines(string? className)
    {
        using var t = new HostTestEngine();

        // GetClass hands back a handle even for an unknown or null name, so callers need no null
        // check; the two errors below come from the two calls, none from the lookup.
        var handle = t.Engine.NativeHost.GetClass(className!);
        handle.CallStatic("reportEvent", null, "umeng", "name", "param");
        handle.CallStatic("Quit", "button");

        Assert.False(handle.Exists);
        Assert.Equal(2, t.Errors.Count);
        // A null name is formatted as empty text, so the null and empty rows both expect "no class
        // ''".
        Assert.All(t.Errors, l => Assert.Contains($"no class '{className}'", l));
        Assert.Empty(t.Host.Events);
        Assert.False(t.Engine.QuitRequested);
    }

    [Fact]
    public void Null_FitsAnyTextParameter_AndALoneNullIsOneArgument()
    {
        using var t = new HostTestEngine();

        t.Class.CallStatic("shareString", null, null, "body only");
        // C# passes a lone null to a params array as the array itself, not as one element. It must
        // still count as a single null argument and match Quit's one String.
        t.Class.CallStatic("Quit", null);

        Assert.Empty(t.Errors);
        Assert.Equal("body only", t.Clipboard.GetText());
        Assert.True(t.Engine.QuitRequested);
    }

    [Fact]
    public void AMethodThatThrows_IsOneErrorLineNamingIt_AndTheCallerGoesOn()
    {
        var log = new MemoryLog();
        var methods = new NativeMethodTable().Add("explode", [NativeType.String], _ => throw new InvalidOperationException("disk on fire"));
        var handle = new NativeClass("com.example.Host", methods, log);

        // An exception that escaped CallStatic would end the test here.
        handle.CallStatic("explode", "now");

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Equal("native host: com.example.Host.explode failed: disk on fire", line.Line);
    }

    [Fact]
    public void Overloads_AreChosenByTheKindsOfTheArguments()
    {
        var log = new MemoryLog();
        var calls = new List<string>();
        var methods = new NativeMethodTable()
            .Add("set", [NativeType.Int], a => calls.Add($"int {a[0]}"))
            .Add("set", [NativeType.String], a => calls.Add($"text {a[0]}"))
            .Add("set", [NativeType.Object, NativeType.Int], a => calls.Add($"pair {a[1]}"));
        var handle = new NativeClass("com.example.Host", methods, log);

        handle.CallStatic("set", 4);
        handle.CallStatic("set", "four");
        // The null fits Object and the 5 fits Int, which selects the two-argument overload.
        handle.CallStatic("set", null, 5);
        // A Double is not converted to Int: no overload runs, and the error lists all three
        // signatures in the order they were added.
        handle.CallStatic("set", 4.5);

        Assert.Equal(["int 4", "text four", "pair 5"], calls);
        var error = Assert.Single(log.Lines);
        Assert.Contains("method 'set' takes (Int) or (String) or (Object, Int), not (Double)", error.Line);
    }
}
