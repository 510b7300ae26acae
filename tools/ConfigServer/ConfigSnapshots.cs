using System.Collections.Concurrent;

namespace ConfigServer;

/// <summary>What <see cref="ConfigSnapshots"/> found for a file: its bytes, or why there are none to serve.</summary>
public sealed record ServedFile(byte[]? Bytes, string? Refusal = null, bool Busy = false, bool Missing = false);

/// <summary>
/// The bytes the server answers with, read so that a reply is always one whole version of a file:
/// only a regular file (never a pipe or a device, which would block a thread or never end) whose
/// real path, after every symbolic link, is inside the root, and at most <see cref="MaxBytes"/>.
/// A file is read, then checked (its size and last change the same before and after, and as many
/// bytes read as it holds; a file changed a moment ago looked at again once it has settled), and
/// only then served; the last whole version is kept and served while the file is being rewritten.
/// One read at a time per file, however many requests ask for it.
/// </summary>
public sealed class ConfigSnapshots(string root) : IDisposable
{
    /// <summary>The largest file served: what the game takes as a reply.</summary>
    public const long MaxBytes = 8L * 1024 * 1024;

    // A file written this recently may still be being written: it is looked at again after this long.
    // An editor rewriting a file in place leaves it empty or half written between its writes; on a
    // busy machine such a writer can be held up for a good part of a second.
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(500);

    private const int Attempts = 5;

    private readonly string _realRoot = Path.TrimEndingDirectorySeparator(FileStatus.RealPath(root) ?? Path.GetFullPath(root));
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private sealed class Entry : IDisposable
    {
        public readonly SemaphoreSlim Gate = new(1, 1);
        public volatile Snapshot? Last;
        public DateTime FailedUtc;

        public void Dispose() => Gate.Dispose();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) entry.Dispose();
    }

    private sealed record Snapshot(byte[] Bytes, FileFacts Facts);

    /// <summary>Whether anything stands under <paramref name="path"/> that a request should be answered from (a folder does not).</summary>
    public static bool Exists(string path) => FileStatus.Of(path).Kind is FileFactsKind.Regular or FileFactsKind.Special;

    public async Task<ServedFile> ReadAsync(string path, CancellationToken cancellation)
    {
        var facts = FileStatus.Of(path);
        if (facts.Kind == FileFactsKind.Missing) return new ServedFile(null, Missing: true);
        string? real = FileStatus.RealPath(path);
        if (real is null) return new ServedFile(null, "is a link that leads nowhere");
        if (!real.StartsWith(_realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return new ServedFile(null, $"leads outside the root (to {LogText.Clip(real)})");
        if (facts.Kind == FileFactsKind.Directory) return new ServedFile(null, "is a folder");
        if (facts.Kind == FileFactsKind.Special) return new ServedFile(null, "is not a regular file (a pipe, a device or a socket)");
        if (facts.Size > MaxBytes) return new ServedFile(null, $"holds {facts.Size} bytes, more than the {MaxBytes} a configuration may");

        var entry = _entries.GetOrAdd(path, _ => new Entry());
        if (entry.Last is { } last && last.Facts == facts && Settled(facts)) return new ServedFile(last.Bytes);
        // Another request is reading it: the last whole version answers meanwhile.
        if (entry.Last is { } kept && entry.Gate.CurrentCount == 0) return new ServedFile(kept.Bytes);

        var before = entry.Last;
        await entry.Gate.WaitAsync(cancellation).ConfigureAwait(false);
        try
        {
            // Read by the request that held the gate: that version, or the failure, answers this one too.
            if (entry.Last is { } fresh && !ReferenceEquals(fresh, before)) return new ServedFile(fresh.Bytes);
            if (DateTime.UtcNow - entry.FailedUtc < TimeSpan.FromSeconds(1)) return Unsettled(entry);
            for (int attempt = 0; attempt < Attempts; attempt++)
            {
                var outcome = await TryReadWholeAsync(path, cancellation).ConfigureAwait(false);
                if (outcome.Snapshot is { } whole)
                {
                    entry.Last = whole;
                    return new ServedFile(whole.Bytes);
                }
                if (outcome.Refusal is { } refusal) return new ServedFile(null, refusal);
                await Task.Delay(Settle / 2 * (attempt + 1), cancellation).ConfigureAwait(false);
            }
            entry.FailedUtc = DateTime.UtcNow;
            return Unsettled(entry);
        }
        finally
        {
            entry.Gate.Release();
        }
    }

    private static ServedFile Unsettled(Entry entry) => entry.Last is { } last ? new ServedFile(last.Bytes) : new ServedFile(null, Busy: true);

    private static bool Settled(FileFacts facts) => DateTime.UtcNow - facts.ChangedUtc >= Settle;

    private readonly record struct Outcome(Snapshot? Snapshot, string? Refusal);

    // One read, and whether it is one whole version: null snapshot and no refusal means "try again".
    private static async Task<Outcome> TryReadWholeAsync(string path, CancellationToken cancellation)
    {
        var before = FileStatus.Of(path);
        if (before.Kind != FileFactsKind.Regular) return new Outcome(null, before.Kind == FileFactsKind.Missing ? null : "is no longer a regular file");
        if (before.Size > MaxBytes) return new Outcome(null, $"holds {before.Size} bytes, more than the {MaxBytes} a configuration may");
        byte[] bytes;
        try
        {
            bytes = await ReadCappedAsync(path, cancellation).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new Outcome(null, null);
        }
        var after = FileStatus.Of(path);
        if (after != before || bytes.Length != before.Size) return new Outcome(null, null);
        if (!Settled(before))
        {
            // Written a moment ago: whole only if nothing has written to it since.
            await Task.Delay(Settle - (DateTime.UtcNow - before.ChangedUtc), cancellation).ConfigureAwait(false);
            if (FileStatus.Of(path) != before) return new Outcome(null, null);
        }
        return new Outcome(new Snapshot(bytes, before), null);
    }

    // Never more than one byte past the limit, whatever the file claims its size is.
    private static async Task<byte[]> ReadCappedAsync(string path, CancellationToken cancellation)
    {
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, useAsync: true);
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, MaxBytes + 1 - buffer.Length)), cancellation).ConfigureAwait(false)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxBytes) break;
        }
        return buffer.ToArray();
    }
}
