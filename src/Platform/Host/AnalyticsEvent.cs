namespace Platform.Host;

/// <summary>One analytics event as the host received it, with the local time it arrived.</summary>
public sealed record AnalyticsEvent(DateTimeOffset Time, string? Vendor, string? Name, string? Param);
