namespace Nubo;

/// <summary>Where a configuration the SDK started with came from.</summary>
public enum NuboConfigSource
{
    /// <summary>The SDK has not started, or found no configuration at all.</summary>
    None,

    /// <summary>The file shipped among the streaming assets.</summary>
    Shipped,

    /// <summary>The copy stored from the configuration server at an earlier launch.</summary>
    Stored,
}
