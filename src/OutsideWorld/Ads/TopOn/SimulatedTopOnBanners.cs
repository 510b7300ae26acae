/*
 * Takes TopOn banners from load to close. Load records a size under the unit id once a load fills,
 * Show builds a strip from that record, and Remove or the close button drops both. While a strip
 * is up, Refresh keeps scheduling itself through the network's After. Taps and refresh steps carry
 * the ShownBanner they began with and check it through IsUp, so a strip that is gone raises
 * nothing more.
 */
using OutsideWorld.Ads.Overlays;
using Platform.Ads;
using Platform.Ads.TopOn;
using Platform.Logging;

namespace OutsideWorld.Ads.TopOn;

/// <summary>TopOn's banners: loaded banners by unit id, and the strips on screen with their close buttons and refreshes.</summary>
internal sealed class SimulatedTopOnBanners(SimulatedTopOn network) : ITopOnBannerAds
{
    // Guarded by the network's lock; the listener is read when a callback is raised.
    private readonly Dictionary<string, BannerDimensions> _loaded = [];
    private readonly Dictionary<string, ShownBanner> _onScreen = [];
    private volatile ITopOnBannerListener? _listener;

    /// <summary>A strip on screen and the record of the ad it shows now.</summary>
    private sealed class ShownBanner(BannerOverlay overlay, TopOnCallbackInfo info)
    {
        public BannerOverlay Overlay { get; } = overlay;
        public TopOnCallbackInfo Info { get; set; } = info;
    }

    public void SetListener(ITopOnBannerListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listener = listener;
    }

    public void Load(string unitId, IReadOnlyDictionary<string, object> extras)
    {
        ArgumentNullException.ThrowIfNull(extras);
        unitId ??= "";
        // The size is read before the load starts and kept with the fill, since Show takes no
        // extras of its own.
        var size = SizeFrom(unitId, extras);
        network.StartLoad(unitId, AdFormat.Banner,
            filled: () =>
            {
                _loaded[unitId] = size;
                network.Raise(() => _listener?.onAdLoad(unitId));
            },
            failed: f => network.Raise(() => _listener?.onAdLoadFail(unitId, f.Code, f.Message)));
    }

    public void Show(string unitId, TopOnBannerPosition position)
    {
        unitId ??= "";
        var slot = new BannerSlot(position == TopOnBannerPosition.Top ? BannerEdge.Top : BannerEdge.Bottom);
        network.Post(() =>
        {
            // A unit already up is only moved to the new edge: it gets no new showing, no second
            // onAdImpress and no second chain of refreshes.
            if (_onScreen.TryGetValue(unitId, out var up))
            {
                up.Overlay.Slot = slot;
                return;
            }
            // The record is read, not removed, so it outlasts the showing until Remove or a close
            // tap drops it.
            if (!_loaded.TryGetValue(unitId, out var size))
            {
                network.Say(LogSeverity.Warning, $"no banner is loaded for unit {unitId}; nothing is shown");
                return;
            }
            var profile = network.Profile(unitId, AdFormat.Banner);
            // Declared before the overlay because the tap handlers capture it, while the
            // ShownBanner itself needs the finished overlay. It is assigned before the overlay
            // goes on screen, which is what makes the null-forgiving use in the handlers hold.
            ShownBanner? shown = null;
            var overlay = new BannerOverlay(network.Screen, network.Theme, unitId, size, slot, profile.Viewer,
                clicked: () => network.Post(() => Clicked(shown!)),
                closeTapped: () => network.Post(() => CloseTapped(shown!)));
            shown = new ShownBanner(overlay, network.NewShowing(unitId, AdFormat.Banner));
            _onScreen[unitId] = shown;
            network.Screen.Show(overlay, OverlayBand.Banner);
            network.Book.Showing(unitId, AdFormat.Banner);
            // Copied to a local because a refresh replaces shown.Info, and this impression must
            // report the ad it was raised for.
            var info = shown.Info;
            network.Raise(() => _listener?.onAdImpress(unitId, info));
            if (profile.RefreshSeconds > 0) network.After(profile.RefreshSeconds, () => Refresh(shown, profile.RefreshSeconds));
        });
    }

