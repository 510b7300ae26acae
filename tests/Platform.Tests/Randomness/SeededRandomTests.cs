/*
 * Pins the output of SeededRandom and checks the rules its callers depend on. Fixed sequences for
 * known seeds catch a change of algorithm; other tests cover range bounds, empty ranges, spans
 * wider than an int can hold, and how evenly the values fall. Each test builds its generator from
 * a constant seed, so the statistical checks draw the same values on every run and cannot fail by
 * chance. ChiSquare turns bucket counts into one figure for the two uniformity tests.
 */
using Platform.Randomness;

namespace Platform.Tests.Randomness;

public sealed class SeededRandomTests
{
    // Expected values come from a separate reference implementation of SplitMix64-seeded
    // xoshiro128** (Python, outside this repository): they pin the algorithm, not just "some" output.
    [Theory]
    [InlineData(42, new uint[] { 1776835114, 4165204688, 17111135, 2317295270 })]
    [InlineData(-1, new uint[] { 331202089, 2303545133, 2732085799, 1755962312 })]
    [InlineData(0, new uint[] { 3737715805, 2584255861, 2876756834, 3286328325 })]
    public void Raw_output_matches_the_reference_generator(int seed, uint[] expected)
    {
        var random = new SeededRandom(seed);

        // Each expected element pulls one draw, so the order of calls is part of what is compared.
        Assert.Equal(expected, expected.Select(_ => random.NextUInt32()));
    }

    [Fact]
    public void Ranges_and_floats_match_the_reference_values()
    {
        var a = new SeededRandom(42);
        // One generator serves all eight draws, so a change in how many raw numbers Range consumes
        // would shift the later values.
        Assert.Equal([41, 96, 0, 53, 65, 59, 68, 52], Enumerable.Range(0, 8).Select(_ => a.Range(0, 100)));

        var b = new SeededRandom(7);
        Assert.Equal([-1, -2, 1, 3, -1, -3, 2, -5], Enumerable.Range(0, 8).Select(_ => b.Range(-5, 5)));

        var c = new SeededRandom(7);
        // The span here is 2^32 - 1, too large for an int, so the width has to be computed without
        // signed overflow.
        Assert.Equal([-346386880, -593157725, 845317193], Enumerable.Range(0, 3).Select(_ => c.Range(int.MinValue, int.MaxValue)));

        var d = new SeededRandom(99);
        Assert.Equal([0.4155158996582031f, 0.16237550973892212f, 0.8839273452758789f], Enumerable.Range(0, 3).Select(_ => d.NextFloat()));
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(5, 5, 5)]
    [InlineData(5, 4, 5)]
    [InlineData(int.MaxValue, int.MinValue, int.MaxValue)]
    [InlineData(-3, -2, -3)]
    public void Empty_and_single_value_ranges_give_the_minimum(int min, int max, int expected)
    {
        var random = new SeededRandom(1);

        // The maximum is exclusive, so (0, 1) can give only 0. When max equals min or lies below
        // it, as in (5, 4), the result is min and nothing is thrown.
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal(expected, random.Range(min, max)));
    }

    [Fact]
    public void Values_stay_inside_their_ranges_even_at_the_int_limits()
    {
        var random = new SeededRandom(3);
        for (int i = 0; i < 10000; i++)
        {
            int small = random.Range(-2, 3);
            Assert.InRange(small, -2, 2);
            // The range ends at int.MaxValue, which must not come out: the two possible results
            // are MaxValue - 2 and MaxValue - 1.
            Assert.InRange(random.Range(int.MaxValue - 2, int.MaxValue), int.MaxValue - 2, int.MaxValue - 1);
            Assert.InRange(random.Range(int.MinValue, int.MinValue + 2), int.MinValue, int.MinValue + 1);
            float f = random.NextFloat();
            Assert.True(f >= 0f && f < 1f, $"{f} outside [0, 1)");
        }
    }

    [Theory]
    [InlineData(10)]
    [InlineData(3)]
    [InlineData(7)]
    public void Range_is_roughly_uniform(int buckets)
    {
        const int draws = 100_000;
        var random = new SeededRandom(2024);
        var counts = new int[buckets];
        for (int i = 0; i < draws; i++)
        {
            // A value outside 0 to buckets - 1 would throw here, so the loop checks the bounds
            // too.
            counts[random.Range(0, buckets)]++;
        }

        // Chi-square with buckets-1 degrees of freedom; 60 is far past p = 1e-6 for up to 9.
        Assert.True(ChiSquare(counts, draws) < 60, string.Join(",", counts));
    }

    [Fact]
    public void A_span_just_over_half_the_int_range_is_not_biased_to_the_low_half()
    {
        // With plain modulo, 2^31 + 1 values would put the low half about twice as often.
        var random = new SeededRandom(11);
        // The span is 2,147,483,649, so the upper bound passed to Range below works out as
        // int.MinValue + span = 1.
        uint span = (1u << 31) + 1;
        int low = 0;
        const int draws = 100_000;
        for (int i = 0; i < draws; i++)
        {
            // Subtracting as long gives the offset from the minimum, 0 to 2^31, without overflow.
            // Offsets under span / 2, which is 2^30, count as low.
            if ((uint)((long)random.Range(int.MinValue, (int)(int.MinValue + span)) - int.MinValue) < span / 2)
            {
                low++;
            }
        }

        // An even split puts about 50,000 draws in the low half with a spread near 158, so the
        // 2,000 margin is wide.
        Assert.InRange(low, draws * 0.48, draws * 0.52);
    }

    [Fact]
    public void NextFloat_is_roughly_uniform()
    {
        const int draws = 100_000;
        var random = new SeededRandom(5);
        var counts = new int[10];
        for (int i = 0; i < draws; i++)
        {
            // NextFloat stays below 1, so the index ends at 9; a draw of exactly 1 would index
            // past the array.
            counts[(int)(random.NextFloat() * 10)]++;
        }

        Assert.True(ChiSquare(counts, draws) < 60, string.Join(",", counts));
    }

    [Fact]
    public void Different_seeds_give_different_sequences_and_equal_seeds_equal_ones()
    {
        // Builds a new generator per call, so equal results come from the seed and not from shared
        // state.
        int[] Draw(int seed)
        {
            var random = new SeededRandom(seed);
            return Enumerable.Range(0, 20).Select(_ => random.Range(0, 1000)).ToArray();
        }

        Assert.Equal(Draw(123), Draw(123));
        Assert.NotEqual(Draw(123), Draw(124));
    }

    /// <summary>
    /// Sums (count - expected)² / expected. With 10 buckets and 100,000 draws 10,000 are expected
    /// in each, so a bucket holding 10,100 adds 1; perfectly even counts give 0.
    /// </summary>
    private static double ChiSquare(int[] counts, int draws)
    {
        double expected = (double)draws / counts.Length;
        return counts.Sum(c => (c - expected) * (c - expected) / expected);
    }
}
