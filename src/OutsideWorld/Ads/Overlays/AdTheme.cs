/*
 * Picks a network's test-ad colours by its name; each On colour is for text and shapes drawn over
 * the colour it is paired with.
 */
using Platform.Ads;
using Platform.Core;

namespace OutsideWorld.Ads.Overlays;

/// <summary>A network's colours on its test ads.</summary>
internal sealed record AdTheme(string Network, Color Primary, Color OnPrimary, Color Accent, Color OnAccent)
{
    /// <summary>
    /// Names match exactly; an unknown one gets a grey theme and keeps its name, which the banner's
    /// title shows.
    /// </summary>
    public static AdTheme For(string network) => network switch
    {
        AdNetworkNames.Admob => new(network, new Color(0.11f, 0.45f, 0.91f), Color.White, new Color(0.99f, 0.76f, 0.05f), new Color(0.13f, 0.13f, 0.13f)),
        AdNetworkNames.TopOn => new(network, new Color(0.95f, 0.42f, 0.14f), Color.White, new Color(0.17f, 0.15f, 0.33f), Color.White),
        AdNetworkNames.Unity => new(network, new Color(0.11f, 0.12f, 0.14f), Color.White, new Color(0.22f, 0.76f, 0.95f), new Color(0.05f, 0.07f, 0.1f)),
        _ => new(network, new Color(0.35f, 0.35f, 0.4f), Color.White, Color.White, Color.Black),
    };
}
