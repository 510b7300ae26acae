namespace Platform.Ads;

/// <summary>What tools and debuggers see of a simulated network, and the one thing they may change.</summary>
public interface INetworkMonitor
{
    /// <summary>The network key: "Admob", "TopOn" or "Unity".</summary>
    string Name { get; }

    bool IsInitialized { get; }

    /// <summary>A fill rate (0 to 1) for every unit of the network, over the settings; null uses the settings again.</summary>
    /// <exception cref="ArgumentOutOfRangeException">the rate is outside 0 to 1.</exception>
    double? FillRateOverride { get; set; }

    /// <summary>The units the network has heard of, in the order it first heard of them.</summary>
    IReadOnlyList<AdUnitStatus> Units();
}
