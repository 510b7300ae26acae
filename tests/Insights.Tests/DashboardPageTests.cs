/*
 * Renders reports from an in-memory store straight to HTML, without a server. One test sends
 * markup through the version and the event name and checks that it comes out escaped; the other
 * checks what the page says when there is nothing to show.
 */
using Insights.Page;
using Insights.Report;
using Insights.Store;

namespace Insights.Tests;

public sealed class DashboardPageTests
{
    /// <summary>
    /// Holds a tag and both kinds of quote, so escaping is tested for element text and for
    /// attribute values.
    /// </summary>
    private const string Hostile = "<img src=x onerror=alert(1)>\"'";

    [Fact]
    public void TextsFromDevices_AreWrittenAsText()
    {
        using var store = DuckDbEventStore.InMemory();
        var t = new DateTimeOffset(2026, 12, 25, 9, 0, 0, TimeSpan.Zero);
        store.Append(new EventBatch("d", "app", Hostile, [new DeviceEvent(1, t, "umeng", "ADSHOW_" + Hostile + "_show", "reporter,unity")]));
        // Filtering by the same hostile version keeps the event in the report and also makes that
        // version the selected option, a second place where it is written.
        var report = store.Report(new ReportFilter(Hostile, null, null), AdUnitMap.Empty);

        string html = DashboardPage.Render(report, DashboardPageOptions.Served("/insights", "a server"));

        Assert.DoesNotContain("<img", html, StringComparison.Ordinal);
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;&quot;&#39;", html, StringComparison.Ordinal);
        Assert.Contains("selected>&lt;img", html, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEmptyStore_GivesAPageThatSaysSo()
    {
        using var store = DuckDbEventStore.InMemory();
        string html = DashboardPage.Render(store.Report(ReportFilter.All, AdUnitMap.Empty), DashboardPageOptions.Static("nowhere"));
        Assert.Contains("0 events from 0 devices · no events", html, StringComparison.Ordinal);
        Assert.Contains("no level was started", html, StringComparison.Ordinal);
    }
}
