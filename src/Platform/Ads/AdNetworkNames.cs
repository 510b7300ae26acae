namespace Platform.Ads;

/// <summary>The network keys, as the SDK's ad configuration and <c>adsim.json</c> spell them (exact, case-sensitive).</summary>
public static class AdNetworkNames
{
    public const string Admob = "Admob";
    public const string TopOn = "TopOn";
    public const string Unity = "Unity";
}
