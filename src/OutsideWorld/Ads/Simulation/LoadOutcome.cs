using OutsideWorld.Ads.Settings;
using Platform.Randomness;

namespace OutsideWorld.Ads.Simulation;

/// <summary>How one load request will end: after how long, and with an ad or with which failure.</summary>
internal readonly record struct LoadOutcome(double DelaySeconds, bool Filled, string FailureMessage)
{
    /// <summary>
    /// Draws an outcome: the delay, then the fill, then (for a failure) the message, always in
    /// this order so a seed gives the same outcomes.
    /// </summary>
    public static LoadOutcome Draw(UnitProfile profile, double fillRate, IRandomSource random)
    {
        double delay = profile.LoadSeconds.At(random.NextFloat());
        bool filled = random.NextFloat() < fillRate;
        string message = filled ? "" : profile.FailureMessages[random.Range(0, profile.FailureMessages.Count)];
        return new LoadOutcome(delay, filled, message);
    }

    /// <summary>Whether a show of a loaded ad fails, by the profile's show failure rate.</summary>
    public static bool ShowFails(UnitProfile profile, IRandomSource random) =>
        profile.ShowFailureRate > 0 && random.NextFloat() < profile.ShowFailureRate;
}
