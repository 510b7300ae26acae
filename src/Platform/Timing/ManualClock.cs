namespace Platform.Timing;

/// <summary>A clock that only moves when told to, forwards or back; for tests.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    /// <param name="start">The first time read; a UTC time is converted to local.</param>
    public ManualClock(DateTime start) => Set(start);

    public long Ticks => Interlocked.Read(ref _ticks);

    public DateTime Now => new(Ticks, DateTimeKind.Local);

    /// <summary>Moves the clock by <paramref name="delta"/>, which may be negative.</summary>
    /// <exception cref="ArgumentOutOfRangeException">the result would leave the range of <see cref="DateTime"/>.</exception>
    public void Advance(TimeSpan delta) => Set(Now + delta);

    /// <summary>Sets the clock, earlier times included; a UTC time is converted to local.</summary>
    public void Set(DateTime time) => Interlocked.Exchange(ref _ticks, LocalTime.From(time).Ticks);
}
