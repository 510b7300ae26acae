/*
 * Simulates a banner network: placements are loaded into a set, and one of them at a time is drawn
 * as an overlay at a shared position. Load must succeed before Show, since Show looks the
 * placement up in the loaded set and only logs a warning when it is absent. Calls mostly queue
 * their work on the network object, so effects and callbacks come from queued steps. Show and Hide
 * both go through TakeDownCurrent, which keeps the current overlay, the book's state and the hide
 * callback in step.
 */
using OutsideWorld.Ads.Overlays;
using Platform.Ads;
using Platform.Ads.UnityAds;
using Platform.Logging;

namespace OutsideWorld.Ads.UnityAds;

/// <summary>The app's one simulated Unity Ads banner: loaded banners by placement, at most one on screen, at the app's banner position.</summary>
internal sealed class SimulatedUnityBanner(SimulatedUnityAds network) : IUnityAdsBanner
{
    // Guarded by the network's lock.
    private readonly HashSet<string> _loaded = [];
    private UnityBannerPosition _position = UnityBannerPosition.BottomCenter;
    /// <summary>
    /// Null while no banner is up. The options are kept with the overlay because the hide callback,
    /// raised at takedown, belongs to the Show call that put the banner up.
    /// </summary>
    private (string PlacementId, BannerOverlay Overlay, UnityBannerShowOptions Options)? _current;

    public void SetPosition(UnityBannerPosition position)
    {
        lock (network.Gate)
        {
            _position = position;
            // The queued step reads the field, not the argument, so after TopLeft and then Center
            // set in quick succession both steps can place the banner at Center.
            network.After(0, () =>
            {
                if (_current is { } c) c.Overlay.Slot = SlotOf(_position);
            });
        }
    }

    public void Load(string placementId, UnityBannerLoadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        lock (network.Gate)
        {
            if (string.IsNullOrEmpty(placementId))
            {
                network.After(0, () => network.Raise(() => options.ErrorCallback?.Invoke("the placement id is empty")));
                return;
            }
            network.Placement(placementId).Format = AdFormat.Banner;
            network.Book.Loading(placementId, AdFormat.Banner);
            // A load during initialization waits for it; one before any initialization fails.
            if (network.WhenInitialized(() => StartLoad(placementId, options))) return;
            network.After(0, () =>
            {
                // Closes the loading entry booked above as unfilled, so the placement is not left
                // loading when the error is raised.
                network.Book.Loaded(placementId, AdFormat.Banner, filled: false);
                network.Raise(() => options.ErrorCallback?.Invoke("Unity Ads is not initialized"));
            });
        }
    }

    private void StartLoad(string placementId, UnityBannerLoadOptions options)
    {
        // One draw supplies the delay, the result and the failure message, so they agree with each
        // other. A failed reload leaves an earlier entry in the loaded set.
        var outcome = network.DrawOutcome(network.Profile(placementId, AdFormat.Banner));
        network.After(outcome.DelaySeconds, () =>
        {
            network.Book.Loaded(placementId, AdFormat.Banner, outcome.Filled);
            if (outcome.Filled)
            {
                _loaded.Add(placementId);
                network.Raise(() => options.LoadCallback?.Invoke());
            }
            else
            {
                network.Raise(() => options.ErrorCallback?.Invoke(outcome.FailureMessage));
            }
        });
    }

    public void Show(string placementId, UnityBannerShowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        placementId ??= "";
        network.Post(() =>
        {
            if (!_loaded.Contains(placementId))
            {
                network.Say(LogSeverity.Warning, $"the banner of placement '{placementId}' is not loaded; nothing is shown");
                return;
            }
            // Showing the placement already on screen changes nothing: the first call's options
            // stay in use and the new ShowCallback is not raised.
            if (_current is { } c && c.PlacementId == placementId) return;
            // Must precede the assignment of the new banner, because takedown works on whatever is
            // current and clears it.
            TakeDownCurrent();
            var profile = network.Profile(placementId, AdFormat.Banner);
            var overlay = new BannerOverlay(network.Screen, network.Theme, placementId, BannerDimensions.Standard, SlotOf(_position), profile.Viewer,
                clicked: () => network.Post(() => Clicked(placementId, options, profile.Viewer)));
            _current = (placementId, overlay, options);
            network.Screen.Show(overlay, OverlayBand.Banner);
            network.Book.Showing(placementId, AdFormat.Banner);
            network.Raise(() => options.ShowCallback?.Invoke());
        });
    }

    /// <summary>
    /// Without destroy, loaded placements stay loaded and can be shown again. With it, every loaded
    /// placement goes idle, not just the visible one: with A on screen and B loaded, both need a
    /// new Load.
    /// </summary>
    public void Hide(bool destroy)
    {
        network.Post(() =>
        {
            TakeDownCurrent();
            if (!destroy) return;
            foreach (var id in _loaded) network.Book.Set(id, AdFormat.Banner, AdUnitState.Idle);
            _loaded.Clear();
        });
    }

    /// <summary>Under the network's lock.</summary>
    internal bool IsLoaded(string placementId) => _loaded.Contains(placementId);

    private void TakeDownCurrent()
    {
        if (_current is not { } c) return;
        _current = null;
        network.Screen.TakeDown(c.Overlay);
        network.Book.Set(c.PlacementId, AdFormat.Banner, _loaded.Contains(c.PlacementId) ? AdUnitState.Loaded : AdUnitState.Idle);
        network.Raise(() => c.Options.HideCallback?.Invoke());
    }

    private void Clicked(string placementId, UnityBannerShowOptions options, Settings.ViewerScript viewer)
    {
        // The click arrives through a queued step, so its banner may have been hidden or replaced
        // meanwhile; such a click is dropped.
        if (_current is not { } c || c.PlacementId != placementId) return;
        network.Raise(() => options.ClickCallback?.Invoke());
        network.OpenLandingPage(placementId, viewer, static () => { });
    }

    /// <summary>
    /// BottomCenter and undefined values take the last arm, the bottom edge with the slot's default
    /// alignment.
    /// </summary>
    private static BannerSlot SlotOf(UnityBannerPosition position) => position switch
    {
        UnityBannerPosition.TopLeft => new(BannerEdge.Top, BannerAlign.Left),
        UnityBannerPosition.TopCenter => new(BannerEdge.Top),
        UnityBannerPosition.TopRight => new(BannerEdge.Top, BannerAlign.Right),
        UnityBannerPosition.BottomLeft => new(BannerEdge.Bottom, BannerAlign.Left),
        UnityBannerPosition.BottomRight => new(BannerEdge.Bottom, BannerAlign.Right),
        UnityBannerPosition.Center => new(BannerEdge.Middle),
        _ => new(BannerEdge.Bottom),
    };
}
