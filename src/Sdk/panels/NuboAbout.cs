using Platform.Behaviours;
using Platform.FrameLoop;
using Platform.UI;

namespace Nubo;

/// <summary>
/// Drives an About panel: the app's localized name and its version, a privacy-policy link, a
/// feedback mail and a close button. The share button carries its own <see cref="NuboShare"/>.
/// </summary>
/// <remarks>
/// The start step runs once in the object's life (the platform starts a behaviour once), when
/// the panel is first shown: closing the panel and opening it again binds nothing twice.
/// The feedback address is the app setting "feedbackAddress". The privacy address is
/// <c>m_privacy</c> as the scene or <see cref="setAboutParam"/> sets it; when neither has set
/// one by the start step, the app setting "privacyUrl" stands in for the scene's value.
/// </remarks>
public class NuboAbout : Behaviour
{
    public const string TAG = "NuboAbout";

    /// <summary>The app setting holding the address feedback mails go to.</summary>
    public const string SETTING_FEEDBACK_ADDRESS = "feedbackAddress";

    /// <summary>The app setting holding the privacy policy address used when the scene sets none.</summary>
    public const string SETTING_PRIVACY_URL = "privacyUrl";

    public const string STRING_APPNAME = "appname";
    public const string STRING_PRIVACY = "Privacy";
    public const string STRING_FEEDBACK = "Feedback";

    /// <summary>The panel's share button; carries a <see cref="NuboShare"/>.</summary>
    public UiButton? shareButton;

    /// <summary>Opens the privacy policy; its label is a <see cref="TextLabel"/> among its children.</summary>
    public UiButton? privacyButton;

    /// <summary>Starts the feedback mail; its label is a <see cref="TextLabel"/> among its children.</summary>
    public UiButton? feedbackButton;

    /// <summary>Hides the panel.</summary>
    public UiButton? closeButton;

    /// <summary>Shows the app's name.</summary>
    public TextLabel? appNameText;

    /// <summary>Shows the app's version.</summary>
    public TextLabel? appVersionText;

    /// <summary>Address of the privacy policy page; absent unless set by the scene, the "privacyUrl" setting or <see cref="setAboutParam"/>.</summary>
    public string? m_privacy;

    /// <summary>The last argument of <see cref="setAboutParam"/>; stored only.</summary>
    public string? m_bbs;

    /// <summary>Fills the texts and binds the privacy, feedback and close buttons.</summary>
    protected override void OnStart()
    {
        if (appNameText is not null) appNameText.Text = NUBOLocalization.getString(STRING_APPNAME);
        if (appVersionText is not null) appVersionText.Text = Engine.Device.Version;
        if (privacyButton?.Label is { } privacyLabel) privacyLabel.Text = NUBOLocalization.getString(STRING_PRIVACY);
        if (feedbackButton?.Label is { } feedbackLabel) feedbackLabel.Text = NUBOLocalization.getString(STRING_FEEDBACK);

        privacyButton?.AddClickHandler(onPrivacyClicked);
        feedbackButton?.AddClickHandler(onFeedbackClicked);
        closeButton?.AddClickHandler(onCloseClicked);

        if (NUBOUtil.isNullorEmptyString(m_privacy)) m_privacy = Setting(SETTING_PRIVACY_URL);

        string missing = string.Join(", ", new (string Name, object? Value)[]
        {
            (nameof(shareButton), shareButton), (nameof(privacyButton), privacyButton), (nameof(feedbackButton), feedbackButton),
            (nameof(closeButton), closeButton), (nameof(appNameText), appNameText), (nameof(appVersionText), appVersionText),
        }.Where(f => f.Value is null).Select(f => f.Name));
        if (missing.Length > 0) NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_WARNING, TAG, "panel '" + SceneObject.Name + "' has no " + missing);
    }

    /// <summary>
    /// Configures the panel. A present subject sets both share texts (the body even when absent);
    /// an absent one hides the share button and keeps the texts. Absent privacy and bbs keep their old values.
    /// </summary>
    public void setAboutParam(string? shareSubject, string? shareBody, string? privacy, string? bbs)
    {
        if (!NUBOUtil.isNullorEmptyString(shareSubject))
        {
            if (shareButton?.Owner?.GetBehaviour<NuboShare>() is { } share) share.setShareInfo(shareSubject, shareBody);
            else NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_WARNING, TAG, "no NuboShare on the share button; share texts not set");
        }
        else
        {
            shareButton?.Owner?.SetActive(false);
        }
        if (!NUBOUtil.isNullorEmptyString(privacy)) m_privacy = privacy;
        if (!NUBOUtil.isNullorEmptyString(bbs)) m_bbs = bbs;
    }

    /// <summary>Opens the privacy page in the system browser; without an address, nothing at all.</summary>
    public void onPrivacyClicked()
    {
        if (m_privacy is not { Length: > 0 } address) return;
        // The opener itself logs why it refused or failed; this line says which button it was.
        if (!Engine.Urls.Open(address)) NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_WARNING, TAG, "privacy page not opened: " + address);
    }

    /// <summary>A feedback mail to the app's feedback address, with the localized "Feedback" subject and no body.</summary>
    public void onFeedbackClicked() =>
        NUBOManager.mailString(Setting(SETTING_FEEDBACK_ADDRESS), NUBOLocalization.getString(STRING_FEEDBACK), null);

    /// <summary>Hides the panel's own object.</summary>
    public void onCloseClicked() => SceneObject.SetActive(false);

    private string? Setting(string key) => Engine.Settings.Get(key) is { Length: > 0 } value ? value : null;
}
