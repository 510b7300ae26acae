/*
 * Takes TopOn interstitials from load to close. Load puts the unit id in a set once a load fills;
 * Show takes it out, decides whether the showing fails, and leaves the result to a step run by the
 * network. Present then builds the playback and its overlay, and the playback's hooks turn its
 * events into listener callbacks. State is touched under the network's lock, and callbacks leave
 * through its Raise.
 */
using OutsideWorld.Ads.Overlays;
using OutsideWorld.Ads.Simulation;
using Platform.Ads;
using Platform.Ads.TopOn;

namespace OutsideWorld.Ads.TopOn;

/// <summary>TopOn's interstitials: loaded ads by unit id, each shown once over the whole screen.</summary>
internal sealed class SimulatedTopOnInterstitials(SimulatedTopOn network) : ITopOnInterstitialAds
{
    // Guarded by the network's lock; the listener is read when a callback is raised.
    private readonly HashSet<string> _loaded = [];
    private volatile ITopOnInterstitialListener? _listener;

    public void SetListener(ITopOnInterstitialListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listener = listener;
    }

    public void Load(string unitId, IReadOnlyDictionary<string, object> extras)
    {
        ArgumentNullException.ThrowIfNull(extras);
        unitId ??= "";
        network.StartLoad(unitId, AdFormat.Interstitial,
            filled: () =>
            {
                // A set holds one ad per unit, so two fills without a Show between them still
                // allow only one showing.
                _loaded.Add(unitId);
                network.Raise(() => _listener?.onInterstitialAdLoad(unitId));
            },
            failed: f => network.Raise(() => _listener?.onInterstitialAdLoadFail(unitId, f.Code, f.Message)));
    }

    public void Show(string unitId)
    {
        unitId ??= "";
        lock (network.Gate)
        {
            // The ad is used up here, before the showing is known to succeed. Two calls of Show in
            // a row after one load therefore give one attempt and one
            // onInterstitialAdFailedToShow, and an attempt that fails also needs a new Load.
            if (!_loaded.Remove(unitId))
            {
                network.After(0, () => network.Raise(() => _listener?.onInterstitialAdFailedToShow(unitId)));
                return;
            }
            var profile = network.Profile(unitId, AdFormat.Interstitial);
            bool video = profile.VideoSeconds > 0;
            if (LoadOutcome.ShowFails(profile, network.Random))
            {
                // After with no delay makes the failure arrive as a step of the network, not from
                // inside the app's own call of Show.
                network.After(0, () =>
                {
                    network.Book.Set(unitId, AdFormat.Interstitial, AdUnitState.Idle);
                    // An ad with video reports the failure as a playback failure with code and
                    // message; one without reports only that it was not shown.
                    if (video) network.Raise(() => _listener?.onInterstitialAdFailedToPlayVideo(unitId, TopOnFailure.PlayFailedCode, "the video could not be played"));
                    else network.Raise(() => _listener?.onInterstitialAdFailedToShow(unitId));
                });
                return;
            }
            network.After(0, () => Present(unitId, profile, video));
        }
    }

    private void Present(string unitId, Settings.UnitProfile profile, bool video)
    {
        // One info is made per showing and captured by the hooks, so the callbacks from show to
        // close carry the same showing id.
        var info = network.NewShowing(unitId, AdFormat.Interstitial);
        // The click hook needs the overlay, which in turn needs the playback holding that hook;
        // the variable is filled in before the overlay goes on screen.
        InterstitialOverlay? shown = null;
        var playback = new FullScreenPlayback(video, profile.VideoSeconds, profile.CloseButtonSeconds, profile.Viewer, new PlaybackHooks
        {
            VideoEnded = () => network.Post(() => network.Raise(() => _listener?.onInterstitialAdEndPlayingVideo(unitId, info))),
            Clicked = () => network.Post(() =>
            {
                network.Raise(() => _listener?.onInterstitialAdClick(unitId, info));
                network.OpenLandingPage(unitId, profile.Viewer, () => shown!.Playback.Paused = false);
            }),
            Closed = _ => network.Post(() =>
            {
                network.Book.Set(unitId, AdFormat.Interstitial, AdUnitState.Idle);
                network.Raise(() => _listener?.onInterstitialAdClose(unitId, info));
            }),
        });
        shown = new InterstitialOverlay(network.Screen, network.Theme, unitId, playback);
        network.Screen.Show(shown, OverlayBand.FullScreen);
        network.Book.Showing(unitId, AdFormat.Interstitial);
        network.Raise(() => _listener?.onInterstitialAdShow(unitId, info));
        // Raised after onInterstitialAdShow, and only when the profile gives a video length above
        // zero.
        if (video) network.Raise(() => _listener?.onInterstitialAdStartPlayingVideo(unitId, info));
    }
}