    public void Remove(string unitId)
    {
        unitId ??= "";
        network.Post(() =>
        {
            _loaded.Remove(unitId);
            if (_onScreen.Remove(unitId, out var shown)) network.Screen.TakeDown(shown.Overlay);
            network.Book.Set(unitId, AdFormat.Banner, AdUnitState.Idle);
        });
    }

    /// <summary>
    /// Compares the object and not just the id: a unit removed and shown again has a new
    /// ShownBanner, so late taps and refresh steps of the old strip must not act on the new one.
    /// </summary>
    private bool IsUp(ShownBanner shown) => _onScreen.TryGetValue(shown.Overlay.UnitId, out var up) && ReferenceEquals(up, shown);

    private void Clicked(ShownBanner shown)
    {
        if (!IsUp(shown)) return;
        string unitId = shown.Overlay.UnitId;
        var info = shown.Info;
        network.Raise(() => _listener?.onAdClick(unitId, info));
        // The strip stays up after a click. onAdClose belongs to the landing page opened here;
        // closing the strip itself is reported by onAdCloseButtonTapped.
        network.OpenLandingPage(unitId, network.Profile(unitId, AdFormat.Banner).Viewer, () => network.Raise(() => _listener?.onAdClose(unitId)));
    }

    private void CloseTapped(ShownBanner shown)
    {
        if (!IsUp(shown)) return;
        string unitId = shown.Overlay.UnitId;
        var info = shown.Info;
        _onScreen.Remove(unitId);
        // The loaded record goes too, so the unit needs a new Load before it can be shown again.
        _loaded.Remove(unitId);
        network.Screen.TakeDown(shown.Overlay);
        network.Book.Set(unitId, AdFormat.Banner, AdUnitState.Idle);
        network.Raise(() => _listener?.onAdCloseButtonTapped(unitId, info));
    }

    // A banner on screen fetches a fresh ad every so often, the way TopOn's banners rotate.
    private void Refresh(ShownBanner shown, double every)
    {
        if (!IsUp(shown)) return;
        string unitId = shown.Overlay.UnitId;
        var outcome = network.DrawOutcome(network.Profile(unitId, AdFormat.Banner));
        network.After(outcome.DelaySeconds, () =>
        {
            // Checked a second time because the strip may have been removed or closed during the
            // fetch's latency; returning here also ends the chain of refreshes.
            if (!IsUp(shown)) return;
            if (outcome.Filled)
            {
                var info = shown.Info = network.NewShowing(unitId, AdFormat.Banner);
                network.Raise(() => _listener?.onAdAutoRefresh(unitId, info));
            }
            else
            {
                var f = TopOnFailure.Parse(outcome.FailureMessage);
                network.Raise(() => _listener?.onAdAutoRefreshFail(unitId, f.Code, f.Message));
            }
            // Scheduled after a failure as well as a fill, and only once the result is in, so the
            // latency adds to the interval: with every at 30 and a latency of 2 each time, results
            // come 32 seconds apart.
            network.After(every, () => Refresh(shown, every));
        });
    }

    /// <summary>
    /// A missing size gives the standard one silently; a value of another type, or a size such as
    /// 320 by 0, gives it with a warning. The load goes ahead either way.
    /// </summary>
    private BannerDimensions SizeFrom(string unitId, IReadOnlyDictionary<string, object> extras)
    {
        if (!extras.TryGetValue(TopOnExtras.BannerSize, out var value)) return BannerDimensions.Standard;
        if (value is TopOnBannerSize { Width: > 0, Height: > 0 } s) return new BannerDimensions(s.Width, s.Height, s.InPixels);
        network.Say(LogSeverity.Warning, $"banner {unitId}: the extra '{TopOnExtras.BannerSize}' must be a TopOnBannerSize with a positive width and height, not {value}; the standard size is used");
        return BannerDimensions.Standard;
    }
}
