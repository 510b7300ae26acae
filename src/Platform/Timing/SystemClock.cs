namespace Platform.Timing;

/// <summary>The machine's local clock: the one place the engine reads the wall clock.</summary>
public sealed class SystemClock : IClock
{
#pragma warning disable RS0030 // The real clock is what this class is for; everything else reads an IClock.
    public long Ticks => DateTime.Now.Ticks;

    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
