namespace OutsideWorld.NativeHost;

/// <summary>Builds the <c>mailto:</c> address that opens a mail composer.</summary>
public static class MailtoAddress
{
    // Characters that would end the address, start a query or header field, or list more recipients.
    private const string NotInAnAddress = "?&#%,;:<>\"()[]\\/";

    /// <summary>
    /// <c>mailto:</c> + address, then <c>subject=</c> and <c>body=</c> query parts, each
    /// percent-encoded; an absent or empty part is left out, an absent address too (the
    /// composer then opens without a recipient). Line breaks in the body become CR LF, as mail
    /// expects; in the subject, a header, they become blanks.
    /// </summary>
    /// <param name="problem">Why there is no address: <paramref name="address"/> is not one plain mail address.</param>
    public static bool TryBuild(string? address, string? subject, string? body, out string url, out string problem)
    {
        url = "";
        if (!string.IsNullOrEmpty(address) && !IsPlainAddress(address))
        {
            // Refused rather than encoded: what the game was given as one recipient must not add fields or recipients.
            problem = $"'{address}' is not one plain mail address";
            return false;
        }
        var parts = new List<string>(2);
        if (!string.IsNullOrEmpty(subject))
        {
            parts.Add("subject=" + Uri.EscapeDataString(subject.ReplaceLineEndings(" ")));
        }
        if (!string.IsNullOrEmpty(body))
        {
            parts.Add("body=" + Uri.EscapeDataString(body.ReplaceLineEndings("\r\n")));
        }
        url = "mailto:" + address + (parts.Count == 0 ? "" : "?" + string.Join('&', parts));
        problem = "";
        return true;
    }

    /// <summary>local@domain with one '@', no blanks or control characters, nothing that means something in a URL.</summary>
    private static bool IsPlainAddress(string address)
    {
        int at = address.IndexOf('@');
        if (at <= 0 || at == address.Length - 1 || address.IndexOf('@', at + 1) >= 0) return false;
        foreach (char c in address)
        {
            if (c <= ' ' || c == '\u007f' || char.IsWhiteSpace(c) || NotInAnAddress.Contains(c)) return false;
        }
        return true;
    }
}
