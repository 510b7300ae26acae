/*
 * Takes TopOn rewarded videos from load through playback to the reward. Load marks a unit as
 * loaded once it fills, Show uses that mark up and schedules either a failure or Present, and
 * Present wires the playback's hooks to the listener. Whether the reward was earned is kept in a
 * local of Present, which the hook for the video's end sets and the one for closing reads.
 */
using System.Globalization;
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Ads.Simulation;
using Platform.Ads;
using Platform.Ads.TopOn;

namespace OutsideWorld.Ads.TopOn;

/// <summary>TopOn's rewarded videos: loaded videos by unit id, each played once; the reward comes only at the video's end.</summary>
internal sealed class SimulatedTopOnRewardedVideos(SimulatedTopOn network) : ITopOnRewardedVideoAds
{
    // Guarded by the network's lock; the listener is read when a callback is raised.
    private readonly HashSet<string> _loaded = [];
    private volatile ITopOnRewardedVideoListener? _listener;

    public void SetListener(ITopOnRewardedVideoListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listener = listener;
    }

    public void Load(string unitId, IReadOnlyDictionary<string, object> extras)
    {
        ArgumentNullException.ThrowIfNull(extras);
        unitId ??= "";
        network.StartLoad(unitId, AdFormat.RewardedVideo,
            filled: () =>
            {
                _loaded.Add(unitId);
                network.Raise(() => _listener?.onRewardedVideoAdLoaded(unitId));
            },
            failed: f => network.Raise(() => _listener?.onRewardedVideoAdLoadFail(unitId, f.Code, f.Message)));
    }

    public void Show(string unitId)
    {
        unitId ??= "";
        lock (network.Gate)
        {
            // Taken out at once, so one load allows one attempt. A second Show before another fill
            // gets the not-ready failure, and an attempt that fails to play does not give the
            // video back.
            if (!_loaded.Remove(unitId))
            {
                network.After(0, () => network.Raise(() => _listener?.onRewardedVideoAdPlayFail(unitId, TopOnFailure.NotReadyCode, "no rewarded video is loaded for this unit")));
                return;
            }
            var profile = network.Profile(unitId, AdFormat.RewardedVideo);
            if (LoadOutcome.ShowFails(profile, network.Random))
            {
                // Deferred so that the listener hears of the failure from a network step and not
                // during the call of Show.
                network.After(0, () =>
                {
                    network.Book.Set(unitId, AdFormat.RewardedVideo, AdUnitState.Idle);
                    network.Raise(() => _listener?.onRewardedVideoAdPlayFail(unitId, TopOnFailure.PlayFailedCode, "the video could not be played"));
                });
                return;
            }
            network.After(0, () => Present(unitId, profile));
        }
    }

    private void Present(string unitId, Settings.UnitProfile profile)
    {
        var info = network.NewShowing(unitId, AdFormat.RewardedVideo);
        // Belongs to this showing alone. It stays false when the video is closed before its end,
        // so onRewardedVideoAdPlayClosed then reports no reward.
        bool rewarded = false;
        RewardedVideoOverlay? shown = null;
        var playback = new FullScreenPlayback(hasVideo: true, profile.VideoSeconds, profile.CloseButtonSeconds, profile.Viewer, new PlaybackHooks
        {
            VideoEnded = () => network.Post(() =>
            {
                network.Raise(() => _listener?.onRewardedVideoAdPlayEnd(unitId, info));
                // A profile may withhold the reward: the end of the video is still reported, but
                // onReward is not raised and closing reports false.
                if (!profile.RewardGranted) return;
                rewarded = true;
                network.Raise(() => _listener?.onReward(unitId, info));
            }),
            Clicked = () => network.Post(() =>
            {
                network.Raise(() => _listener?.onRewardedVideoAdPlayClicked(unitId, info));
                // The page's callback clears Paused so that the video can go on. The overlay is
                // assigned below, before it is shown, so it is there by the time a click can come.
                network.OpenLandingPage(unitId, profile.Viewer, () => shown!.Playback.Paused = false);
            }),
            Closed = _ => network.Post(() =>
            {
                network.Book.Set(unitId, AdFormat.RewardedVideo, AdUnitState.Idle);
                // Copied so that the raised callback carries the value as it stood at closing.
                bool isReward = rewarded;
                network.Raise(() => _listener?.onRewardedVideoAdPlayClosed(unitId, isReward, info));
            }),
        });
        // The invariant culture keeps a point as the decimal mark on every device, and the format
        // keeps at most three decimals: an amount of 2.50 with type coins reads "2.5 coins".
        // Without a granted reward the text is empty.
        string rewardText = profile.RewardGranted ? string.Create(CultureInfo.InvariantCulture, $"{profile.RewardAmount:0.###} {profile.RewardType}") : "";
        shown = new RewardedVideoOverlay(network.Screen, network.Theme, unitId, playback, rewardText);
        network.Screen.Show(shown, OverlayBand.FullScreen);
        network.Book.Showing(unitId, AdFormat.RewardedVideo);
        network.Raise(() => _listener?.onRewardedVideoAdPlayStart(unitId, info));
    }
}
