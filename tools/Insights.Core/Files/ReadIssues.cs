namespace Insights.Files;

/// <summary>What reading the files found that is not an event: lines skipped, by file and line.</summary>
public sealed class ReadIssues
{
    private readonly List<string> _examples = [];

    /// <summary>Lines that are not events (counted, and the first few kept as examples).</summary>
    public int BadLines { get; private set; }

    /// <summary>Last lines cut short by a write that never finished; a device loses nothing by them.</summary>
    public int TornLines { get; private set; }

    public IReadOnlyList<string> Examples => _examples;

    internal const int MaxExamples = 20;

    internal void Bad(string file, long line, string why)
    {
        BadLines++;
        if (_examples.Count < MaxExamples) _examples.Add($"{file}:{line}: {why}");
    }

    internal void Torn() => TornLines++;
}
