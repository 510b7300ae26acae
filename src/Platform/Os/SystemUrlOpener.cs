using System.Diagnostics;
using Platform.Logging;

namespace Platform.Os;

/// <summary>
/// Opens addresses with the system's opener: <c>xdg-open</c> on Linux and BSD, <c>open</c>
/// on macOS, the shell's default handler on Windows. The address is passed as one
/// argument, never through a shell, and only after <see cref="UrlPolicy"/> allowed it.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly ILog _log;
    private readonly string? _openerOverride;

    public SystemUrlOpener(ILog? log = null)
        : this(log, openerOverride: null)
    {
    }

    /// <param name="log">Told about refusals and failures.</param>
    /// <param name="openerOverride">A program to run instead of the system's opener (tests).</param>
    internal SystemUrlOpener(ILog? log, string? openerOverride)
    {
        _log = log ?? new NullLog();
        _openerOverride = openerOverride;
    }

    public bool Open(string url)
    {
        if (!UrlPolicy.TryParse(url, out Uri? uri, out string reason))
        {
            _log.Write(LogSeverity.Warning, $"not opening URL: {reason}");
            return false;
        }
        try
        {
            using Process? process = Process.Start(BuildStartInfo(uri!));
            return process is not null;
        }
        catch (Exception ex)
        {
            // A missing opener or a refused start is the player's system; the game goes on.
            _log.Write(LogSeverity.Warning, $"could not open URL ({uri!.Scheme}): {ex.Message}");
            return false;
        }
    }

    /// <summary>How the opener is started for <paramref name="uri"/>; the escaped address is one argument.</summary>
    internal ProcessStartInfo BuildStartInfo(Uri uri)
    {
        string address = uri.AbsoluteUri;
        if (_openerOverride is null && OperatingSystem.IsWindows())
        {
            // The shell's handler for the scheme; the policy has already kept it to http, https, mailto.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        string opener = _openerOverride ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }
}
