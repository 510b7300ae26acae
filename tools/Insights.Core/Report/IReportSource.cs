namespace Insights.Report;

/// <summary>Where a report's figures are computed: a store that holds the events.</summary>
public interface IReportSource
{
    /// <param name="units">Which position each ad unit serves; <see cref="AdUnitMap.Empty"/> names units alone.</param>
    InsightsReport Report(ReportFilter filter, AdUnitMap units);
}
