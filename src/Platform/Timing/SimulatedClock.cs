namespace Platform.Timing;

/// <summary>
/// A clock driven by simulated time: the headless host advances it by the fixed frame
/// time each frame, so a run reads the same times every time it is repeated.
/// </summary>
public sealed class SimulatedClock : IClock
{
    private const double TicksPerSecond = TimeSpan.TicksPerSecond;

    private readonly long _startTicks;
    private double _elapsedSeconds;

    /// <param name="start">The time at the first frame; a UTC time is converted to local.</param>
    public SimulatedClock(DateTime start) => _startTicks = LocalTime.From(start).Ticks;

    /// <summary>Simulated seconds since the start.</summary>
    public double ElapsedSeconds => _elapsedSeconds;

    // Elapsed time is summed in seconds and rounded to ticks once, so many small frame steps
    // do not drift the way adding a rounded TimeSpan per frame would.
    public long Ticks => _startTicks + (long)Math.Round(_elapsedSeconds * TicksPerSecond);

    public DateTime Now => new(Ticks, DateTimeKind.Local);

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is negative, NaN or infinite.</exception>
    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "simulated time only moves forward by a finite amount");
        }
        _elapsedSeconds += seconds;
    }
}
