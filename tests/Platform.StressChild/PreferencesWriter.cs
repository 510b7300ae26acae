using System.Globalization;
using System.Text;
using Platform.Logging;
using Platform.Storage;

namespace Platform.StressChild;

/// <summary>
/// Counts up in a preference file forever: each step sets "counter" to n, then "text" to
/// <see cref="TextFor"/>(n). Resumes from the counter it finds.
/// </summary>
internal static class PreferencesWriter
{
    public const string CounterKey = "counter";
    public const string TextKey = "text";

    public static void Run(string path)
    {
        var log = new LogSink(logFolder: null, stdout: Console.Error, stderr: Console.Error);
        var store = new PreferenceStore(path, log);
        int counter = store.GetInt(CounterKey);
        // A kill between the two sets of a step leaves the text one behind: finish that
        // step first, so every state on disk is (n, text n) or (n, text n - 1).
        store.SetString(TextKey, TextFor(counter));
        // The test waits for this line before it starts the clock on the kill.
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"started {counter}"));
        Console.Out.Flush();
        while (true)
        {
            counter++;
            store.SetInt(CounterKey, counter);
            store.SetString(TextKey, TextFor(counter));
        }
    }

    /// <summary>A few kilobytes that name n throughout, so a torn write cannot pass for whole.</summary>
    public static string TextFor(int n)
    {
        var text = new StringBuilder();
        for (int i = 0; i < 300; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"value-{n};");
        }
        return text.ToString();
    }
}
