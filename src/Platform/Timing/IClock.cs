namespace Platform.Timing;

/// <summary>The wall clock as the game sees it; tests and the headless host replace it.</summary>
public interface IClock
{
    /// <summary>Local wall-clock ticks: 100 ns units since 0001-01-01, as <c>DateTime.Now.Ticks</c>.</summary>
    long Ticks { get; }

    /// <summary>The local time.</summary>
    DateTime Now { get; }
}
