namespace Insights.Files;

/// <summary>Where a reading of a folder of devices' files has got to.</summary>
public readonly record struct ReadProgress(int FilesRead, int Files, long EventsRead, long BytesRead, long Bytes);

/// <summary>
/// A folder of devices' <c>analytics.jsonl</c> files, at any depth (a data folder per device,
/// as a studio collects them). A file's device is the text of the <c>device-id</c> file beside
/// it, or else the file's folder relative to the folder given.
/// </summary>
public sealed class AnalyticsFolder
{
    public const string AnalyticsFileName = "analytics.jsonl";
    public const string DeviceIdFileName = "device-id";

    private AnalyticsFolder(string root, IReadOnlyList<string> files)
    {
        Root = root;
        Files = files;
        TotalBytes = files.Sum(f => new FileInfo(f).Length);
    }

    public string Root { get; }

    /// <summary>The analytics files found, in ordinal order of their paths.</summary>
    public IReadOnlyList<string> Files { get; }

    public long TotalBytes { get; }

    /// <exception cref="DirectoryNotFoundException">the folder does not exist.</exception>
    public static AnalyticsFolder Find(string folder)
    {
        string root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"{root}: no such folder");
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint, MatchCasing = MatchCasing.CaseSensitive };
        var files = Directory.EnumerateFiles(root, AnalyticsFileName, options).Order(StringComparer.Ordinal).ToList();
        return new AnalyticsFolder(root, files);
    }

    /// <summary>The device a file belongs to.</summary>
    public string DeviceOf(string file)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        string idFile = Path.Combine(folder, DeviceIdFileName);
        if (File.Exists(idFile))
        {
            string id = File.ReadAllText(idFile).Trim();
            if (id.Length > 0) return id;
        }
        string relative = Path.GetRelativePath(Root, folder).Replace(Path.DirectorySeparatorChar, '/');
        return relative == "." ? Path.GetFileName(Root) : relative;
    }

    /// <summary>Every file's events as batches, with progress after each batch.</summary>
    public IEnumerable<EventBatch> Read(ReadIssues issues, IProgress<ReadProgress>? progress = null, int batchSize = AnalyticsFileReader.DefaultBatchSize)
    {
        long bytesBefore = 0, events = 0;
        for (int i = 0; i < Files.Count; i++)
        {
            string file = Files[i];
            var reader = new AnalyticsFileReader(DeviceOf(file), batchSize);
            long fileBytes = 0;
            foreach (var batch in reader.Read(file, issues, read => fileBytes = read))
            {
                events += batch.Events.Count;
                yield return batch;
                progress?.Report(new ReadProgress(i, Files.Count, events, bytesBefore + fileBytes, TotalBytes));
            }
            bytesBefore += fileBytes;
            progress?.Report(new ReadProgress(i + 1, Files.Count, events, bytesBefore, TotalBytes));
        }
    }
}
