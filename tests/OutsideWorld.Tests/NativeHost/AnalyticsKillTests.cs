using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Platform.Testing;

namespace OutsideWorld.Tests.NativeHost;

/// <summary>
/// A child process reports events through the desktop host without pause and is killed at
/// random moments, round after round; the inbox must hold only whole lines, none lost but
/// the one being written at the kill. Before some rounds the test leaves a torn line of its
/// own (what a power cut mid-write leaves), which the child must move aside before it appends.
/// </summary>
public partial class AnalyticsKillTests
{
    private const int Rounds = 24;

    [GeneratedRegex(@"^reporter,unity\|round,(\d+)\|seq,(\d+)\|pad,")]
    private static partial Regex StressParam();

    [Fact]
    public void KillingTheWriterAtAnyMoment_LeavesOnlyWholeLines()
    {
        using var t = new HostTestEngine();
        var random = new Random(20260314);
        var injected = new List<string>();
        for (int round = 0; round < Rounds; round++)
        {
            if (round % 4 == 1)
            {
                string fragment = $"{{\"time\":\"torn before round {round}";
                File.AppendAllText(t.AnalyticsFile, fragment);
                injected.Add(fragment);
            }
            RunAndKill(t.DataFolder!, round, TimeSpan.FromMilliseconds(random.Next(0, 60)));
        }
        // The game's next start appends after whatever the last kill left.
        t.Class.CallStatic("reportEvent", null, "umeng", "after", "reporter,unity");

        string text = File.ReadAllText(t.AnalyticsFile, Encoding.UTF8);
        Assert.EndsWith("\n", text);
        var lines = text[..^1].Split('\n');
        var seqsByRound = new Dictionary<int, List<int>>();
        // Ids go 1, 2, 3, … through every kill: a line a kill tore took no id with it.
        Assert.Equal(Enumerable.Range(1, lines.Length).Select(i => (long)i), lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("id").GetInt64()));
        foreach (string line in lines[..^1])
        {
            var root = JsonDocument.Parse(line).RootElement;
            // Every start of the child is a session of its own.
            if (root.GetProperty("vendor").GetString() == "host") continue;
            var param = root.GetProperty("param").GetString()!;
            var match = StressParam().Match(param);
            Assert.True(match.Success, $"not a stress event: {param[..Math.Min(80, param.Length)]}");
            int round = int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
            int seq = int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.Equal(StressChildParam(round, seq), param);
            if (!seqsByRound.TryGetValue(round, out var seqs)) seqsByRound[round] = seqs = [];
            seqs.Add(seq);
        }
        Assert.Equal("after", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("name").GetString());
        // Rounds follow each other, and within a round no event is missing or doubled.
        Assert.Equal(seqsByRound.Keys.Order(), seqsByRound.Keys);
        foreach (var (round, seqs) in seqsByRound)
        {
            Assert.Equal(Enumerable.Range(0, seqs.Count), seqs);
        }
        Assert.True(seqsByRound.Count >= Rounds / 2, $"only {seqsByRound.Count} of {Rounds} rounds wrote anything");

        // Every torn line is kept aside, the test's own ones in order among any a kill left.
        var torn = File.ReadAllText(t.AnalyticsFile + ".torn").TrimEnd('\n').Split('\n');
        Assert.All(torn, fragment => Assert.StartsWith(fragment[..Math.Min(fragment.Length, 9)], "{\"time\":\""));
        int next = 0;
        foreach (string fragment in torn)
        {
            if (next < injected.Count && fragment == injected[next]) next++;
        }
        Assert.Equal(injected.Count, next);
    }

    // What the child sends as event seq of a round; kept here so a change there shows.
    private static string StressChildParam(int round, int seq)
    {
        var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"reporter,unity|round,{round}|seq,{seq}|pad,"));
        for (int i = 0; i < 2000; i++) text.Append(CultureInfo.InvariantCulture, $"{seq};");
        return text.ToString();
    }

    private static void RunAndKill(string dataFolder, int round, TimeSpan after)
    {
        using var process = StressChild.Start("analytics", dataFolder, round.ToString(CultureInfo.InvariantCulture));
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        // The child's error stream is read on another thread: its text is taken under the same lock.
        string Errors()
        {
            lock (errors) return errors.ToString();
        }
        process.BeginErrorReadLine();
        try
        {
            var started = process.StandardOutput.ReadLineAsync();
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)) && started.Result == "started", "child did not start: " + Errors());
            Thread.Sleep(after);
            Assert.False(process.HasExited, "child ended by itself: " + Errors());
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
