using Platform.Timing;

namespace Platform.FrameLoop;

/// <summary>
/// Runs an engine with no window: a fixed frame time, a simulated clock that moves with the
/// frames, input from a script. The same scene, seed and script give the same frames, as fast as
/// the machine goes: the test bed and the tools' host. Its engine is the current one on the
/// thread that steps it, as every frame an engine runs makes it.
/// </summary>
public sealed class HeadlessHost(Engine engine, SimulatedClock? clock = null, float frameSeconds = 1f / 60f)
{
    public Engine Engine { get; } = engine;

    public float FrameSeconds { get; } = frameSeconds;

    public long Frame => Engine.Time.FrameCount;

    /// <summary>
    /// Whether each frame ends only once the callbacks the outside world raised in it have run, so
    /// whoever looks between frames sees them (the test kit). Off, a frame is as in a window: the
    /// next one collects them, first thing. The frames and the game are the same either way.
    /// </summary>
    public bool SettleEachFrame { get; set; }

    /// <summary>
    /// The sounds the game asked for (a headless run has no audio device): what tests check
    /// instead of listening.
    /// </summary>
    public Audio.SoundRequestLog Sounds => Engine.Audio.Requests;

    /// <summary>Runs one frame, moving the simulated clock first.</summary>
    public void Step()
    {
        clock?.Advance(FrameSeconds);
        Engine.RunFrame(FrameSeconds);
        if (SettleEachFrame) Engine.SettleOutsideWorld();
    }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer if the game quits or <paramref name="stop"/> is signalled (between two frames).</summary>
    public void Run(long frames, CancellationToken stop = default)
    {
        for (long i = 0; i < frames && !Engine.QuitRequested && !stop.IsCancellationRequested; i++) Step();
    }

    public void RunSeconds(double seconds) => Run((long)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, long maxFrames = 60 * 60)
    {
        for (long i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return condition();
            Step();
        }
        return condition();
    }
}
