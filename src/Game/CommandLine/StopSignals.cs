using System.Runtime.InteropServices;

namespace BallGame.CommandLine;

/// <summary>
/// Ctrl+C and SIGTERM ask the run to end as closing the window would, so the recording, the
/// preferences and the analytics are saved; a second one ends the process at once, for a run that
/// does not stop.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly List<PosixSignalRegistration> _registrations = [];

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the others still stop the run.
            }
        }
    }

    /// <summary>Signalled by the first Ctrl+C or SIGTERM.</summary>
    public CancellationToken Token => _stop.Token;

    /// <summary>The signal that asked the run to end, or null.</summary>
    public PosixSignal? Received { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        if (Received is not null) return; // the second one: the default, which ends the process
        Received = context.Signal;
        context.Cancel = true;
        _stop.Cancel();
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _stop.Dispose();
    }
}
