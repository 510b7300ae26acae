namespace Platform.Timing;

internal static class LocalTime
{
    /// <summary>A UTC time is converted to local; any other is taken as local wall time.</summary>
    public static DateTime From(DateTime time) =>
        time.Kind == DateTimeKind.Utc ? time.ToLocalTime() : DateTime.SpecifyKind(time, DateTimeKind.Local);
}
