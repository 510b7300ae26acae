namespace OutsideWorld.Ads.Settings;

/// <summary>Where a simulated network raises its callbacks.</summary>
public enum CallbackThread
{
    /// <summary>On a thread-pool thread, as the real client libraries do; the frame waits for the batch to finish.</summary>
    Worker,

    /// <summary>On the frame-loop thread itself, for comparing behaviour.</summary>
    Frame,
}
