/*
 * Simulates a video ad whose reward is announced by its own event, apart from the closing. A
 * filled load sets the ready flag; Show spends it and decides, still under the network's lock,
 * whether the next step is Present or FailShow. Present builds the playback and overlay, and the
 * playback's hooks raise the reward when the video ends and Closed when the ad closes. Nothing
 * here cancels a load, so each one ends in Loaded or FailedToLoad.
 */
using System.Globalization;
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Ads.Simulation;
using Platform.Ads;
using Platform.Ads.Admob;

namespace OutsideWorld.Ads.Admob;

/// <summary>A simulated AdMob rewarded ad: one video per load, whose reward comes only when it runs to its end.</summary>
internal sealed class SimulatedAdmobRewardedAd(SimulatedAdmob network, string unitId) : IAdmobRewardedAd
{
    // Guarded by the network's lock.
    private bool _ready;

    public event EventHandler? Loaded;

    public event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler<AdmobAdErrorEventArgs>? FailedToShow;

    public event EventHandler<AdmobReward>? UserEarnedReward;

    public event EventHandler? Closed;

    public void Load(AdmobAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        network.StartLoad(unitId, AdFormat.RewardedVideo, static () => true, outcome =>
        {
            if (outcome.Filled)
            {
                _ready = true;
                network.Raise(() => Loaded?.Invoke(this, new AdmobAdEventArgs(unitId, "loaded")));
            }
            else
            {
                network.Raise(() => FailedToLoad?.Invoke(this, new AdmobAdErrorEventArgs(unitId, outcome.FailureMessage)));
            }
        });
    }

    public bool IsLoaded()
    {
        lock (network.Gate) return _ready;
    }

    /// <summary>
    /// An ad that is not ready raises FailedToShow, where the interstitial only logs a warning.
    /// </summary>
    public void Show()
    {
        lock (network.Gate)
        {
            if (!_ready)
            {
                network.After(0, () => FailShow("The ad is not ready."));
                return;
            }
            // Spent before the outcome is known: a show that fails also uses up the ad, and the
            // next one needs a new load.
            _ready = false;
            var profile = network.Profile(unitId, AdFormat.RewardedVideo);
            if (LoadOutcome.ShowFails(profile, network.Random)) network.After(0, () => FailShow("The ad could not be shown: the video failed to play."));
            else network.After(0, () => Present(profile));
        }
    }

    private void FailShow(string message)
    {
        network.Book.Set(unitId, AdFormat.RewardedVideo, AdUnitState.Idle);
        network.Raise(() => FailedToShow?.Invoke(this, new AdmobAdErrorEventArgs(unitId, message)));
    }

    private void Present(Settings.UnitProfile profile)
    {
        var reward = new AdmobReward(profile.RewardType, profile.RewardAmount);
        // The click hook captures this because the playback must exist before its overlay; it is
        // set before the ad goes on screen.
        RewardedVideoOverlay? shown = null;
        var playback = new FullScreenPlayback(hasVideo: true, profile.VideoSeconds, profile.CloseButtonSeconds, profile.Viewer, new PlaybackHooks
        {
            VideoEnded = () => network.Post(() =>
            {
                // A video that runs to its end still earns nothing when the unit's profile
                // withholds the reward.
                if (profile.RewardGranted) network.Raise(() => UserEarnedReward?.Invoke(this, reward));
            }),
            Clicked = () => network.Post(() => network.OpenLandingPage(unitId, profile.Viewer, () => shown!.Playback.Paused = false)),
            Closed = _ => network.Post(() =>
            {
                network.Book.Set(unitId, AdFormat.RewardedVideo, AdUnitState.Idle);
                network.Raise(() => Closed?.Invoke(this, new AdmobAdEventArgs(unitId, "closed")));
            }),
        });
        // At most three decimals, with a point in every culture: 2.5 of type coins reads "2.5
        // coins", and 0.1234 is cut to 0.123.
        string rewardText = profile.RewardGranted ? string.Create(CultureInfo.InvariantCulture, $"{reward.Amount:0.###} {reward.Type}") : "";
        shown = new RewardedVideoOverlay(network.Screen, network.Theme, unitId, playback, rewardText);
        network.Screen.Show(shown, OverlayBand.FullScreen);
        network.Book.Showing(unitId, AdFormat.RewardedVideo);
        network.Raise(() => Opening?.Invoke(this, new AdmobAdEventArgs(unitId, "opening")));
    }
}
