namespace Platform.Timing;

/// <summary>The machine's local clock.</summary>
public sealed class SystemClock : IClock
{
    public long Ticks => DateTime.Now.Ticks;

    public DateTime Now => DateTime.Now;
}
