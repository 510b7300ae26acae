/*
 * Checks three clocks: the system clock against DateTime.Now, the manual clock that tests set or
 * shift, and the simulated clock that adds up frame steps. Comparisons are mostly made in ticks,
 * so even a tiny rounding error shows. Each test builds its own clocks, and refused moves must
 * leave the time as it was.
 */
using Platform.Timing;

namespace Platform.Tests.Timing;

public sealed class ClockTests
{
    private static readonly DateTime Start = new(2025, 3, 14, 9, 26, 53, DateTimeKind.Local);

    [Fact]
    public void SystemClock_reads_local_wall_clock_ticks()
    {
        var clock = new SystemClock();

        // The reads are nested between two wall-clock reads, so their order matters: before ≤
        // ticks ≤ now ≤ after.
        long before = DateTime.Now.Ticks;
        long ticks = clock.Ticks;
        DateTime now = clock.Now;
        long after = DateTime.Now.Ticks;

        Assert.InRange(ticks, before, after);
        Assert.InRange(now.Ticks, ticks, after);
        Assert.Equal(DateTimeKind.Local, now.Kind);
    }

    [Fact]
    public void ManualClock_moves_only_when_told_forwards_or_back()
    {
        var clock = new ManualClock(Start);
        Assert.Equal(Start.Ticks, clock.Ticks);

        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(Start.AddMinutes(5), clock.Now);

        // Five minutes forward and sixty back leave the clock 55 minutes before the start.
        clock.Advance(TimeSpan.FromHours(-1));
        Assert.Equal(Start.AddMinutes(-55), clock.Now);

        clock.Set(Start.AddDays(-3));
        Assert.Equal(Start.AddDays(-3).Ticks, clock.Ticks);
        Assert.Equal(clock.Ticks, clock.Now.Ticks);
    }

    [Fact]
    public void ManualClock_reads_a_utc_start_as_the_same_instant_in_local_time()
    {
        DateTime utc = new(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);

        var clock = new ManualClock(utc);

        Assert.Equal(utc.ToLocalTime().Ticks, clock.Ticks);
        Assert.Equal(DateTimeKind.Local, clock.Now.Kind);
    }

    [Fact]
    public void ManualClock_refuses_to_leave_the_range_of_DateTime()
    {
        var clock = new ManualClock(DateTime.MaxValue.AddDays(-1));

        // One day before the maximum plus two days overflows by a day. The next assertion shows
        // the failed move changed nothing.
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(TimeSpan.FromDays(2)));
        Assert.Equal(DateTime.MaxValue.AddDays(-1).Ticks, clock.Ticks);
    }

    [Fact]
    public void SimulatedClock_advances_by_frame_steps_without_drift()
    {
        var clock = new SimulatedClock(Start);
        for (int frame = 0; frame < 60 * 60 * 10; frame++)
        {
            // A sixtieth of a second is 166,666.67 ticks. Cutting the fraction off at each of the
            // 36,000 frames would lose 24,000 ticks, or 2.4 ms, and break the exact comparison
            // below.
            clock.Advance(1.0 / 60.0);
        }

        // Ten minutes of 60 Hz frames are ten minutes to the tick.
        Assert.Equal(Start.AddMinutes(10), clock.Now);
        Assert.Equal(600.0, clock.ElapsedSeconds, 1e-9);
    }

    [Fact]
    public void SimulatedClock_repeats_exactly_and_does_not_follow_the_wall_clock()
    {
        long Run()
        {
            var clock = new SimulatedClock(Start);
            for (int i = 0; i < 1000; i++)
            {
                clock.Advance(0.02);
            }
            return clock.Ticks;
        }

        var idle = new SimulatedClock(Start);
        // Lets real time pass, so a clock that followed it would no longer equal Start.
        Thread.Sleep(20);

        Assert.Equal(Start.Ticks, idle.Ticks);
        Assert.Equal(Run(), Run());
        // 1000 steps of 0.02 s make exactly 20 s.
        Assert.Equal(Start.AddSeconds(20).Ticks, Run());
    }

    [Theory]
    [InlineData(-0.001)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void SimulatedClock_refuses_steps_that_are_not_finite_and_forward(double seconds)
    {
        var clock = new SimulatedClock(Start);

        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(seconds));
        Assert.Equal(Start.Ticks, clock.Ticks);
    }
}
