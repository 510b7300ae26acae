using Platform.FrameLoop;

namespace OutsideWorld.Tests.Ads.Support;

/// <summary>One callback as it arrived: what, in which frame, on which thread.</summary>
internal sealed record JournalEntry(string Text, long Frame, int ThreadId);

/// <summary>What the networks called back, in order. Callbacks write from worker threads, so it locks.</summary>
internal sealed class Journal(Engine engine)
{
    private readonly object _gate = new();
    private readonly List<JournalEntry> _entries = [];

    /// <summary>Runs before each entry is added, on the thread adding it (a test slowing its callbacks down).</summary>
    public Action? OnAdd { get; set; }

    public void Add(string text)
    {
        OnAdd?.Invoke();
        var entry = new JournalEntry(text, engine.Time.FrameCount, Environment.CurrentManagedThreadId);
        lock (_gate) _entries.Add(entry);
    }

    public IReadOnlyList<JournalEntry> Entries
    {
        get { lock (_gate) return [.. _entries]; }
    }

    public IReadOnlyList<string> Texts => [.. Entries.Select(e => e.Text)];

    public JournalEntry? Find(string text) => Entries.FirstOrDefault(e => e.Text == text);

    public int Count(string text) => Entries.Count(e => e.Text == text);

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public override string ToString() => string.Join(", ", Entries.Select(e => $"{e.Text}@{e.Frame}"));
}
