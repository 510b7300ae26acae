using System.Text;

namespace Platform.Web;

/// <summary>Named text fields sent as an HTML form would send them, in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    /// <summary>The fields in the order they were added; a name may repeat.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new KeyValuePair<string, string>(name, value));
    }

    /// <summary>
    /// The fields as <c>application/x-www-form-urlencoded</c>: UTF-8, percent-escaped except
    /// for the unreserved characters, spaces as '+', pairs joined by '&amp;'.
    /// </summary>
    public string Encode()
    {
        var text = new StringBuilder();
        foreach (var field in _fields)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }
            text.Append(Escape(field.Key)).Append('=').Append(Escape(field.Value));
        }
        return text.ToString();
    }

    // EscapeDataString leaves only A-Z a-z 0-9 - _ . ~ as they are, so every '+' in the
    // input is already %2B and turning %20 into '+' cannot be confused with it.
    private static string Escape(string value) => Uri.EscapeDataString(value).Replace("%20", "+", StringComparison.Ordinal);
}
