namespace Platform.Os;

/// <summary>Opens a web or mail address outside the game, e.g. a store page or a privacy policy.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed on; false when refused by <see cref="UrlPolicy"/> or it could not be opened.</summary>
    bool Open(string url);
}
