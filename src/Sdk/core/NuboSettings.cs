using Platform.FrameLoop;

namespace Nubo;

/// <summary>The app settings the SDK reads, for the start-up check of the app settings.</summary>
public static class NuboSettings
{
    public static IReadOnlyList<AppSettingRule> Rules { get; } =
    [
        // A remote configuration is only fetched the way the settings say: with a malformed pin or
        // http switch it is not fetched at all, never over a connection less checked than asked.
        AppSettingRule.WebAddress(RemoteConfigEndpoint.BaseAddressSetting, "https://127.0.0.1:5443") with
        {
            WithoutIt = "the remote configuration is off for this run, the stored or shipped configuration is used",
            Requires = [EngineSettingRules.PinnedCertificateSha256, EngineSettingRules.AllowPlainHttpToLoopback],
        },
        AppSettingRule.MailAddress(NuboAbout.SETTING_FEEDBACK_ADDRESS) with { WithoutIt = "the About panel's feedback button sends nothing" },
        AppSettingRule.WebAddress(NuboAbout.SETTING_PRIVACY_URL, "https://example.com/privacy") with { WithoutIt = "the About panel's privacy button opens nothing" },
    ];
}
