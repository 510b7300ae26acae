namespace Platform.Ads.TopOn;

/// <summary>The keys of a TopOn load's extras.</summary>
public static class TopOnExtras
{
    /// <summary>A banner's size: the value is a <see cref="TopOnBannerSize"/>.</summary>
    public const string BannerSize = "topon.banner_size";
}

/// <summary>A banner's size for <see cref="TopOnExtras.BannerSize"/>: pixels when <paramref name="InPixels"/>, else density-independent points.</summary>
public sealed record TopOnBannerSize(int Width, int Height, bool InPixels);

/// <summary>The screen edge a TopOn banner is shown at, centred along it.</summary>
public enum TopOnBannerPosition
{
    Top,
    Bottom,
}

/// <summary>TopOn's record about a shown ad.</summary>
/// <param name="ShowId">Unique to one showing (a banner's refresh is a new showing).</param>
/// <param name="Channel">The channel the app set at start-up.</param>
public sealed record TopOnCallbackInfo(string UnitId, AdFormat Format, string ShowId, string Channel);
