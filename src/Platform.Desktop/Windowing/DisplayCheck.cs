namespace Platform.Desktop.Windowing;

/// <summary>Whether a window can be opened before trying, so a machine without a display gets a sentence instead of a stack trace.</summary>
internal static class DisplayCheck
{
    /// <summary>
    /// Null when a window can open; otherwise the reason. Only Linux and the BSDs need a display
    /// server named in the environment; an SDL video driver chosen in the environment (such as
    /// offscreen) is taken as the user's word.
    /// </summary>
    public static string? Problem(bool offscreen, Func<string, string?> environment, bool needsDisplayServer)
    {
        if (offscreen || !needsDisplayServer) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(environment("SDL_VIDEODRIVER"))) return null;
        return "No display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set)";
    }

    public static bool PlatformNeedsDisplayServer => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
}
