/*
 * Drives the served dashboard through a real browser, from first load through two filter changes.
 * One test starts a LiveServer and a browser, reads the funnel's rows, sets the form's fields by
 * script, applies them and reads the rows again. Each step starts from the page the previous one
 * left, so their order matters. The browser's console is read at the end, where it covers the page
 * loads before it.
 */
using OpenQA.Selenium;

namespace Insights.Tests;

/// <summary>The served dashboard in a real browser: the system's headless chromium.</summary>
public sealed class DashboardBrowserTests
{
    /// <summary>When set, the dashboard's screenshot is saved in this folder (docs/screenshots is made so).</summary>
    public const string ScreenshotVariable = "INSIGHTS_SCREENSHOT_DIR";

    [SkippableFact]
    public async Task TheDashboard_LoadsCleanly_ShowsTheFunnel_AndTheDateFilterChangesIt()
    {
        // A machine without the browser skips the test with the reason instead of failing it.
        Skip.If(SystemBrowser.Missing is not null, SystemBrowser.Missing);
        await using var server = await LiveServer.StartAsync();
        using var browser = SystemBrowser.Start();

        browser.Navigate().GoToUrl(server.Address + "/insights");
        Assert.Equal("Studio insights", browser.Title);
        Assert.Equal(["1: 2 started, 2 won", "2: 2 started, 1 won"], Funnel(browser));
        Screenshot(browser, "insights-dashboard.png");

        // Only bob's day: the form asks the server again.
        ((IJavaScriptExecutor)browser).ExecuteScript("document.getElementById('from').value = '2026-12-25';");
        browser.FindElement(By.Id("apply")).Click();
        // The click starts a navigation; reading the funnel before the address shows the new
        // filter could still find the old page's rows.
        new OpenQA.Selenium.Support.UI.WebDriverWait(browser, TimeSpan.FromSeconds(20)).Until(b => b.Url.Contains("from=2026-12-25", StringComparison.Ordinal));
        Assert.Equal(["1: 1 started, 1 won", "2: 1 started, 0 won"], Funnel(browser));
        // The reloaded form must show the day it was filtered by, or the next apply would silently
        // drop it.
        Assert.Equal("2026-12-25", browser.FindElement(By.Id("from")).GetDomProperty("value"));

        // And one version: its days and levels alone.
        ((IJavaScriptExecutor)browser).ExecuteScript("document.getElementById('from').value = ''; document.getElementById('version').value = '1.0';");
        browser.FindElement(By.Id("apply")).Click();
        new OpenQA.Selenium.Support.UI.WebDriverWait(browser, TimeSpan.FromSeconds(20)).Until(b => b.Url.Contains("version=1.0", StringComparison.Ordinal));
        Assert.Equal(["1: 1 started, 1 won", "2: 1 started, 1 won"], Funnel(browser));

        var problems = browser.Manage().Logs.GetLog(LogType.Browser).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(problems.Count == 0, "the browser's console: " + string.Join(" | ", problems));
    }

    /// <summary>
    /// Reads the figures from the rows' data attributes, so the checks do not depend on how the
    /// bars or labels are drawn.
    /// </summary>
    private static List<string> Funnel(IWebDriver browser) =>
        [.. browser.FindElements(By.CssSelector("svg.funnel g.row")).Select(row =>
            $"{row.GetDomAttribute("data-level")}: {row.GetDomAttribute("data-started")} started, {row.GetDomAttribute("data-won")} won")];

    private static void Screenshot(IWebDriver browser, string name)
    {
        // An unset or empty variable means no screenshot, so an ordinary run writes no files here.
        if (Environment.GetEnvironmentVariable(ScreenshotVariable) is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        ((ITakesScreenshot)browser).GetScreenshot().SaveAsFile(Path.Combine(Path.GetFullPath(folder), name));
    }
}
