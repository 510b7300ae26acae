namespace Platform.Device;

/// <summary>The player's language as far as the game cares.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    /// <summary>Chinese without a script or region that tells which.</summary>
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Other,
}
