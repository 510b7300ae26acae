using System.Globalization;
using Microsoft.Win32.SafeHandles;
using Platform.Logging;
using Platform.Web;

namespace OutsideWorld.NativeHost.Upload;

/// <summary>
/// Sends the analytics file's new events to the configuration server's ingest endpoint, in
/// batches, on a worker of its own: the game's frame and its appends never wait for it.
/// </summary>
/// <remarks>
/// The position the server last confirmed is kept in its own file (<see cref="UploadPositionFile"/>)
/// and moves only after a confirmation, so a kill, a lost connection or days offline lose nothing:
/// what was not confirmed is sent again, and the server keeps each (device, id) once. A failed
/// attempt (no answer, a timeout, a 5xx, a server without the endpoint) is tried again after a
/// growing wait (<see cref="RetryBackoff"/>), with one log line for the whole run of failures. A
/// batch the server refuses as bad (400, 413, 415, 422) would be refused forever: it is one
/// warning line, its lines are kept in the <c>.refused</c> file beside the analytics file, and the
/// upload goes on past it. Lines that are no event are kept there too, and never sent.
/// </remarks>
internal sealed class AnalyticsUploader : IDisposable
{
    /// <summary>Appended to the analytics file's path for the lines the upload set aside.</summary>
    public const string RefusedSuffix = ".refused";

    private static bool IsRefusal(long status) => status is 400 or 413 or 415 or 422;

    private readonly string _analyticsPath;
    private readonly string _endpoint;
    private readonly WebClient _web;
    private readonly string _device;
    private readonly string _app;
    private readonly ILog _log;
    private readonly UploadOptions _options;
    private readonly UploadPositionFile _positionFile;
    private readonly OutboxReader _reader;
    private readonly RetryBackoff _backoff;
    private readonly SemaphoreSlim _wake = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private UploadPosition? _position;
    private Task? _worker;
    private bool _failing;
    private bool _positionUnsaved;
    private volatile bool _ended;

    /// <param name="analyticsPath">The analytics file, read from the kept position on.</param>
    /// <param name="positionPath">The file keeping the confirmed position.</param>
    /// <param name="endpoint">The ingest endpoint's full address.</param>
    /// <param name="web">The engine's web client: its address policy, pin and timeout apply.</param>
    /// <param name="device">The device id the batches carry.</param>
    /// <param name="app">The app's package name the batches carry.</param>
    public AnalyticsUploader(string analyticsPath, string positionPath, string endpoint, WebClient web, string device, string app, ILog log, UploadOptions? options = null, OutboxReader? reader = null)
    {
        _analyticsPath = analyticsPath;
        _endpoint = endpoint;
        _web = web;
        _device = device;
        _app = app;
        _log = log;
        _options = options ?? new UploadOptions();
        _positionFile = new UploadPositionFile(positionPath, log);
        _reader = reader ?? new OutboxReader(analyticsPath) { MaxEvents = _options.BatchEvents };
        // Seeded by the device, not by the engine's random source, whose draws replays depend on.
        _backoff = new RetryBackoff(_options.RetryFirst, _options.RetryCap, new Random(StringComparer.Ordinal.GetHashCode(device)));
    }

    /// <summary>Where lines set aside are kept.</summary>
    public string RefusedPath => _analyticsPath + RefusedSuffix;

    /// <summary>Starts the worker; returns at once.</summary>
    public void Start() => _worker ??= Task.Run(RunAsync);

    /// <summary>Tells the worker a line was added; returns at once, on whatever thread appended it.</summary>
    public void Notify()
    {
        if (_ended || _wake.CurrentCount > 0) return;
        try
        {
            _wake.Release();
        }
        catch (Exception ex) when (ex is SemaphoreFullException or ObjectDisposedException)
        {
            // Another append woke it first, or the host has just ended: the next launch sends it.
        }
    }

    /// <summary>
    /// Stops the worker, then, unless the server was failing, sends what is new one last time (the
    /// events of the last moments of the game). Each waits at most <see cref="UploadOptions.StopWait"/>;
    /// what does not get through goes at the next launch.
    /// </summary>
    public void Dispose()
    {
        if (_ended) return;
        _ended = true;
        _stop.Cancel();
        if (!WaitFor(_worker)) return;
        if (_worker is not null && !_failing)
        {
            using var last = new CancellationTokenSource(_options.StopWait);
            WaitFor(Task.Run(() => SendNewEventsAsync(last.Token), CancellationToken.None));
        }
        _stop.Dispose();
        _wake.Dispose();
    }

    // False when the task is still running after the stop wait (a disk or a server that hangs): it keeps what it uses.
    private bool WaitFor(Task? task)
    {
        try
        {
            return task?.Wait(_options.StopWait) ?? true;
        }
        catch (AggregateException)
        {
            // Cancelled, or ended by a fault it logged itself: what it was sending goes again next time.
            return true;
        }
    }

