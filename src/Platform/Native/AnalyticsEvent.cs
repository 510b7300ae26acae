namespace Platform.Native;

/// <summary>One analytics event as the host received it, with the local time it arrived.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string? Vendor, string? Name, string? Param);

/// <summary>A native host that keeps the latest events it received, for developer tools.</summary>
public interface IReportedEvents
{
    /// <summary>The latest events received, oldest first; a snapshot.</summary>
    IReadOnlyList<AnalyticsEvent> Events { get; }
}
