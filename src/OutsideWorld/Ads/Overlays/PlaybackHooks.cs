namespace OutsideWorld.Ads.Overlays;

/// <summary>What a shown ad tells its network. Called on the frame thread, from the overlay's pointer or update.</summary>
internal sealed class PlaybackHooks
{
    /// <summary>The ad's body was clicked.</summary>
    public Action Clicked { get; init; } = static () => { };

    /// <summary>The video ran to its end.</summary>
    public Action VideoEnded { get; init; } = static () => { };

    /// <summary>The ad was closed; the flag says whether its video had run to its end.</summary>
    public Action<bool> Closed { get; init; } = static _ => { };
}
