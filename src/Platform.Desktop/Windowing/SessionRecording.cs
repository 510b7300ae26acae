using Platform.FrameLoop;
using Platform.Input;
using Platform.Logging;

namespace Platform.Desktop.Windowing;

/// <summary>
/// A play session being recorded (<c>--record FILE</c>): everything the input source does, with
/// what a replay needs to see the same frames — the seed, the start scene, the screen size, the
/// start time of the frame clock and whether a player handled the ads. The window and the
/// headless host record alike, so a session recorded in one replays in the other.
/// </summary>
public sealed class SessionRecording
{
    private readonly RecordingInputSource _recorder;

    private SessionRecording(RecordingInputSource recorder, string path)
    {
        _recorder = recorder;
        Path = path;
    }

    /// <summary>Where the timeline is written.</summary>
    public string Path { get; }

    /// <summary>
    /// Starts recording what <paramref name="live"/> (or no input at all) feeds the engine, and
    /// makes the recorder the engine's input source. Call it once the first scene is loaded and
    /// the ad networks know whether a player is present, just before the first frame.
    /// </summary>
    public static SessionRecording Start(EngineBundle bundle, IInputSource? live, string path, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(path);
        var engine = bundle.Engine;
        var recorder = new RecordingInputSource(live ?? NoInput.Instance, new InputTimeline
        {
            Seed = bundle.Seed,
            Scene = engine.Scenes.ActiveSceneName,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            StartTime = engine.Clock.Now,
            PlayerPresent = engine.Ads.PlayerPresent,
        });
        engine.InputSource = recorder;
        return new SessionRecording(recorder, path);
    }

    /// <summary>The session so far, as the timeline a replay reads.</summary>
    public InputTimeline Timeline => _recorder.ToTimeline();

    /// <summary>Writes the timeline; a failure is one error line. False when it was not written.</summary>
    public bool Save(ILog log)
    {
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(Path, Timeline.ToJson());
            log.Write(LogSeverity.Info, $"Input recorded to {System.IO.Path.GetFullPath(Path)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogSeverity.Error, $"Input recording not written to '{Path}': {e.Message}");
            return false;
        }
    }

    /// <summary>A session without a script or devices (headless): the recording still holds its header.</summary>
    private sealed class NoInput : IInputSource
    {
        public static readonly NoInput Instance = new();

        public void Poll(InputState state, long frame)
        {
        }
    }
}
