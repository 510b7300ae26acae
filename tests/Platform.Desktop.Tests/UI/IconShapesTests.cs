/*
 * Checks the built-in icons both as rasterized RGBA-sized buffers and as single sampled points.
 * Tests fed by Names run for each icon, so a newly added one is covered by them automatically,
 * while the fixed list of names has to be extended by hand. Sample takes coordinates as fractions
 * of the icon's square, with y growing downwards.
 */
using System.Numerics;
using Platform.Desktop.UI;

namespace Platform.Desktop.Tests.UI;

public class IconShapesTests
{
    public static TheoryData<string> Names => [.. IconShapes.Names];

    [Fact]
    public void The_icons_the_painter_promises_are_all_built_in()
    {
        // Sorting first keeps the test independent of the order in which Names lists the icons.
        Assert.Equal(["ball", "close", "gear", "gem", "info", "lightbulb", "padlock", "play", "share", "star"], IconShapes.Names.Order());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_icon_covers_a_good_part_of_its_square_and_leaves_the_corners_clear(string name)
    {
        const int size = 48;
        var (picture, highlight) = IconShapes.Rasterize(name, size);
        Assert.Equal(size * size * 4, picture.Length);
        Assert.Equal(picture.Length, highlight.Length);
        int covered = 0;
        // Each pixel takes four bytes with alpha last, so starting at 3 and stepping by 4 visits
        // alpha alone.
        for (int i = 3; i < picture.Length; i += 4)
            if (picture[i] > 128) covered++;
        // For 48 by 48 pixels this allows 288 to 1728 covered ones.
        Assert.InRange(covered, size * size / 8, size * size * 3 / 4);
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, picture[(y * size + x) * 4 + 3]);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Pixels_are_premultiplied(string name)
    {
        var (picture, highlight) = IconShapes.Rasterize(name, 32);
        for (int i = 0; i < picture.Length; i += 4)
        {
            // Premultiplied colour cannot exceed its alpha; i is the first byte of a pixel and i +
            // 3 its alpha.
            Assert.True(picture[i] <= picture[i + 3], $"{name}: colour above alpha at byte {i}");
            Assert.True(highlight[i] <= highlight[i + 3], $"{name}: highlight above alpha at byte {i}");
        }
    }

    [Fact]
    public void Icons_are_different_pictures()
    {
        var pictures = IconShapes.Names.ToDictionary(n => n, n => IconShapes.Rasterize(n, 32).Picture);
        foreach (var a in pictures)
            foreach (var b in pictures)
            {
                // Skips an icon paired with itself and takes each remaining pair once.
                if (string.CompareOrdinal(a.Key, b.Key) >= 0) continue;
                int differing = 0;
                for (int i = 3; i < a.Value.Length; i += 4)
                    if (Math.Abs(a.Value[i] - b.Value[i]) > 64) differing++;
                Assert.True(differing > 60, $"{a.Key} and {b.Key} look nearly the same");
            }
    }

    [Theory]
    // A point on the icon's body, and what it should be there.
    [InlineData("info", 0.5f, 0.63f, false)] // the letter is cut out of the disc
    [InlineData("info", 0.2f, 0.5f, true)]
    [InlineData("padlock", 0.5f, 0.62f, true)] // keyhole: covered, dark
    [InlineData("ball", 0.5f, 0.5f, true)]
    [InlineData("close", 0.5f, 0.5f, true)]
    [InlineData("close", 0.5f, 0.2f, false)]
    public void Icon_details_sit_where_they_belong(string name, float x, float y, bool covered)
    {
        Assert.Equal(covered, IconShapes.Sample(name, new Vector2(x, y)).Covered);
    }

    [Fact]
    public void The_ball_is_lit_from_the_upper_left_and_shines_there()
    {
        var upperLeft = IconShapes.Sample("ball", new Vector2(0.33f, 0.33f));
        var lowerRight = IconShapes.Sample("ball", new Vector2(0.7f, 0.7f));
        Assert.True(upperLeft.Shade > lowerRight.Shade + 0.3f);
        Assert.True(upperLeft.Light > 0.3f);
        // The highlight must be exactly zero here, not just faint, so it stays confined to the lit
        // side.
        Assert.Equal(0f, lowerRight.Light);
        Assert.True(IconShapes.Sample("padlock", new Vector2(0.5f, 0.62f)).Shade < 0.5f, "the keyhole should be dark");
    }

    [Fact]
    public void Unknown_names_and_bad_sizes_are_refused_with_the_list_of_icons()
    {
        // Throws accepts only this exact exception type, not a subclass, so an unknown name must
        // not raise the out-of-range exception expected for size 0. The message has to name both
        // the rejected icon and the available ones.
        var e = Assert.Throws<ArgumentException>(() => IconShapes.Rasterize("rocket", 16));
        Assert.Contains("rocket", e.Message);
        Assert.Contains("lightbulb", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => IconShapes.Rasterize("star", 0));
    }
}
