using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Platform.Logging;
using Platform.Storage;
using Platform.Tests.TestSupport;
using Platform.Testing;

namespace Platform.Tests.Storage;

/// <summary>
/// Kills a process that writes preferences in a tight loop, again and again, and checks the
/// file after every kill. Each step of the child sets "counter" to n and then "text" to a
/// few kilobytes naming n, so a whole file holds text for n or for n - 1.
/// </summary>
public sealed class PreferenceStoreKillTests : IDisposable
{
    private const int Kills = 30;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Mirrors PreferencesWriter.TextFor in the stress child.
    private static string TextFor(int n)
    {
        var text = new StringBuilder();
        for (int i = 0; i < 300; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"value-{n};");
        }
        return text.ToString();
    }

    // Until the file holds a counter past the one the child started from. The file is read as it
    // stands (it is replaced whole, never written in place); opening a store on it would clear the
    // writer's temporary file under it.
    private static void WaitForASave(string path, int since)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (SavedCounter(path) > since) return;
            Thread.Sleep(1);
        }
        Assert.Fail($"the child saved nothing past {since} in 30 s");
    }

    private static int SavedCounter(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.GetProperty("ints").TryGetProperty("counter", out var counter) ? counter.GetInt32() : 0;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_whole_file_with_the_last_or_previous_value()
    {
        string path = _temp.File("prefs.json");
        var random = new Random(1234);
        int lastCounter = 0;
        int advanced = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            using (Process child = StressChild.Start("prefs", path))
            {
                try
                {
                    string? started = child.StandardOutput.ReadLine();
                    // The child resumes from what the last kill left: the file was read back whole.
                    Assert.True(started == $"started {lastCounter}", $"child said '{started}', expected 'started {lastCounter}'");
                    // Every other kill comes after the child has saved at least once, however busy
                    // the machine: the others may land anywhere, its very start included.
                    if (kill % 2 == 0) WaitForASave(path, since: lastCounter);
                    Thread.Sleep(random.Next(5, 60));
                }
                finally
                {
                    // Also when an assertion failed: a child left running would hold the test host's handles.
                    child.Kill();
                    child.WaitForExit();
                }
            }

            if (!File.Exists(path))
            {
                // Killed before its first write finished: fine, as long as nothing was ever written.
                Assert.Equal(0, lastCounter);
                continue;
            }
            using (var raw = JsonDocument.Parse(File.ReadAllBytes(path)))
            {
                Assert.Equal("preferences", raw.RootElement.GetProperty("format").GetString());
            }
            var log = new MemoryLog();
            var store = new PreferenceStore(path, log);
            Assert.Empty(log.Lines);
            int counter = store.GetInt("counter");
            string text = store.GetString("text");
            Assert.True(text == TextFor(counter) || text == TextFor(counter - 1),
                $"after kill {kill}: counter {counter} with text for another value: {text[..Math.Min(40, text.Length)]}");
            Assert.True(counter >= lastCounter, $"after kill {kill}: counter went back from {lastCounter} to {counter}");
            if (counter > lastCounter)
            {
                advanced++;
            }
            lastCounter = counter;
        }

        // The child really wrote between kills, not just started.
        Assert.True(advanced >= Kills / 2, $"the child wrote in only {advanced} of {Kills} runs");
        // Opening the store cleared the dead writers' temporary files.
        Assert.Equal([path], Directory.GetFiles(_temp.Path));
    }
}
