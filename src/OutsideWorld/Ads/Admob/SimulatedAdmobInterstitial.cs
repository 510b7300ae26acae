/*
 * Simulates a full-screen ad that goes through load, show and close under the network's lock. A
 * filled load sets the ready flag, Show spends it and schedules Present, and Present builds the
 * playback and its overlay and puts the ad on screen. The playback's hooks bring clicks and the
 * close back through the network to Clicked and ClosedByViewer, which raise the events. Destroy
 * drops a ready ad, and the later steps check its flag before they act.
 */
using OutsideWorld.Ads.Overlays;
using Platform.Ads;
using Platform.Ads.Admob;
using Platform.Logging;

namespace OutsideWorld.Ads.Admob;

/// <summary>A simulated AdMob interstitial: one ad per load, shown once, over the whole screen.</summary>
internal sealed class SimulatedAdmobInterstitial(SimulatedAdmob network, string unitId) : IAdmobInterstitial
{
    // Guarded by the network's lock.
    private bool _ready;
    private bool _destroyed;
    private InterstitialOverlay? _overlay;

    public event EventHandler? Loaded;

    public event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler? Closed;

    public event EventHandler? LeavingApplication;

    public void Load(AdmobAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        network.StartLoad(unitId, AdFormat.Interstitial, () => !_destroyed, outcome =>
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
    /// Asking too early only logs a warning and raises no event, so a caller has to check IsLoaded
    /// or wait for Loaded.
    /// </summary>
    public void Show()
    {
        lock (network.Gate)
        {
            if (_destroyed) return;
            if (!_ready)
            {
                network.Say(LogSeverity.Warning, $"interstitial {unitId} was asked to show before an ad loaded; nothing is shown");
                return;
            }
            // An ad is shown once; the next show needs the next load.
            _ready = false;
            network.After(0, Present);
        }
    }

    public void Destroy()
    {
        lock (network.Gate)
        {
            if (_destroyed) return;
            _destroyed = true;
            _ready = false;
            network.After(0, () =>
            {
                network.Screen.TakeDown(_overlay);
                _overlay = null;
            });
        }
    }

    private void Present()
    {
        // Destroy may have run between Show and this step.
        if (_destroyed) return;
        var profile = network.Profile(unitId, AdFormat.Interstitial);
        // The overlay is built around the playback, and the playback needs its hooks first, so the
        // hooks capture this variable; it is set before the ad goes on screen.
        InterstitialOverlay? shown = null;
        // A video length of 0 makes an ad without video.
        var playback = new FullScreenPlayback(profile.VideoSeconds > 0, profile.VideoSeconds, profile.CloseButtonSeconds, profile.Viewer, new PlaybackHooks
        {
            Clicked = () => network.Post(() => Clicked(shown!, profile)),
            Closed = _ => network.Post(() => ClosedByViewer(shown!)),
        });
        shown = new InterstitialOverlay(network.Screen, network.Theme, unitId, playback);
        _overlay = shown;
        network.Screen.Show(shown, OverlayBand.FullScreen);
        network.Book.Showing(unitId, AdFormat.Interstitial);
        network.Raise(() => Opening?.Invoke(this, new AdmobAdEventArgs(unitId, "opening")));
    }

    private void Clicked(InterstitialOverlay shown, Settings.UnitProfile profile)
    {
        if (_destroyed) return;
        network.Raise(() => LeavingApplication?.Invoke(this, new AdmobAdEventArgs(unitId, "leaving application")));
        network.OpenLandingPage(unitId, profile.Viewer, () => shown.Playback.Paused = false);
    }

    private void ClosedByViewer(InterstitialOverlay shown)
    {
        if (_destroyed) return;
        // Load and Show can run again while this ad is up, and _overlay then holds the newer one;
        // clearing it regardless would leave Destroy nothing to take down.
        if (ReferenceEquals(_overlay, shown)) _overlay = null;
        network.Book.Set(unitId, AdFormat.Interstitial, AdUnitState.Idle);
        network.Raise(() => Closed?.Invoke(this, new AdmobAdEventArgs(unitId, "closed")));
    }
}
