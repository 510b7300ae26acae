using Platform.Desktop.Windowing;

namespace Platform.Desktop.Tests.Hosting;

public class DisplayCheckTests
{
    [Theory]
    // offscreen, DISPLAY, WAYLAND_DISPLAY, SDL_VIDEODRIVER, needs a display server, can open
    [InlineData(false, null, null, null, true, false)]
    [InlineData(false, "", "", "", true, false)]
    [InlineData(false, ":0", null, null, true, true)]
    [InlineData(false, null, "wayland-0", null, true, true)]
    [InlineData(false, null, null, "offscreen", true, true)]
    [InlineData(true, null, null, null, true, true)]
    [InlineData(false, null, null, null, false, true)]
    public void A_window_needs_a_display_offscreen_mode_or_a_chosen_driver(bool offscreen, string? display, string? wayland, string? driver, bool needsServer, bool canOpen)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        var problem = DisplayCheck.Problem(offscreen, name => env.GetValueOrDefault(name), needsServer);
        Assert.Equal(canOpen, problem is null);
        if (problem is not null) Assert.Contains("DISPLAY", problem);
    }
}
