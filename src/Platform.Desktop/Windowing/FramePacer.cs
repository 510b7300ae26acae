using System.Diagnostics;

namespace Platform.Desktop.Windowing;

/// <summary>
/// Holds the window to a steady frame rate: each frame starts one period after the last,
/// sleeping most of the wait and spinning the last moment for precision. A frame that runs late
/// starts the next period from now, so a slow frame is not followed by a burst.
/// </summary>
internal sealed class FramePacer(double framesPerSecond)
{
    private readonly double _period = 1.0 / framesPerSecond;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    public double Period => _period;

    /// <summary>Waits for the start of the next frame.</summary>
    public void WaitForNextFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _next)
        {
            double wait = _next - now;
#pragma warning disable RS0030 // Sleeping between frames is this class's job: it runs after a frame, never inside one.
            if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
#pragma warning restore RS0030
            while (_clock.Elapsed.TotalSeconds < _next) Thread.SpinWait(64);
            now = _next;
        }
        _next = now - _next > _period ? now + _period : _next + _period;
    }
}
