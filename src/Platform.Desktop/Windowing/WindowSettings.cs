using Platform.Desktop.Capture;

namespace Platform.Desktop.Windowing;

/// <summary>How the window runs: its title and size, when it stops, what it saves, how it keeps time.</summary>
internal sealed record WindowSettings
{
    public string Title { get; init; } = "Game";

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>Quit after this many frames.</summary>
    public long? Frames { get; init; }

    public ScreenshotPlan Screenshots { get; init; } = new([], null);

    /// <summary>
    /// Seconds every frame advances the game by; null measures real time. Offscreen runs use a
    /// fixed step, as nobody watches them and a screenshot of frame N should show the same moment
    /// on a fast machine and a slow one.
    /// </summary>
    public float? FixedFrameSeconds { get; init; }

    /// <summary>A clock that moves with the frames (a recorded or replayed session); the window advances it by each frame's time.</summary>
    public Platform.Timing.SimulatedClock? FrameClock { get; init; }

    /// <summary>Hold the frame rate to <see cref="FramesPerSecond"/>; off for offscreen runs, which go as fast as they can.</summary>
    public bool PaceFrames { get; init; } = true;

    public double FramesPerSecond { get; init; } = 60;

    /// <summary>The longest frame the game is told about: after a stall it moves on by this much, not by the whole stall.</summary>
    public float MaxFrameSeconds { get; init; } = 0.1f;

    /// <summary>Ends the run at the next update, even in the background (Ctrl+C, SIGTERM): the window closes as if closed.</summary>
    public CancellationToken Stop { get; init; }

    /// <summary>Multisampling of the frame (0 for none).</summary>
    public int MultiSampleCount { get; init; } = 4;

    /// <summary>Why this window plays no sound (an offscreen run, a mix recorded to a file); absent opens the audio device.</summary>
    public string? SilentBecause { get; init; }

    /// <summary>Opens the audio device; MonoGame's when absent (tests give one of their own).</summary>
    public Func<Audio.IAudioStream>? OpenAudio { get; init; }
}
