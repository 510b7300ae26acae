/*
 * Checks the limiter that keeps the mix under a ceiling. Process works in place on a buffer and
 * delays the signal by the look-ahead, so output sample i belongs to input sample i - 64. That
 * delay lets the gain fall before a peak comes out. The tests cover loud signals, a quiet one that
 * must pass unchanged, and the shape of the gain around a single peak.
 */
using Platform.Audio.Mixing;

namespace Platform.Tests.Audio;

public class LimiterTests
{
    private const float Ceiling = 0.89f;
    private const int LookAhead = 64;

    private static Limiter Make() => new(Ceiling, LookAhead, 0.1f);

    public static TheoryData<string> Loud => ["square at four times full scale", "one spike of ten", "noise at three times full scale", "a chord of sines adding up past full scale"];

    private static float[] Signal(string name)
    {
        var s = new float[20000];
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(5);
        for (int i = 0; i < s.Length; i++)
        {
            s[i] = name switch
            {
                "square at four times full scale" => (i / 50) % 2 == 0 ? 4f : -4f,
                "one spike of ten" => i == 7000 ? 10f : 0.3f * MathF.Sin(i * 0.05f),
                "noise at three times full scale" => 3f * (float)(random.NextDouble() * 2 - 1),
                _ => 0.6f * (MathF.Sin(i * 0.031f) + MathF.Sin(i * 0.047f) + MathF.Sin(i * 0.063f)),
            };
        }
        return s;
    }

    [Theory]
    [MemberData(nameof(Loud))]
    public void NothingLeavesItAboveTheCeiling(string signal)
    {
        var s = Signal(signal);
        Make().Process(s);
        Assert.True(TestClips.Peak(s) <= Ceiling, $"peak {TestClips.Peak(s)}");
    }

    [Fact]
    public void ASignalUnderTheCeiling_LeavesUntouched_OnlyLater()
    {
        var input = new float[5000];
        for (int i = 0; i < input.Length; i++) input[i] = 0.5f * MathF.Sin(i * 0.07f);
        var output = (float[])input.Clone();
        Make().Process(output);
        // The first 64 samples are silence, since nothing has passed through the delay yet.
        for (int i = 0; i < LookAhead; i++) Assert.Equal(0f, output[i]);
        // The comparison is exact: below the ceiling the gain must be precisely 1, not merely
        // close to it.
        for (int i = LookAhead; i < output.Length; i++) Assert.Equal(input[i - LookAhead], output[i]);
    }

    [Fact]
    public void TheGain_RampsDownBeforeAPeak_AndComesBackAfterIt()
    {
        var input = new float[60000];
        Array.Fill(input, 0.5f);
        // To bring 5 down to 0.89 the gain must fall to 0.178, while the samples around it need no
        // reduction at all.
        input[1000] = 5f;
        var output = (float[])input.Clone();
        var limiter = Make();
        limiter.Process(output);

        // The gain applied to each sample, step by step: an average over the look-ahead moves by
        // at most 1/(look-ahead + 1) a sample, so it has no edges to click on.
        var gains = Enumerable.Range(LookAhead, input.Length - LookAhead).Select(i => output[i] / input[i - LookAhead]).ToArray();
        Assert.True(TestClips.MaxStep(gains) <= 1f / (LookAhead + 1) + 1e-5f, $"a gain step of {TestClips.MaxStep(gains)}");
        Assert.Equal(Ceiling, output[1000 + LookAhead], 4);
        // Ten samples ahead of the peak the input is a plain 0.5, so any value below that shows
        // the gain already falling.
        Assert.True(output[1000 + LookAhead - 10] < 0.5f, "the gain went down before the peak left");
        // Some 59,000 samples follow the peak, and by their end the gain must be back at 1 within
        // three decimals.
        Assert.Equal(0.5f, output[^1], 3);
        Assert.Equal(1f, limiter.Gain, 3);
    }
}
