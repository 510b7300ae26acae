namespace Platform.Native;

/// <summary>The system clipboard's text. The window supplies the real one; headless runs keep it in memory.</summary>
public interface IClipboard
{
    /// <summary>Replaces the clipboard's text.</summary>
    void SetText(string text);

    /// <summary>The clipboard's text; null when it holds none.</summary>
    string? GetText();
}

/// <summary>A clipboard of its own, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private readonly object _gate = new();
    private string? _text;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            _text = text;
        }
    }

    public string? GetText()
    {
        lock (_gate)
        {
            return _text;
        }
    }
}
