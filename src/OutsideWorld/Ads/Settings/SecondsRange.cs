namespace OutsideWorld.Ads.Settings;

/// <summary>A span of seconds a random delay is drawn from, both ends included.</summary>
public readonly record struct SecondsRange(double Min, double Max)
{
    public static SecondsRange Exactly(double seconds) => new(seconds, seconds);

    /// <summary>A point of the range for a uniform draw <paramref name="t"/> in [0, 1).</summary>
    public double At(double t) => Min + (Max - Min) * t;

    public override string ToString() => Min == Max ? $"{Min:0.###} s" : $"{Min:0.###}–{Max:0.###} s";
}
