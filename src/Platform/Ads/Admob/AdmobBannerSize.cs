namespace Platform.Ads.Admob;

/// <summary>A banner size in density-independent points.</summary>
public readonly record struct AdmobBannerSize(int Width, int Height)
{
    /// <summary>AdMob's standard banner, 320×50 points.</summary>
    public static AdmobBannerSize Standard => new(320, 50);
}

/// <summary>The screen edge a banner view sits at, centred along it.</summary>
public enum AdmobBannerPosition
{
    Top,
    Bottom,
}
