/*
 * Checks the waits RetryBackoff gives out: each Next counts a failure and returns a random wait
 * between half a ceiling and all of it, the ceiling doubles up to a cap, and Reset begins again.
 * Fixed seeds make the runs repeatable.
 */
using OutsideWorld.NativeHost.Upload;

namespace OutsideWorld.Tests.NativeHost.Upload;

public sealed class RetryBackoffTests
{
    [Fact]
    public void Waits_double_from_the_first_up_to_the_cap_each_between_half_and_all_of_it()
    {
        var backoff = new RetryBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5), new Random(7));
        // In seconds: after 256 the next doubling would be 512, so the five-minute cap of 300
        // takes over.
        double[] ceilings = [1, 2, 4, 8, 16, 32, 64, 128, 256, 300, 300, 300];

        foreach (double ceiling in ceilings)
        {
            double wait = backoff.Next().TotalSeconds;
            Assert.InRange(wait, ceiling / 2, ceiling);
        }
        Assert.Equal(ceilings.Length, backoff.Failures);
    }

    [Fact]
    public void A_success_starts_the_waits_over()
    {
        var backoff = new RetryBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5), new Random(7));
        // Twenty failures reach the cap, where a wait is at least 150 seconds; only a reset can
        // bring it back under one.
        for (int i = 0; i < 20; i++) backoff.Next();

        backoff.Reset();

        Assert.InRange(backoff.Next().TotalSeconds, 0.5, 1);
    }

    [Fact]
    public void Devices_that_failed_together_do_not_come_back_together()
    {
        var waits = Enumerable.Range(0, 20).Select(seed =>
        {
            var backoff = new RetryBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(5), new Random(seed));
            for (int i = 0; i < 5; i++) backoff.Next();
            // The sixth wait has a ceiling of 32 seconds, so the seeds spread over 16 to 32.
            return backoff.Next();
        }).ToList();

        Assert.True(waits.Distinct().Count() > 15);
    }
}
