namespace Platform.Ads.UnityAds;

/// <summary>How a full-screen show ended.</summary>
public enum UnityShowResult
{
    /// <summary>The ad could not be shown.</summary>
    Failed,

    /// <summary>The player closed the ad before its video ended.</summary>
    Skipped,

    /// <summary>The ad ran to its end.</summary>
    Finished,
}

/// <summary>Where the app's banner sits.</summary>
public enum UnityBannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}

/// <summary>What a banner load calls back.</summary>
public sealed class UnityBannerLoadOptions
{
    /// <summary>The banner loaded.</summary>
    public Action? LoadCallback { get; init; }

    /// <summary>The banner did not load, with the reason.</summary>
    public Action<string>? ErrorCallback { get; init; }
}

/// <summary>What a shown banner calls back; any of them may be left unset.</summary>
public sealed class UnityBannerShowOptions
{
    /// <summary>The banner went up.</summary>
    public Action? ShowCallback { get; init; }

    /// <summary>The banner was taken down.</summary>
    public Action? HideCallback { get; init; }

    /// <summary>The player clicked the banner.</summary>
    public Action? ClickCallback { get; init; }
}
