/*
 * Feeds made-up frame times to the readout and checks its texts, its refresh count and its
 * allocations. Texts change when about 0.25 seconds of frame time has gathered, so each test picks
 * durations that put refreshes at known frames.
 */
using Platform.Desktop.Diagnostics;

namespace Platform.Desktop.Tests.Diagnostics;

public class FrameTimeReadoutTests
{
    [Fact]
    public void The_texts_show_averages_over_the_last_refresh_period()
    {
        var readout = new FrameTimeReadout();
        for (int i = 0; i < 15; i++) readout.Record(1 / 60.0, updateMs: 2, drawMs: 4);
        Assert.Equal(0, readout.Refreshes);
        Assert.Equal("-- fps", readout.FramesText);
        // The 15th frame at 60 a second reaches 0.25 s.
        readout.Record(1 / 60.0, 4, 8);
        // The refresh covers 16 frames: update averages (15 × 2 + 4) / 16 = 2.125 ms and draw (15
        // × 4 + 8) / 16 = 4.25 ms.
        Assert.Equal(1, readout.Refreshes);
        Assert.Equal("60 fps", readout.FramesText);
        Assert.Equal("update 2.13 ms", readout.UpdateText);
        Assert.Equal("draw 4.25 ms", readout.DrawText);
    }

    [Fact]
    public void The_slowest_frame_of_the_last_second_is_shown_until_it_is_more_than_a_second_old()
    {
        var readout = new FrameTimeReadout();
        // A quarter-second hitch fills one refresh period alone.
        readout.Record(0.25, 1, 1);
        Assert.Equal("slowest 250.0 ms", readout.SlowestText);
        // Frames at 32 a second: the real rate is shown, not the 60 a fixed time step would claim.
        void Period()
        {
            // Eight frames of 1/32 s make exactly 0.25 s, hence one refresh per call.
            for (int i = 0; i < 8; i++) readout.Record(1 / 32.0, 1, 1);
        }
        for (int p = 0; p < 3; p++) Period();
        Assert.Equal(4, readout.Refreshes);
        Assert.Equal("32 fps", readout.FramesText);
        Assert.Equal("slowest 250.0 ms", readout.SlowestText);
        // The hitch and three periods span four refreshes, one second. This fifth pushes the hitch
        // out, leaving 1/32 s = 31.25 ms as the slowest.
        Period();
        Assert.Equal("slowest 31.3 ms", readout.SlowestText);
    }

    [Fact]
    public void Between_refreshes_a_frame_allocates_nothing()
    {
        var readout = new FrameTimeReadout();
        readout.Record(0.3, 1, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ten frames add 0.1 s, too little for another refresh.
        for (int i = 0; i < 10; i++) readout.Record(0.01, 1, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, readout.Refreshes);
    }

    [Fact]
    public void Hidden_its_refreshes_make_no_texts_until_read()
    {
        var readout = new FrameTimeReadout();
        readout.Record(0.3, 1, 1);
        // Reading once builds the text before measuring starts.
        _ = readout.FramesText;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A refresh every third frame of 0.1 s.
        for (int i = 0; i < 39; i++) readout.Record(0.1, 2, 3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One refresh from the 0.3 s frame and 39 / 3 = 13 from the loop.
        Assert.Equal(14, readout.Refreshes);
        // Read, the texts are those of the last refresh.
        Assert.Equal("10 fps", readout.FramesText);
        Assert.Equal("draw 3.00 ms", readout.DrawText);
    }

    [Fact]
    public void A_broken_frame_time_counts_as_no_time()
    {
        var readout = new FrameTimeReadout();
        readout.Record(double.NaN, 1, 1);
        readout.Record(-5, 1, 1);
        // Neither NaN nor a negative time brings a refresh closer or sets one off.
        Assert.Equal(0, readout.Refreshes);
    }
}
