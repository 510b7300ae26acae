namespace OutsideWorld.Ads.Settings;

/// <summary>
/// What the stand-in viewer does with an ad when no player is there (headless runs, tests).
/// Times are the ad's own seconds from when it appeared.
/// </summary>
/// <param name="AutoCloseSeconds">How long the viewer waits, once the ad can be closed (its close button is up and its video is over), before closing it.</param>
/// <param name="CloseEarlySeconds">When set, the viewer closes the ad at this time even if its video is still playing (not before the close button appears); a rewarded video closed so gives no reward. For a banner with a close button, the viewer taps it.</param>
/// <param name="ClickSeconds">When set, the viewer clicks the ad's body at this time.</param>
/// <param name="LandingPageSeconds">How long the viewer stays on the advertiser's page a click opened.</param>
public sealed record ViewerScript(double AutoCloseSeconds, double? CloseEarlySeconds, double? ClickSeconds, double LandingPageSeconds);
