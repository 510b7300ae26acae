/*
 * Checks the geometry and colours that ButtonLook.For derives from a button's state and its
 * rectangle. Each test sets up a UiButton, presses it through reflection where needed, and
 * compares the resulting face, lip and content offset with the shared Rect. The depth rule behind
 * the offsets has its own test.
 */
using Platform.Core;
using Platform.Desktop.UI;
using Platform.UI;

namespace Platform.Desktop.Tests.UI;

public class ButtonLookTests
{
    private static readonly UiRect Rect = new(100, 200, 400, 120);

    // Only the platform's pointer router presses buttons; here the state is set directly.
    private static void Press(UiButton button) =>
        typeof(UiButton).GetProperty(nameof(UiButton.IsPressed))!.GetSetMethod(nonPublic: true)!.Invoke(button, [true]);

    [Fact]
    public void A_normal_button_stands_on_a_darker_lip_and_its_contents_ride_on_the_face()
    {
        var look = ButtonLook.For(new UiButton { Color = new Color(1, 0.5f, 0.2f) }, Rect);
        Assert.Equal(new Color(1, 0.5f, 0.2f), look.FaceColor);
        Assert.Equal(Rect, look.Lip);
        Assert.True(look.LipColor.R < 1 && look.LipColor.G < 0.5f);
        Assert.Equal(Rect.Y, look.Face.Y);
        // At height 120 the depth is 12, so the face is 108 high and its centre, with the
        // contents, moves up by 6.
        Assert.Equal(Rect.Height - 12, look.Face.Height, 3);
        Assert.Equal(-6, look.ContentOffset, 3);
    }

    [Fact]
    public void A_pressed_button_sinks_onto_its_lip_in_the_pressed_colour()
    {
        var button = new UiButton { PressedColor = new Color(0.2f, 0.3f, 0.4f) };
        Press(button);
        var look = ButtonLook.For(button, Rect);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), look.FaceColor);
        Assert.Null(look.Lip);
        // The face now ends at the bottom of the rectangle, 320, where the lip was, so the
        // contents move down by 6 instead of up.
        Assert.Equal(Rect.Bottom, look.Face.Bottom, 3);
        Assert.Equal(6, look.ContentOffset, 3);
    }

    [Fact]
    public void A_locked_button_takes_the_disabled_colour_and_dims_its_label_even_when_pressed()
    {
        var button = new UiButton { Interactable = false, DisabledColor = new Color(0.5f, 0.5f, 0.5f) };
        Press(button);
        var look = ButtonLook.For(button, Rect);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), look.FaceColor);
        Assert.True(look.ContentAlpha < 1);
        // The press is ignored: a sunken face would start below Rect.Y.
        Assert.Equal(Rect.Y, look.Face.Y);
    }

    /// <summary>
    /// Depth is a tenth of the height, capped at 14: a height of 400 would otherwise give 40.
    /// </summary>
    [Theory]
    [InlineData(40, 4)]
    [InlineData(120, 12)]
    [InlineData(400, 14)]
    public void The_press_depth_follows_the_button_height_up_to_a_limit(float height, float depth)
    {
        Assert.Equal(depth, ButtonLook.Depth(Rect with { Height = height }), 3);
    }
}
