using Platform.Ads;

namespace OutsideWorld.Ads.Settings;

/// <summary>Everything <c>adsim.json</c> says about the simulated networks; <see cref="Defaults"/> when the file is absent or broken.</summary>
public sealed record AdSimSettings
{
    /// <summary>Seed of the networks' random draws; null takes one from the engine's seeded random source.</summary>
    public int? Seed { get; init; }

    public NetworkSimSettings Admob { get; init; } = new(AdNetworkNames.Admob);

    public NetworkSimSettings TopOn { get; init; } = new(AdNetworkNames.TopOn);

    public NetworkSimSettings Unity { get; init; } = new(AdNetworkNames.Unity);

    public static AdSimSettings Defaults => new();

    /// <summary>Reads settings from <c>adsim.json</c> text.</summary>
    /// <exception cref="Platform.Json.ConfigurationException">the text is broken; the message says where and why.</exception>
    public static AdSimSettings Parse(string json) => AdSimSettingsReader.Read(json);
}

/// <summary>One network's part of <c>adsim.json</c>.</summary>
public sealed record NetworkSimSettings(string Name)
{
    public CallbackThread Callbacks { get; init; } = CallbackThread.Worker;

    /// <summary>Seconds from initialization to its completion (AdMob's callback, Unity's first fetches).</summary>
    public double InitSeconds { get; init; } = 0.5;

    /// <summary>Seconds before Unity fetches a placement again after a fetch that did not fill.</summary>
    public double RetrySeconds { get; init; } = 15;

    /// <summary>Unit settings for every unit of the network.</summary>
    public UnitSettingsPatch Defaults { get; init; } = new();

    /// <summary>Unit settings by unit (or placement) id, over <see cref="Defaults"/>.</summary>
    public IReadOnlyDictionary<string, UnitSettingsPatch> Units { get; init; } = new Dictionary<string, UnitSettingsPatch>();

    /// <summary>How the unit <paramref name="unitId"/> behaves as an ad of <paramref name="format"/>.</summary>
    public UnitProfile Resolve(string unitId, AdFormat format) =>
        UnitProfile.BuiltIn(Name, format).With(Defaults).With(Units.GetValueOrDefault(unitId));

    /// <summary>The format a unit's settings name, if they name one (Unity placements).</summary>
    public AdFormat? FormatOf(string unitId) => Units.GetValueOrDefault(unitId)?.Format ?? Defaults.Format;
}
