/*
 * Tests the plan that maps frame numbers to screenshot files, which the frame loop questions with
 * Wants and empties with Take.
 */
using Platform.Desktop.Capture;
using Platform.FrameLoop;

namespace Platform.Desktop.Tests.Capture;

public class ScreenshotPlanTests
{
    [Fact]
    public void Each_asked_frame_is_handed_out_once_with_all_its_files()
    {
        // The requests are out of order on purpose, and two share frame 5; their files come back
        // together in the order given.
        var plan = new ScreenshotPlan([new(5, "b.png"), new(2, "a.png"), new(5, "c.png")], "last.png");
        Assert.False(plan.Wants(1));
        Assert.True(plan.Wants(2));
        Assert.Equal(["a.png"], plan.Take(2));
        Assert.False(plan.Wants(2));
        Assert.Equal(["b.png", "c.png"], plan.Take(5));
        Assert.Empty(plan.Pending);
        Assert.Equal("last.png", plan.AtExit);
    }

    [Fact]
    public void Frames_never_reached_stay_pending()
    {
        var plan = new ScreenshotPlan([new(3, "a.png"), new(90, "late.png")], null);
        plan.Take(3);
        Assert.Equal([new ScreenshotRequest(90, "late.png")], plan.Pending);
    }

    [Theory]
    [InlineData(0, "a.png")]
    [InlineData(3, " ")]
    public void Bad_requests_are_refused(long frame, string path)
    {
        // Frames count from 1 and a path must not be blank. Throws matches the exact exception
        // type, so a derived one would fail.
        Assert.Throws<ArgumentException>(() => new ScreenshotPlan([new(frame, path)], null));
    }

    [Fact]
    public void Asking_about_a_frame_allocates_nothing()
    {
        var plan = new ScreenshotPlan([new(100, "a.png")], null);
        // A first call outside the measurement keeps one-time costs out of it.
        plan.Wants(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (long f = 1; f < 99; f++) plan.Wants(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
