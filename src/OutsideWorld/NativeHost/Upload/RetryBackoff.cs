namespace OutsideWorld.NativeHost.Upload;

/// <summary>
/// Waits between failed attempts: doubling from <paramref name="first"/> up to
/// <paramref name="cap"/>, each wait drawn between half and all of that ("equal jitter"), so
/// devices that lost the server together do not all come back in the same second.
/// </summary>
/// <param name="random">Seeded by the caller; never the engine's, whose draws replays depend on.</param>
internal sealed class RetryBackoff(TimeSpan first, TimeSpan cap, Random random)
{
    /// <summary>Failures since the last success.</summary>
    public int Failures { get; private set; }

    /// <summary>The wait after one more failure.</summary>
    public TimeSpan Next()
    {
        Failures++;
        double ceiling = Math.Min(cap.TotalMilliseconds, first.TotalMilliseconds * Math.Pow(2, Math.Min(Failures - 1, 30)));
        return TimeSpan.FromMilliseconds(ceiling * (0.5 + (0.5 * random.NextDouble())));
    }

    public void Reset() => Failures = 0;
}
