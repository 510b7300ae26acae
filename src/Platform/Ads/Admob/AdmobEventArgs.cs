using System.Globalization;

namespace Platform.Ads.Admob;

/// <summary>What an AdMob event without data of its own carries: which ad it is about. Its text form names both.</summary>
public sealed class AdmobAdEventArgs(string unitId, string eventName) : EventArgs
{
    public string UnitId { get; } = unitId;

    public string EventName { get; } = eventName;

    public override string ToString() => $"AdmobEvent({EventName}, {UnitId})";
}

/// <summary>A failed load or show, with AdMob's message.</summary>
public sealed class AdmobAdErrorEventArgs(string unitId, string message) : EventArgs
{
    public string UnitId { get; } = unitId;

    public string Message { get; } = message;

    public override string ToString() => $"AdmobError({UnitId}, {Message})";
}

/// <summary>The reward a rewarded ad grants; its text form reads "Reward(coins, 10)".</summary>
public sealed record AdmobReward(string Type, double Amount)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Reward({Type}, {Amount:0.###})");
}
