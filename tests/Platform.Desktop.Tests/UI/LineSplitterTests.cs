/*
 * Checks how LineSplitter breaks text into lines, and that splitting text it has already seen, or
 * text without a break, allocates nothing.
 */
using Platform.Desktop.UI;

namespace Platform.Desktop.Tests.UI;

public class LineSplitterTests
{
    [Theory]
    [InlineData("one line", new[] { "one line" })]
    [InlineData("a\nb", new[] { "a", "b" })]
    [InlineData("a\r\nb\n", new[] { "a", "b", "" })]
    [InlineData("", new[] { "" })]
    public void Splits_at_line_breaks(string text, string[] lines)
    {
        Assert.Equal(lines, new LineSplitter().Split(text).ToArray());
    }

    [Fact]
    public void The_same_text_is_split_once_and_one_liners_cost_nothing()
    {
        var splitter = new LineSplitter();
        var text = "first\nsecond";
        splitter.Split(text);
        // Both paths run once before the measurement, so first-call costs fall outside it. The
        // loop then alternates the texts, so a one-liner must not evict the remembered split.
        splitter.Split("warm up");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            _ = splitter.Split(text);
            _ = splitter.Split("a single line");
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
