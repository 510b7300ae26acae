/*
 * Checks how app settings are loaded from a JSON file, overlaid with command-line overrides and
 * held against a set of rules. The Load helper writes the file and passes the shared rules and
 * log, and the tests compare the resulting dictionary and the exact log lines. A malformed value
 * is an error and takes the settings that require it along; an unknown key is only a warning.
 * Without rules nothing is checked.
 */
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Testing;

namespace Platform.Tests.FrameLoop;

/// <summary>The app settings as read at start-up: the file, the overrides on top, and the check of both against the rules.</summary>
public sealed class AppSettingsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>The engine's rules and one that rests on the pin and the http switch, as the remote configuration does.</summary>
    private static readonly AppSettingRule[] Rules =
    [
        .. EngineSettingRules.All,
        AppSettingRule.WebAddress("configServer", "https://127.0.0.1:5443") with
        {
            WithoutIt = "the remote configuration is off",
            Requires = [EngineSettingRules.PinnedCertificateSha256, EngineSettingRules.AllowPlainHttpToLoopback],
        },
        AppSettingRule.MailAddress("feedbackAddress"),
    ];

    private Dictionary<string, string> Load(string fileText, params (string Key, string Value)[] overrides)
    {
        string path = _temp.Write("appsettings.json", fileText);
        return AppSettings.Load(path, overrides.ToDictionary(o => o.Key, o => o.Value), _log, Rules);
    }

    /// <summary>
    /// Keeps the order in which the lines were logged, so comparisons with it check order as well
    /// as text.
    /// </summary>
    private string[] Lines(LogSeverity severity) => [.. _log.Lines.Where(l => l.Severity == severity).Select(l => l.Line)];

    /// <summary>
    /// 32 pairs, which makes the 64 hex digits the rule asks for; the colons do not count.
    /// </summary>
    private const string Pin = "2C:F6:84:AB:00:11:22:33:44:55:66:77:88:99:AA:BB:CC:DD:EE:FF:00:11:22:33:44:55:66:77:88:99:43:BF";

    [Fact]
    public void Good_settings_are_read_as_text_with_the_overrides_on_top_and_nothing_is_said()
    {
        // The file's configServer and http switch are both replaced by overrides, so the values
        // checked below can only come from those.
        var settings = Load($$"""{ "packageName": "com.tinyforge.cubeknockout", "allowPlainHttpToLoopback": false, "pinnedCertificateSha256": "{{Pin}}", "configServer": "" }""",
            ("configServer", "https://127.0.0.1:5443"), ("allowPlainHttpToLoopback", "TRUE"));

        Assert.Equal("https://127.0.0.1:5443", settings["configServer"]);
        // The rule accepts any letter case, but the value is kept as it was written and not
        // normalised.
        Assert.Equal("TRUE", settings["allowPlainHttpToLoopback"]);
        Assert.Equal(Pin, settings["pinnedCertificateSha256"]);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Each case holds the key, the bad value, the whole error line and the keys that must be gone.
    /// A bad pin or http switch also removes configServer, whose rule requires both; the reverse
    /// does not hold, so a bad configServer goes alone. Pin + "00" has 66 digits and fails for
    /// length.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Malformed => new()
    {
        {
            "pinnedCertificateSha256", "zz",
            "app setting 'pinnedCertificateSha256' (from --setting): 'zz' is not a SHA-256 fingerprint (64 hex digits; ':' and blanks allowed); ignored, and so is 'configServer': the remote configuration is off",
            ["pinnedCertificateSha256", "configServer"]
        },
        {
            "pinnedCertificateSha256", Pin + "00",
            "app setting 'pinnedCertificateSha256' (from --setting): '" + Pin + "00' is not a SHA-256 fingerprint (64 hex digits; ':' and blanks allowed); ignored, and so is 'configServer': the remote configuration is off",
            ["pinnedCertificateSha256", "configServer"]
        },
        {
            "allowPlainHttpToLoopback", "yes",
            "app setting 'allowPlainHttpToLoopback' (from --setting): 'yes' is not true or false; ignored, and so is 'configServer': the remote configuration is off",
            ["allowPlainHttpToLoopback", "configServer"]
        },
        {
            "configServer", "127.0.0.1:5443",
            "app setting 'configServer' (from --setting): '127.0.0.1:5443' is not an absolute https:// address such as https://127.0.0.1:5443; ignored, the remote configuration is off",
            ["configServer"]
        },
        {
            "packageName", "cube knockout",
            "app setting 'packageName' (from --setting): 'cube knockout' is not a package name such as com.example.game; ignored, com.example.game is reported",
            ["packageName"]
        },
        {
            "feedbackAddress", "feedback",
            "app setting 'feedbackAddress' (from --setting): 'feedback' is not a mail address such as feedback@example.com; ignored, the default is used",
            ["feedbackAddress"]
        },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_value_is_one_error_line_naming_the_key_and_the_setting_and_what_rests_on_it_go(string key, string value, string line, string[] gone)
    {
        // The file holds good values for configServer and packageName. When the override for one
        // of them is bad, the key is dropped altogether; the file's value does not come back in
        // its place.
        var settings = Load("""{ "configServer": "https://127.0.0.1:5443", "packageName": "com.example.game" }""", (key, value));

        Assert.Equal([line], Lines(LogSeverity.Error));
        Assert.All(gone, k => Assert.False(settings.ContainsKey(k), k + " is still set"));
        // Settings that do not rest on the bad one must survive, which packageName shows in every
        // case but its own.
        if (!gone.Contains("packageName")) Assert.Equal("com.example.game", settings["packageName"]);
    }

    [Fact]
    public void An_unknown_key_is_a_warning_with_a_suggestion_from_the_file_or_the_command_line()
    {
        var settings = Load("""{ "configSever": "https://127.0.0.1:5443", "colour": "red" }""", ("pinnedCertificateSha", Pin));

        // Keys from the file are reported before those from the command line. "colour" resembles
        // no known key, so its line carries no suggestion.
        Assert.Equal(
            [
                "app setting 'configSever' (from appsettings.json) is not one the game reads (did you mean 'configServer'?); ignored",
                "app setting 'colour' (from appsettings.json) is not one the game reads; ignored",
                "app setting 'pinnedCertificateSha' (from --setting) is not one the game reads (did you mean 'pinnedCertificateSha256'?); ignored",
            ],
            Lines(LogSeverity.Warning));
        // An unknown key is dropped even when its value would have been well formed under the
        // suggested name.
        Assert.Empty(settings);
        Assert.Empty(Lines(LogSeverity.Error));
    }

    [Fact]
    public void Without_rules_every_key_is_taken_as_it_is()
    {
        string path = _temp.Write("appsettings.json", """{ "anything": 3, "pinnedCertificateSha256": "zz" }""");

        // With no rules passed, "zz" is accepted as a pin and the JSON number 3 arrives as the
        // text "3".
        var settings = AppSettings.Load(path, new Dictionary<string, string>(), _log);

        Assert.Equal(("3", "zz"), (settings["anything"], settings["pinnedCertificateSha256"]));
        Assert.Empty(_log.Lines);
    }
}
