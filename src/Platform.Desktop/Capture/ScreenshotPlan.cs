using Platform.FrameLoop;

namespace Platform.Desktop.Capture;

/// <summary>Which drawn frames to save, and where: numbered frames as they are drawn, and the last one at exit.</summary>
internal sealed class ScreenshotPlan
{
    private readonly List<ScreenshotRequest> _pending;

    public ScreenshotPlan(IReadOnlyList<ScreenshotRequest> atFrames, string? atExit)
    {
        foreach (var r in atFrames)
        {
            if (r.Frame < 1) throw new ArgumentException($"screenshot frame {r.Frame}: frames count from 1", nameof(atFrames));
            if (string.IsNullOrWhiteSpace(r.Path)) throw new ArgumentException($"screenshot of frame {r.Frame} has no file name", nameof(atFrames));
        }
        _pending = [.. atFrames.OrderBy(r => r.Frame)];
        AtExit = atExit;
    }

    public string? AtExit { get; }

    /// <summary>Frames asked for that have not been saved: they were never drawn when the run ends early.</summary>
    public IReadOnlyList<ScreenshotRequest> Pending => _pending;

    public bool Any => _pending.Count > 0 || AtExit is not null;

    /// <summary>True when some file wants <paramref name="frame"/>.</summary>
    public bool Wants(long frame)
    {
        foreach (var r in _pending)
            if (r.Frame == frame) return true;
        return false;
    }

    /// <summary>Takes the paths that want <paramref name="frame"/>; each is handed out once.</summary>
    public List<string> Take(long frame)
    {
        var paths = new List<string>();
        for (int i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Frame == frame)
            {
                paths.Insert(0, _pending[i].Path);
                _pending.RemoveAt(i);
            }
        return paths;
    }
}
