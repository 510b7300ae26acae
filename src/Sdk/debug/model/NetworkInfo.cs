using Platform.Ads;

namespace Nubo.debug;

/// <summary>One simulated ad network as the debugger lists it.</summary>
/// <param name="AppId">The "appid" the ad configuration gives it, a TopOn app key masked; absent when none.</param>
/// <param name="FillRateOverride">The fill rate set live; absent while the settings' rates apply.</param>
public sealed record NetworkInfo(string Name, bool Initialized, string? AppId, double? FillRateOverride, IReadOnlyList<AdUnitStatus> Units);
