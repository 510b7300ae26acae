namespace Platform.FrameLoop;

/// <summary>Time as the frame loop sees it.</summary>
public sealed class FrameTime
{
    private float _frameDelta;

    /// <summary>Seconds of the current frame; inside a physics step, the fixed step length.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Seconds of the current frame, also inside a physics step.</summary>
    public float FrameDeltaTime => _frameDelta;

    /// <summary>Seconds since the engine started running frames.</summary>
    public double TotalTime { get; private set; }

    /// <summary>
    /// Seconds the game has been played: frame time, less the frames it held still under an
    /// overlay that pauses it (a full-screen ad). Scheduled calls and frame tasks wait on it.
    /// </summary>
    public double PlayTime { get; private set; }

    /// <summary>True in a frame in which the game holds still under an overlay that pauses it.</summary>
    public bool Paused { get; private set; }

    /// <summary>The number of the current frame, from 1.</summary>
    public long FrameCount { get; private set; }

    public float FixedDeltaTime { get; internal set; } = 0.02f;

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Fixed steps run since the engine started: benchmarks step a bare world as often.</summary>
    internal long FixedStepCount { get; set; }

    internal void BeginFrame(float delta, bool paused = false)
    {
        _frameDelta = delta;
        TotalTime += delta;
        Paused = paused;
        if (!paused) PlayTime += delta;
        FrameCount++;
    }
}
