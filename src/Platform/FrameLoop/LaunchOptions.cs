namespace Platform.FrameLoop;

/// <summary>A frame to save as a picture.</summary>
public readonly record struct ScreenshotRequest(long Frame, string Path);

/// <summary>How a host was asked to run the game (the executable reads it from its command line).</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public bool Offscreen { get; init; }
    public bool Headless { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public IReadOnlyList<ScreenshotRequest> ScreenshotsAt { get; init; } = [];
    public string? Input { get; init; }
    public string? Record { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    public string? Lang { get; init; }
    /// <summary>Every log line on the console, not only warnings and errors.</summary>
    public bool Verbose { get; init; }
    /// <summary>Remove the configurations stored from the configuration server before the SDK starts.</summary>
    public bool ResetConfig { get; init; }
    /// <summary>Start with everything muted (a key unmutes); the stored levels stay as they are.</summary>
    public bool Mute { get; init; }
    /// <summary>Record the mix to this WAV file, in step with the frames, instead of playing it.</summary>
    public string? RecordAudio { get; init; }
    public int WindowWidth { get; init; } = 540;
    public int WindowHeight { get; init; } = 960;
    /// <summary>App settings given as key=value, over those of appsettings.json.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}
