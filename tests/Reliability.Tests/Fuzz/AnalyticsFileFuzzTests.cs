using System.Text;
using System.Text.Json;
using CsCheck;
using OutsideWorld.NativeHost;
using Platform.Native;
using Reliability.Tests.Support;

namespace Reliability.Tests.Fuzz;

/// <summary>
/// The analytics inbox as a crash or a stranger leaves it: whatever bytes the file holds, the
/// next event is appended as one whole line, every whole line already there stays as it was, and
/// a last line without its line feed is moved to the ".torn" file byte for byte.
/// </summary>
public sealed class AnalyticsFileFuzzTests
{
    private const string TornSuffix = ".torn";

    private static readonly Gen<byte[]> Existing = Gen.Frequency(
        (3, Support.Fuzz.Bytes),
        (3, Gen.Select(Gen.Int[0, 4], Support.Fuzz.Bytes, (whole, tail) => (byte[])[.. WholeLines(whole), .. tail])),
        (1, Gen.Int[0, 4].Select(WholeLines)),
        // A long torn tail: the repair reads backwards in chunks.
        (1, Gen.Int[4000, 9000].Select(n => (byte[])[.. WholeLines(1), .. Encoding.ASCII.GetBytes(new string('x', n))])));

    private static byte[] WholeLines(int count) =>
        Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, count).Select(i => $"{{\"time\":\"t\",\"vendor\":\"umeng\",\"name\":\"old{i}\",\"param\":\"p\"}}\n")));

    [Fact]
    public void AnyExistingContent_KeepsItsWholeLines_MovesItsTornTailAside_AndAppendsOneWholeLine()
    {
        Support.Fuzz.Check(Gen.Select(Existing, Support.Fuzz.AnyText, Support.Fuzz.AnyText), c =>
        {
            var (existing, name, param) = c;
            using var t = new BareEngine();
            string file = Path.Combine(t.DataFolder!, DesktopNativeHost.AnalyticsFileName);
            File.WriteAllBytes(file, existing);
            int lastFeed = Array.LastIndexOf(existing, (byte)'\n');
            byte[] whole = existing[..(lastFeed + 1)];
            byte[] torn = existing[(lastFeed + 1)..];

            t.Host.GetClass(DesktopNativeHost.ClassName).CallStatic("reportEvent", null, "umeng", name, param);

            byte[] after = File.ReadAllBytes(file);
            Assert.True(after.AsSpan().StartsWith(whole), "a whole line already in the file was changed");
            // The host's session start as it starts, then the event.
            byte[] added = after[whole.Length..];
            int firstEnd = Array.IndexOf(added, (byte)'\n');
            // One past the larger of the last whole line's id and the number of whole lines.
            long sessionId = Math.Max(IdOfLastLine(whole), whole.Count((byte)'\n')) + 1;
            using (var session = JsonDocument.Parse(added.AsMemory(0, firstEnd)))
            {
                Assert.Equal(DesktopNativeHost.SessionStartName, session.RootElement.GetProperty("name").GetString());
                Assert.Equal(sessionId, session.RootElement.GetProperty("id").GetInt64());
            }
            added = added[(firstEnd + 1)..];
            Assert.Equal((byte)'\n', added[^1]);
            Assert.Equal(-1, Array.IndexOf(added, (byte)'\n', 0, added.Length - 1));
            using (var line = JsonDocument.Parse(added))
            {
                Assert.Equal("umeng", line.RootElement.GetProperty("vendor").GetString());
                Assert.Equal(Wellformed(name), line.RootElement.GetProperty("name").GetString());
                Assert.Equal(Wellformed(param), line.RootElement.GetProperty("param").GetString());
                Assert.Equal(sessionId + 1, line.RootElement.GetProperty("id").GetInt64());
            }
            if (torn.Length > 0)
            {
                Assert.Equal([.. torn, (byte)'\n'], File.ReadAllBytes(file + TornSuffix));
                Assert.Contains(t.Log.Lines, l => l.Line.Contains($"ended in a torn line of {torn.Length} bytes", StringComparison.Ordinal));
            }
            else
            {
                Assert.False(File.Exists(file + TornSuffix));
            }
            Assert.Empty(t.Errors);
        }, ciIterations: 300);
    }

    // The "id" of the last line when it is a JSON object with a whole number there of at least 1; 0 otherwise.
    private static long IdOfLastLine(byte[] whole)
    {
        if (whole.Length == 0) return 0;
        int start = Array.LastIndexOf(whole, (byte)'\n', whole.Length - 2 < 0 ? 0 : whole.Length - 2);
        byte[] last = whole.Length < 2 ? [] : whole[(start + 1)..^1];
        try
        {
            using var doc = JsonDocument.Parse(last);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("id", out var id)
                && id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out long n) && n >= 1 ? n : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    // JSON text holds Unicode: a lone surrogate of the event's text is written as U+FFFD.
    private static string Wellformed(string text)
    {
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { i++; continue; }
            if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }
}
