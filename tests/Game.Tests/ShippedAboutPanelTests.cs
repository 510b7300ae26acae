using Game.Tests.Support;
using OutsideWorld.NativeHost;
using Platform.Native;
using Platform.Os;
using Platform.UI;

namespace Game.Tests;

/// <summary>The shipped level-selection screen's About panel, tapped as a player would.</summary>
public class ShippedAboutPanelTests
{
    // Taps the centre of a button as the screen shows it.
    private static void TapOn(GameFixture g, string name)
    {
        // The rectangle is resolved against the canvas size and its centre then converted to
        // screen pixels. Nothing here checks that the button is visible or uncovered, which lets a
        // test aim at a covered one.
        var ui = g.Scene.Find(name)?.Ui ?? throw new InvalidOperationException($"no UI object '{name}'");
        var canvas = g.Engine.Canvas;
        g.Tap(canvas.ToScreen(ui.ResolveRect(canvas.Size).Center));
    }

    /// <summary>
    /// The cast fails if the named object is not a text label.
    /// </summary>
    private static string Text(GameFixture g, string name) => ((TextLabel)g.Scene.Find(name)!.Ui!).Text;

    [Fact]
    public void The_i_button_opens_the_panel_with_the_games_name_version_and_buttons_and_close_hides_it()
    {
        using var g = GameFixture.Shipped("LevelSelection");
        g.Step(2);
        var panel = g.Scene.Find("AboutPanel")!;
        Assert.False(panel.ActiveSelf);

        TapOn(g, "AboutButton");

        Assert.True(panel.ActiveSelf);
        Assert.Equal("Cube Knockout", Text(g, "AboutAppName"));
        Assert.Equal("1.0.0", Text(g, "AboutVersion"));
        Assert.Equal("Privacy Policy", Text(g, "PrivacyLabel"));
        Assert.Equal("Feedback", Text(g, "FeedbackLabel"));

        TapOn(g, "CloseButton");
        Assert.False(panel.ActiveSelf);
        // Closing the panel must not also leave the screen.
        Assert.Equal("LevelSelection", g.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_panels_buttons_reach_the_privacy_page_the_feedback_mail_and_the_share_flow()
    {
        using var g = GameFixture.Shipped("LevelSelection");
        g.Step(2);
        TapOn(g, "AboutButton");

        TapOn(g, "PrivacyButton");
        TapOn(g, "FeedbackButton");
        TapOn(g, "ShareButton");

        var urls = (RecordingUrlOpener)g.Engine.Urls;
        // The whole list is compared, so the order of the taps counts and an extra opening fails.
        Assert.Equal(["https://tinyforge.example/privacy", "mailto:feedback@tinyforge.example?subject=Feedback"], urls.Opened);
        var host = (DesktopNativeHost)g.Engine.NativeHost;
        Assert.StartsWith("Play Cube Knockout with me!\n", host.LastShare);
        // The shared text is also left on the clipboard; only its first line is fixed here, the
        // rest just has to match.
        Assert.Equal(host.LastShare, g.Engine.Clipboard.GetText());
        Assert.Equal("LevelSelection", g.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void While_the_panel_shows_it_shields_the_level_buttons_under_it()
    {
        using var g = GameFixture.Shipped("LevelSelection");
        g.StepSeconds(0.5);
        TapOn(g, "AboutButton");

        // Level1 lies under the open panel, so this tap lands on the panel. The two frames after
        // it match those of the tap that does open the level below, so a level let through would
        // be noticed.
        TapOn(g, "Level1");
        g.Step(2);
        Assert.Equal("LevelSelection", g.Engine.Scenes.ActiveSceneName);
        Assert.True(g.Scene.Find("AboutPanel")!.ActiveSelf);

        // The same tap with the panel closed opens the level.
        TapOn(g, "CloseButton");
        TapOn(g, "Level1");
        g.Step(2);
        Assert.Equal("1", g.Engine.Scenes.ActiveSceneName);
    }
}
