/*
 * Checks which addresses the two URL openers accept and what the system opener starts for them.
 * RecordingUrlOpener only remembers accepted addresses. SystemUrlOpener is examined through the
 * start info it builds, and by giving it a small shell script as the program to run, whose files
 * then show whether and how it was started.
 */
using Platform.Logging;
using Platform.Os;
using Platform.Tests.TestSupport;
using Platform.Testing;

namespace Platform.Tests.Os;

public sealed class UrlOpenerTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_recording_opener_keeps_allowed_urls_in_order_and_refuses_others()
    {
        var opener = new RecordingUrlOpener();

        Assert.True(opener.Open("https://example.com/a"));
        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.False(opener.Open(null!));
        Assert.True(opener.Open("mailto:help@example.com"));

        // Refused addresses, the null one included, leave no entry.
        Assert.Equal(["https://example.com/a", "mailto:help@example.com"], opener.Opened);
    }

    [Fact]
    public void The_system_opener_passes_the_escaped_url_as_one_argument_without_a_shell()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Windows hands the address to the shell's handler; nothing to check here.
        }
        var opener = new SystemUrlOpener();

        // Uri escapes the space as %20 and the backtick as %60 but leaves ; $ ( ) and & alone.
        // These reach the program unchanged as long as no shell reads them, hence the check on
        // UseShellExecute.
        var info = opener.BuildStartInfo(new Uri("https://example.com/a b;$(reboot)&x=`id`"));

        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        string argument = Assert.Single(info.ArgumentList);
        Assert.Equal("https://example.com/a%20b;$(reboot)&x=%60id%60", argument);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void The_system_opener_runs_the_opener_with_the_url_and_nothing_else()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // A stand-in opener that records its arguments, one per line.
        string record = _temp.File("args.txt");
        string script = _temp.File("opener.sh");
        // The script appends one line for each argument, so an extra or split argument would
        // appear as an additional line.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> '{record}'; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var opener = new SystemUrlOpener(new MemoryLog(), script);

        Assert.True(opener.Open("https://example.com/x?a=1&b=$(touch pwned)"));

        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Open can return before the script has written anything, so the test polls for up to ten
        // seconds.
        while (!File.Exists(record) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        Assert.Equal(["https://example.com/x?a=1&b=$(touch%20pwned)"], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Fact]
    public void The_system_opener_refuses_disallowed_urls_without_starting_anything()
    {
        var log = new MemoryLog();
        string marker = _temp.File("started");
        string script = _temp.File("opener.sh");
        File.WriteAllText(script, $"#!/bin/sh\ntouch '{marker}'\n");
        // Setting a Unix file mode throws on Windows, while the refusal itself is tested there
        // too.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var opener = new SystemUrlOpener(log, script);

        Assert.False(opener.Open("file:///etc/passwd"));
        Assert.False(opener.Open("javascript:alert(1)"));

        // A script started by mistake needs a moment to create the marker; checking at once could
        // miss it.
        Thread.Sleep(100);
        Assert.False(File.Exists(marker));
        Assert.True(log.Contains(LogSeverity.Warning, "scheme 'file'"));
    }

    [Fact]
    public void A_missing_opener_gives_false_and_a_warning_instead_of_an_exception()
    {
        var log = new MemoryLog();
        // Nothing exists at this path, so starting the process fails, and Open must turn that into
        // false and a logged warning.
        var opener = new SystemUrlOpener(log, _temp.File("no-such-opener"));

        Assert.False(opener.Open("https://example.com/"));
        Assert.True(log.Contains(LogSeverity.Warning, "could not open URL"));
    }
}
