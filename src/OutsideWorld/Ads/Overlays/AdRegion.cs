namespace OutsideWorld.Ads.Overlays;

/// <summary>The parts of an ad a pointer can press.</summary>
internal enum AdRegion
{
    None,
    Body,
    Close,
}
