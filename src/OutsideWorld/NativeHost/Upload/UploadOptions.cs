namespace OutsideWorld.NativeHost.Upload;

/// <summary>When and how much the analytics upload sends: the game's defaults, shorter in tests.</summary>
public sealed record UploadOptions
{
    /// <summary>After the host starts, before the first look at the file: the game's start goes first.</summary>
    public TimeSpan StartDelay { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>After a new event, so that the events of a moment go in one batch.</summary>
    public TimeSpan Gather { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>With no new event, the file is looked at again after this long anyway (another run may have written it).</summary>
    public TimeSpan Idle { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>The wait after the first failed attempt; it doubles with every further one.</summary>
    public TimeSpan RetryFirst { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between attempts.</summary>
    public TimeSpan RetryCap { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>At most this many events a batch (the server takes far more; a small batch is quick to send again).</summary>
    public int BatchEvents { get; init; } = 500;

    /// <summary>How long the host's end waits for a batch in flight; a batch cut off is sent again next time.</summary>
    public TimeSpan StopWait { get; init; } = TimeSpan.FromSeconds(2);
}
