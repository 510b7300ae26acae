using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using OutsideWorld.NativeHost;
using Platform.Logging;
using Platform.Native;
using Platform.Storage;
using Reliability.Tests.Support;

namespace Reliability.Tests.Faults;

/// <summary>
/// A process that saves progress as the game does (preferences, one of them sealed, and an
/// analytics event per step) is killed at random moments, round after round, and what it left is
/// checked after every kill: the preference file whole and at the last or the step before, the
/// analytics file whole lines only, every event of a round there in order, and no step the
/// preferences kept missing from the events but the one in flight. 100 kills in CI;
/// <c>RELIABILITY_KILLS=N</c> for more.
/// </summary>
[Collection(Alone.Kills)]
public sealed class KillTests
{
    private static int Kills =>
        int.TryParse(Environment.GetEnvironmentVariable("RELIABILITY_KILLS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 100;

    [Fact]
    public void KilledAtAnyMoment_TheProgressWriterLeavesWholeFiles_AndLosesNothingButTheStepInFlight()
    {
        using var folder = new TempFolder("kills");
        string prefs = folder.File("prefs.json");
        string analytics = folder.File(DesktopNativeHost.AnalyticsFileName);
        var random = new Random(20260315);
        int lastCounter = 0, advanced = 0, kills = Kills;
        var countersAtKill = new List<int>();

        for (int round = 0; round < kills; round++)
        {
            // Now and then a torn line of a power cut: the next writer keeps it aside and appends clean.
            if (round % 10 == 3) File.AppendAllText(analytics, "{\"time\":\"torn by the test");
            // Every other kill comes after the child has saved a step, however busy the machine;
            // the others may land anywhere, its very start included.
            KillAfter(folder.Path, round, TimeSpan.FromMilliseconds(random.Next(0, 40)), round % 2 == 0 ? (prefs, lastCounter) : null);

            if (!File.Exists(prefs))
            {
                Assert.Equal(0, lastCounter);
                countersAtKill.Add(0);
                continue;
            }
            var log = new MemoryLog();
            var store = new PreferenceStore(prefs, log);
            Assert.Empty(log.Lines);
            int counter = store.GetInt("counter");
            string text = store.GetString("text");
            string secret = store.GetString("secret");
            Assert.True(counter >= lastCounter, $"round {round}: the counter went back from {lastCounter} to {counter}");
            Assert.True(text == TextFor(counter) || text == TextFor(counter - 1), $"round {round}: counter {counter} with another step's text");
            Assert.True(secret == TextFor(counter) || secret == TextFor(counter - 1), $"round {round}: the sealed value is of neither step {counter} nor the one before");
            Assert.True(text == TextFor(counter) || secret == text, $"round {round}: the sealed value was written before the text of its step");
            Assert.DoesNotContain("value-", ReadSealedSection(prefs));
            if (counter > lastCounter) advanced++;
            lastCounter = counter;
            countersAtKill.Add(counter);
        }
        Assert.True(advanced >= kills / 2, $"the writer got going in only {advanced} of {kills} rounds");

        // The next launch appends after whatever the last kill left.
        using (var t = new BareEngine())
        {
            File.Copy(analytics, Path.Combine(t.DataFolder!, DesktopNativeHost.AnalyticsFileName));
            t.Host.GetClass(DesktopNativeHost.ClassName).CallStatic("reportEvent", null, "umeng", "after", "reporter,unity");
            File.Copy(Path.Combine(t.DataFolder!, DesktopNativeHost.AnalyticsFileName), analytics, overwrite: true);
        }
        var seqs = new SortedDictionary<int, List<int>>();
        string[] lines = File.ReadAllText(analytics, Encoding.UTF8).Split('\n');
        Assert.Equal("", lines[^1]);
        foreach (string line in lines[..^2])
        {
            using var doc = JsonDocument.Parse(line);
            // Every start of the writer is a session of its own.
            if (doc.RootElement.GetProperty("vendor").GetString() == DesktopNativeHost.SessionVendor) continue;
            var parts = doc.RootElement.GetProperty("param").GetString()!.Split('|').Select(p => p.Split(',')).ToDictionary(p => p[0], p => p[1]);
            int round = int.Parse(parts["round"], CultureInfo.InvariantCulture), seq = int.Parse(parts["seq"], CultureInfo.InvariantCulture);
            if (!seqs.TryGetValue(round, out var list)) seqs[round] = list = [];
            list.Add(seq);
        }
        Assert.Contains("\"name\":\"after\"", lines[^2]);
        int previousEnd = 0;
        foreach (var (round, list) in seqs)
        {
            // A round's events follow one another from the step after the counter it found, none missing or doubled...
            Assert.Equal(Enumerable.Range(list[0], list.Count), list);
            Assert.Equal(round == 0 ? 1 : countersAtKill[round - 1] + 1, list[0]);
            // ...and at its kill the preferences were at most one step ahead of its last event.
            Assert.InRange(countersAtKill[round] - list[^1], 0, 1);
            Assert.True(list[0] > previousEnd - 1);
            previousEnd = list[^1];
        }
        Assert.True(File.Exists(analytics + ".torn"));
    }

    private static string ReadSealedSection(string prefs)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
        Assert.False(doc.RootElement.GetProperty("strings").TryGetProperty("secret", out _));
        return doc.RootElement.TryGetProperty("sealed", out var section) ? section.GetRawText() : "";
    }

    // What the child writes as step n's text; kept here so a change there shows.
    // Read as the file stands (it is replaced whole); opening a store on it would clear the
    // writer's temporary file under it.
    private static void WaitForASave(string prefs, int past, int round)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
                if (doc.RootElement.GetProperty("ints").TryGetProperty("counter", out var c) && c.GetInt32() > past) return;
            }
            catch (FileNotFoundException)
            {
            }
            Thread.Sleep(1);
        }
        Assert.Fail($"round {round}: the child saved nothing past step {past} in 30 s");
    }

    private static string TextFor(int n)
    {
        var text = new StringBuilder();
        for (int i = 0; i < 300; i++) text.Append(CultureInfo.InvariantCulture, $"value-{n};");
        return text.ToString();
    }

    private static void KillAfter(string dataFolder, int round, TimeSpan after, (string Prefs, int Past)? afterASave)
    {
        using var child = StressChild.Start("progress", dataFolder, round.ToString(CultureInfo.InvariantCulture));
        try
        {
            var started = child.StandardOutput.ReadLineAsync();
            if (!started.Wait(TimeSpan.FromSeconds(30)) || started.Result?.StartsWith("started ", StringComparison.Ordinal) != true)
            {
                child.Kill(entireProcessTree: true);
                Assert.Fail($"round {round}: the child did not start: {child.StandardError.ReadToEnd()}");
            }
            if (afterASave is var (prefs, past)) WaitForASave(prefs, past, round);
            Thread.Sleep(after);
            Assert.False(child.HasExited, $"round {round}: the child ended by itself");
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }
}