    private async Task RunAsync()
    {
        CancellationToken stop = _stop.Token;
        try
        {
            await Task.Delay(_options.StartDelay, stop).ConfigureAwait(false);
            while (true)
            {
                if (await SendNewEventsAsync(stop).ConfigureAwait(false))
                {
                    _backoff.Reset();
                    // New events, or a look now and then for ones another run wrote.
                    if (await _wake.WaitAsync(_options.Idle, stop).ConfigureAwait(false))
                        await Task.Delay(_options.Gather, stop).ConfigureAwait(false);
                }
                else
                {
                    await Task.Delay(_backoff.Next(), stop).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The host is ending.
        }
        catch (Exception ex)
        {
            // On a pool thread nothing above would catch it: the game goes on, the events stay in the file.
            _log.Write(LogSeverity.Error, $"analytics upload stopped for this run: {ex.Message}; the events stay in '{_analyticsPath}' and go at a later run");
        }
    }

    /// <summary>Sends batch after batch until the file holds nothing new; false when an attempt failed.</summary>
    private async Task<bool> SendNewEventsAsync(CancellationToken stop)
    {
        OutboxBatch batch;
        try
        {
            _position ??= StartingPosition();
            batch = _reader.Read(_position);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failed($"analytics file '{_analyticsPath}' cannot be read ({ex.Message})");
        }
        while (!batch.IsEmpty)
        {
            if (batch.Events.Count > 0)
            {
                WebReply reply = await _web.PostAsync(_endpoint, UploadBody.Gzip(_device, _app, batch), UploadBody.ContentType, UploadBody.ContentEncoding, stop).ConfigureAwait(false);
                stop.ThrowIfCancellationRequested();
                if (IsRefusal(reply.StatusCode))
                {
                    SetAside([(batch.From.Offset, batch.Next.Offset)]);
                    _log.Write(LogSeverity.Warning, string.Create(CultureInfo.InvariantCulture,
                        $"analytics upload: the server refused a batch of {batch.Events.Count} events (ids {batch.Events[0].Id} to {batch.Events[^1].Id}) with {reply.StatusLine} {UploadBody.ReadError(reply.Body)}; kept them in '{RefusedPath}' and went on past them"));
                }
                else if (reply.IsConnectionError || reply.StatusCode is < 200 or > 299)
                {
                    return Failed($"analytics upload failed ({reply.Error ?? reply.StatusLine})");
                }
                else if (UploadBody.ReadConfirmation(reply.Body) is not { } confirmed || confirmed.Stored + confirmed.AlreadyStored != batch.Events.Count)
                {
                    // Sent again, the batch is taken once; moving on would drop what the server did not take.
                    return Failed(string.Create(CultureInfo.InvariantCulture, $"analytics upload: the server's answer does not confirm the {batch.Events.Count} events sent"));
                }
                else
                {
                    SetAside(batch.Unreadable);
                }
            }
            else
            {
                SetAside(batch.Unreadable);
            }
            if (batch.Events.Count == 0 && batch.Unreadable.Count > 0)
                _log.Write(LogSeverity.Warning, $"analytics file '{_analyticsPath}' holds {batch.Unreadable.Count} lines that are no event; kept them in '{RefusedPath}'");
            Confirmed(batch.Next);
            try
            {
                batch = _reader.Read(_position!);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Failed($"analytics file '{_analyticsPath}' cannot be read ({ex.Message})");
            }
        }
        return true;
    }

    private UploadPosition StartingPosition()
    {
        var kept = _positionFile.Load();
        var checkedPosition = _reader.Check(kept);
        if (checkedPosition != kept)
            _log.Write(LogSeverity.Warning, $"analytics file '{_analyticsPath}' is not the one the upload position was kept for (replaced or cut); uploading it from its start (the server keeps each event once)");
        return checkedPosition;
    }

    private void Confirmed(UploadPosition next)
    {
        _position = next;
        if (_failing)
        {
            _failing = false;
            _log.Write(LogSeverity.Info, "analytics upload works again");
        }
        try
        {
            _positionFile.Save(next);
            _positionUnsaved = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Kept in memory for this run; a later run sends these again and the server takes them once.
            if (!_positionUnsaved)
                _log.Write(LogSeverity.Warning, $"analytics upload position cannot be kept in '{_positionFile.FilePath}' ({ex.Message}); a later run sends the same events again");
            _positionUnsaved = true;
        }
    }

    private bool Failed(string line)
    {
        if (!_failing)
        {
            _failing = true;
            _log.Write(LogSeverity.Warning, line + "; trying again later, the events stay in the analytics file");
        }
        return false;
    }

    // Copies the byte ranges of the analytics file, whole lines each, to the end of the .refused file.
    private void SetAside(IReadOnlyList<(long Start, long End)> ranges)
    {
        if (ranges.Count == 0) return;
        try
        {
            using SafeFileHandle? source = UnlockedFile.OpenRead(_analyticsPath);
            if (source is null) return;
            using var target = new FileStream(RefusedPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            var chunk = new byte[64 * 1024];
            foreach (var (start, end) in ranges)
            {
                for (long at = start; at < end;)
                {
                    int read = RandomAccess.Read(source, chunk.AsSpan(0, (int)Math.Min(chunk.Length, end - at)), at);
                    if (read <= 0) break;
                    target.Write(chunk, 0, read);
                    at += read;
                }
            }
            target.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogSeverity.Error, $"analytics upload: lines set aside cannot be kept in '{RefusedPath}' ({ex.Message}); they remain in '{_analyticsPath}' only");
        }
    }
}
