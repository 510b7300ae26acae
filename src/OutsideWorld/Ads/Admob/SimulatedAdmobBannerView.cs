/*
 * Simulates one banner unit on behalf of the network client that creates it. Load passes a
 * callback to SimulatedAdmob.StartLoad, which runs it as a step under the network's lock; the
 * first fill builds the strip and later fills leave it in place. Clicks on the strip come back
 * through the network into Clicked, which raises the events around the landing page. Destroy is
 * final: the flag it sets stops pending loads, clicks and the closing event.
 */
using OutsideWorld.Ads.Overlays;
using Platform.Ads;
using Platform.Ads.Admob;

namespace OutsideWorld.Ads.Admob;

/// <summary>A simulated AdMob banner view: a strip at its edge from its first ad until it is destroyed.</summary>
internal sealed class SimulatedAdmobBannerView(SimulatedAdmob network, string unitId, AdmobBannerSize size, AdmobBannerPosition position) : IAdmobBannerView
{
    // Both guarded by the network's lock.
    private bool _destroyed;
    private BannerOverlay? _overlay;

    public event EventHandler? Loaded;

    public event EventHandler<AdmobAdErrorEventArgs>? FailedToLoad;

    public event EventHandler? Opening;

    public event EventHandler? Closed;

    public event EventHandler? LeavingApplication;

    public void Load(AdmobAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        network.StartLoad(unitId, AdFormat.Banner, () => !_destroyed, outcome =>
        {
            if (!outcome.Filled)
            {
                network.Raise(() => FailedToLoad?.Invoke(this, new AdmobAdErrorEventArgs(unitId, outcome.FailureMessage)));
                return;
            }
            // A reload keeps the strip that is up; the first ad puts it up.
            if (_overlay is null)
            {
                var profile = network.Profile(unitId, AdFormat.Banner);
                // The size is in points, not pixels: with a short side of 720 pixels a point is 2
                // pixels, so 320 by 50 covers 640 by 100. Any position but Top lands at the bottom
                // edge.
                _overlay = new BannerOverlay(network.Screen, network.Theme, unitId, new BannerDimensions(size.Width, size.Height, InPixels: false),
                    new BannerSlot(position == AdmobBannerPosition.Top ? BannerEdge.Top : BannerEdge.Bottom), profile.Viewer,
                    clicked: () => network.Post(Clicked));
                network.Screen.Show(_overlay, OverlayBand.Banner);
            }
            network.Book.Showing(unitId, AdFormat.Banner);
            network.Raise(() => Loaded?.Invoke(this, new AdmobAdEventArgs(unitId, "loaded")));
        });
    }

    public void Destroy()
    {
        lock (network.Gate)
        {
            if (_destroyed) return;
            _destroyed = true;
            network.Book.Set(unitId, AdFormat.Banner, AdUnitState.Idle);
            network.After(0, () =>
            {
                // The strip may never have gone up, if no load filled; TakeDown accepts null.
                network.Screen.TakeDown(_overlay);
                _overlay = null;
            });
        }
    }

    private void Clicked()
    {
        // A click can still be waiting when the banner is destroyed.
        if (_destroyed || _overlay is null) return;
        network.Raise(() => Opening?.Invoke(this, new AdmobAdEventArgs(unitId, "opening")));
        network.Raise(() => LeavingApplication?.Invoke(this, new AdmobAdEventArgs(unitId, "leaving application")));
        network.OpenLandingPage(unitId, network.Profile(unitId, AdFormat.Banner).Viewer, () =>
        {
            if (!_destroyed) network.Raise(() => Closed?.Invoke(this, new AdmobAdEventArgs(unitId, "closed")));
        });
    }
}
