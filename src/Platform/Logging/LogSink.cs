using System.Text;

namespace Platform.Logging;

/// <summary>
/// The player's log: every line goes to the console (Info and Warning to stdout, Error to
/// stderr) and is appended to <c>player.log</c> in the log folder. The previous launch's
/// log is kept as <c>player-prev.log</c>. Lines are written exactly as given.
/// </summary>
public sealed class LogSink : ILog, IDisposable
{
    /// <summary>Name of the current launch's log file inside the log folder.</summary>
    public const string LogFileName = "player.log";

    /// <summary>Name the previous launch's log is moved to.</summary>
    public const string PreviousLogFileName = "player-prev.log";

    private readonly object _gate = new();
    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private StreamWriter? _file;

    /// <param name="logFolder">Folder for <c>player.log</c>; null logs to the console only.</param>
    /// <param name="stdout">Console writer for Info and Warning lines; defaults to <see cref="Console.Out"/>.</param>
    /// <param name="stderr">Console writer for Error lines; defaults to <see cref="Console.Error"/>.</param>
    public LogSink(string? logFolder, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        _stdout = stdout ?? Console.Out;
        _stderr = stderr ?? Console.Error;
        if (logFolder is not null)
        {
            OpenFile(logFolder);
        }
    }

    /// <summary>Full path of the log file being written, or null when logging to the console only.</summary>
    public string? LogFilePath { get; private set; }

    /// <summary>Whether lines are also written to the console; tests turn it off.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every line, after it was written, on the thread that wrote it.</summary>
    public event Action<LogSeverity, string>? LineWritten;

    public void Write(LogSeverity severity, string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_gate)
        {
            if (EchoToConsole)
            {
                (severity == LogSeverity.Error ? _stderr : _stdout).WriteLine(line);
            }
            WriteToFile(line);
        }
        // Raised outside the lock so a listener that logs again cannot deadlock.
        LineWritten?.Invoke(severity, line);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void OpenFile(string logFolder)
    {
        try
        {
            string folder = Path.GetFullPath(logFolder);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, LogFileName);
            if (File.Exists(path))
            {
                File.Move(path, Path.Combine(folder, PreviousLogFileName), overwrite: true);
            }
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            // AutoFlush hands every line to the OS at once, so a crash keeps what was written.
            _file = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
            LogFilePath = path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _stderr.WriteLine($"log folder '{logFolder}' cannot be written, logging to the console only: {ex.Message}");
        }
    }

    private void WriteToFile(string line)
    {
        if (_file is null)
        {
            return;
        }
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            // A full disk must not take the game down: report once, keep the console.
            _stderr.WriteLine($"log file '{LogFilePath}' cannot be written any more, logging to the console only: {ex.Message}");
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
                // The buffered rest is lost either way.
            }
            _file = null;
        }
    }
}
