/*
 * Checks two guards that turn a missing or invisible window into a message. DisplayCheck judges
 * from the settings whether a window can open, and VideoDriver judges whether the driver SDL runs
 * on is one the user can see or asked for. Both get their variables through a lookup over a
 * dictionary, so the variables of the machine running the tests play no part. A null result means
 * no problem.
 */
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
        // Variables stored as null and names not in the dictionary both come back as null, so
        // either reads as unset.
        var problem = DisplayCheck.Problem(offscreen, name => env.GetValueOrDefault(name), needsServer);
        Assert.Equal(canOpen, problem is null);
        if (problem is not null) Assert.Contains("DISPLAY", problem);
    }
}

public class VideoDriverTests
{
    [Theory]
    // driver SDL runs on, offscreen asked for, SDL_VIDEODRIVER, shows a window or was asked for
    [InlineData("x11", false, null, true)]
    [InlineData("wayland", false, null, true)]
    [InlineData("offscreen", false, null, false)]
    [InlineData("dummy", false, null, false)]
    [InlineData("offscreen", true, null, true)]
    [InlineData("offscreen", false, "offscreen", true)]
    [InlineData("dummy", false, "x11,dummy", true)]
    [InlineData("offscreen", false, "x11", false)]
    [InlineData(null, false, null, true)]
    public void An_invisible_driver_is_a_problem_only_when_nobody_asked_for_it(string? driver, bool offscreen, string? chosen, bool fine)
    {
        // DISPLAY is fixed at :99 so the message can be checked for the value as well as the name.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = ":99", ["SDL_VIDEODRIVER"] = chosen };
        var problem = VideoDriver.Problem(driver, offscreen, name => env.GetValueOrDefault(name));
        // A chosen list counts when it names the running driver: "x11,dummy" excuses dummy, while
        // "x11" does not excuse offscreen.
        Assert.Equal(fine, problem is null);
        if (problem is not null) Assert.Contains("DISPLAY=:99", problem);
    }
}
