using OutsideWorld.Ads.Settings;

namespace OutsideWorld.Ads.Overlays;

/// <summary>
/// The life of one full-screen ad on screen, in the ad's own time: its video's progress, when
/// its close button appears, and — when no player is there — what the stand-in viewer does.
/// Time stands still while <see cref="Paused"/> (the player is on the advertiser's page).
/// </summary>
internal sealed class FullScreenPlayback
{
    private const double Tolerance = 1e-6;

    private readonly ViewerScript _viewer;
    private readonly PlaybackHooks _hooks;
    private bool _endReported;
    private bool _viewerClicked;

    /// <param name="hasVideo">Whether the ad is a video; a video of length 0 ends at its first update.</param>
    public FullScreenPlayback(bool hasVideo, double videoSeconds, double closeButtonSeconds, ViewerScript viewer, PlaybackHooks hooks)
    {
        HasVideo = hasVideo;
        VideoSeconds = hasVideo ? videoSeconds : 0;
        CloseButtonSeconds = closeButtonSeconds;
        _viewer = viewer;
        _hooks = hooks;
    }

    public bool HasVideo { get; }

    public double VideoSeconds { get; }

    public double CloseButtonSeconds { get; }

    /// <summary>Seconds the ad has been up, pauses left out.</summary>
    public double Elapsed { get; private set; }

    public bool Paused { get; set; }

    public bool IsClosed { get; private set; }

    /// <summary>The video has run to its end (a still ad has none to run).</summary>
    public bool VideoOver => !HasVideo || _endReported;

    /// <summary>The video's progress from 0 to 1.</summary>
    public double Progress => !HasVideo || VideoSeconds <= 0 ? (VideoOver ? 1 : 0) : Math.Min(1, Elapsed / VideoSeconds);

    public double SecondsLeft => Math.Max(0, VideoSeconds - Elapsed);

    public bool CloseButtonShown => Elapsed + Tolerance >= CloseButtonSeconds;

    public double SecondsToCloseButton => Math.Max(0, CloseButtonSeconds - Elapsed);

    /// <param name="viewerActs">Whether the stand-in viewer acts (no player is there).</param>
    public void Advance(double seconds, bool viewerActs)
    {
        if (IsClosed || Paused) return;
        Elapsed += seconds;
        if (HasVideo && !_endReported && Elapsed + Tolerance >= VideoSeconds)
        {
            _endReported = true;
            _hooks.VideoEnded();
        }
        if (viewerActs) ActAsViewer();
    }

    /// <summary>The close button was pressed; ignored until it shows.</summary>
    public bool Close()
    {
        if (IsClosed || !CloseButtonShown) return false;
        IsClosed = true;
        _hooks.Closed(VideoOver);
        return true;
    }

    /// <summary>The ad's body was clicked: the player leaves for the advertiser's page, and the ad waits until the network resumes it.</summary>
    public void Click()
    {
        if (IsClosed || Paused) return;
        Paused = true;
        _hooks.Clicked();
    }

    private void ActAsViewer()
    {
        if (_viewer.ClickSeconds is { } click && !_viewerClicked && Elapsed + Tolerance >= click)
        {
            _viewerClicked = true;
            Click();
            if (Paused) return;
        }
        if (_viewer.CloseEarlySeconds is { } early && Elapsed + Tolerance >= Math.Max(early, CloseButtonSeconds))
        {
            Close();
            return;
        }
        double closable = Math.Max(CloseButtonSeconds, VideoSeconds);
        if (VideoOver && Elapsed + Tolerance >= closable + _viewer.AutoCloseSeconds) Close();
    }
}
