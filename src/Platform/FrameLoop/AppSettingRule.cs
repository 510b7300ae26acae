using System.Text.RegularExpressions;

namespace Platform.FrameLoop;

/// <summary>
/// One app setting the program reads: its key, what a value must look like, and what the program
/// does without it. An empty value is always allowed: it means "not set".
/// </summary>
/// <param name="Key">The setting's key, exactly as <c>appsettings.json</c> and <c>--setting</c> give it.</param>
/// <param name="Expected">What a good value is, for the error line ("true or false").</param>
/// <param name="IsValid">Whether a non-empty value is usable.</param>
public sealed record AppSettingRule(string Key, string Expected, Func<string, bool> IsValid)
{
    /// <summary>What happens when the setting is left out, for the error line.</summary>
    public string WithoutIt { get; init; } = "the default is used";

    /// <summary>
    /// Settings this one's meaning rests on: when one of them is malformed, this one is turned off
    /// too (a connection that was to be pinned is not made unpinned).
    /// </summary>
    public IReadOnlyList<string> Requires { get; init; } = [];

    /// <summary>A value that is true or false (any letter case); a JSON boolean reads so.</summary>
    public static AppSettingRule Boolean(string key) =>
        new(key, "true or false", v => v.Equals("true", StringComparison.OrdinalIgnoreCase) || v.Equals("false", StringComparison.OrdinalIgnoreCase)) { WithoutIt = "false is used" };

    /// <summary>Any text.</summary>
    public static AppSettingRule Text(string key) => new(key, "a text", _ => true);

    /// <summary>An absolute http or https address.</summary>
    public static AppSettingRule WebAddress(string key, string example) =>
        new(key, $"an absolute https:// address such as {example}", IsWebAddress);

    /// <summary>A SHA-256 fingerprint: 64 hex digits, ':' and blanks between them allowed.</summary>
    public static AppSettingRule Sha256(string key) =>
        new(key, "a SHA-256 fingerprint (64 hex digits; ':' and blanks allowed)", v =>
        {
            string hex = string.Concat(v.Where(c => c != ':' && !char.IsWhiteSpace(c)));
            return hex.Length == 64 && hex.All(char.IsAsciiHexDigit);
        });

    /// <summary>A mail address: one '@' with text on both sides and no blanks.</summary>
    public static AppSettingRule MailAddress(string key) =>
        new(key, "a mail address such as feedback@example.com", v => MailPattern().IsMatch(v));

    private static bool IsWebAddress(string value) =>
        Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && uri.Host.Length > 0;

    private static Regex MailPattern() => new(@"^[^@\s]+@[^@\s]+$", RegexOptions.CultureInvariant);
}

/// <summary>The settings the engine itself reads.</summary>
public static class EngineSettingRules
{
    /// <summary>"allowPlainHttpToLoopback": plain http to this machine, for development.</summary>
    public const string AllowPlainHttpToLoopback = "allowPlainHttpToLoopback";

    /// <summary>"pinnedCertificateSha256": the one server certificate trusted although it chains to no trusted root.</summary>
    public const string PinnedCertificateSha256 = "pinnedCertificateSha256";

    public static IReadOnlyList<AppSettingRule> All { get; } =
    [
        new(AppSettings.PackageName, "a package name such as com.example.game", v => PackagePattern().IsMatch(v)) { WithoutIt = "com.example.game is reported" },
        AppSettingRule.Text(AppSettings.Version) with { WithoutIt = "1.0.0 is reported" },
        AppSettingRule.Boolean(AllowPlainHttpToLoopback) with { WithoutIt = "plain http is refused" },
        AppSettingRule.Sha256(PinnedCertificateSha256) with { WithoutIt = "no certificate is pinned" },
    ];

    private static Regex PackagePattern() => new(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant);
}
