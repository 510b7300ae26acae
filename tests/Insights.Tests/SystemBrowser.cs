using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Insights.Tests;

/// <summary>
/// The system's chromium, headless, driven through the system's chromedriver (Debian's
/// chromium and chromium-driver packages). Both paths are given, so Selenium looks nothing up
/// and downloads nothing.
/// </summary>
internal static class SystemBrowser
{
    public const string Browser = "/usr/bin/chromium";
    public const string Driver = "/usr/bin/chromedriver";

    /// <summary>Why the browser cannot be had here; null when it can.</summary>
    public static string? Missing =>
        !OperatingSystem.IsLinux() ? "the system browser is looked for on Linux only"
        : !File.Exists(Browser) ? $"no {Browser} (apt-get install chromium)"
        : !File.Exists(Driver) ? $"no {Driver} (apt-get install chromium-driver)"
        : null;

    public static ChromeDriver Start()
    {
        // Selenium Manager is never asked: everything it would find is given.
        Environment.SetEnvironmentVariable("SE_OFFLINE", "true");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.HideCommandPromptWindow = true;
        service.SuppressInitialDiagnosticInformation = true;
        var options = new ChromeOptions { BinaryLocation = Browser };
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-gpu", "--disable-dev-shm-usage", "--window-size=1280,2000", "--hide-scrollbars", "--no-first-run", "--disable-extensions");
        options.SetLoggingPreference(LogType.Browser, LogLevel.All);
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }
}
