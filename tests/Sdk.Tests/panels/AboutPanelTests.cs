/*
 * Drives the About panel of a small JSON scene through a headless game and checks what comes out:
 * label texts, opened addresses, mail links, native host calls and log lines. Each test builds its
 * own PanelTestEngine, loads a scene from AboutScene.Json, opens the panel, then clicks its
 * buttons or calls setAboutParam. The order matters: after Load the panel is still hidden and its
 * behaviours have not started; the first Open starts them. RecordingHost stands in for the desktop
 * host where the exact arguments of a native call are under test.
 */
using Platform.Device;
using Platform.FrameLoop;
using Platform.Logging;
using Platform.Native;

namespace Nubo.Tests.Panels;

public class AboutPanelTests
{
    /// <summary>
    /// The two addresses differ so that a check can tell whether the scene or the app setting
    /// supplied the one that was opened.
    /// </summary>
    private const string ScenePrivacy = "https://scene.example/privacy";
    private const string SettingPrivacy = "https://setting.example/privacy";

    /// <summary>
    /// A null argument leaves its key out altogether, so Settings(privacy: null) holds a feedback
    /// address and no privacy key.
    /// </summary>
    private static Dictionary<string, string> Settings(string? privacy = null, string? feedback = PanelTestEngine.FeedbackAddress)
    {
        var settings = new Dictionary<string, string>();
        if (privacy is not null) settings[NuboAbout.SETTING_PRIVACY_URL] = privacy;
        if (feedback is not null) settings[NuboAbout.SETTING_FEEDBACK_ADDRESS] = feedback;
        return settings;
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Test Game", "Our privacy promise", "Feedback")]
    [InlineData(SystemLanguage.ChineseSimplified, "测试游戏", "我们的隐私承诺", "意见反馈")]
    public void Opening_the_panel_fills_its_texts_from_the_string_tables_and_the_app_version(SystemLanguage language, string name, string privacy, string feedback)
    {
        using var t = new PanelTestEngine(language: language);
        t.Load(AboutScene.Json());
        // Checked while the panel is still hidden, so the later check proves that opening it
        // replaced the scene's text.
        Assert.Equal("from the scene", t.Text("AppName"));

        t.Open();

        Assert.True(t.Panel.ActiveInHierarchy);
        Assert.Equal(name, t.Text("AppName"));
        // The version comes from the AppIdentity that PanelTestEngine passes in, not from a string
        // table, so it is the same in both languages.
        Assert.Equal("2.3.4", t.Text("AppVersion"));
        Assert.Equal(privacy, t.Text("PrivacyLabel"));
        Assert.Equal(feedback, t.Text("FeedbackLabel"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_absent_subject_hides_the_share_button_and_leaves_the_rest_as_it_was(string? subject)
    {
        using var t = new PanelTestEngine();
        t.Load(AboutScene.Json(privacy: ScenePrivacy, shareSubject: "Scene subject", shareBody: "Scene body"));
        t.Open();

        // The absent subject also makes the body count for nothing, while the null and empty
        // addresses are handled on their own and keep the old values.
        t.About.setAboutParam(subject, "a body that is not used", null, "");

        Assert.False(t.Object("ShareButton").ActiveSelf);
        Assert.True(t.Panel.ActiveSelf);
        Assert.Equal(ScenePrivacy, t.About.m_privacy);
        // The scene sets no m_bbs, so null here shows that the empty address passed in was not
        // stored.
        Assert.Null(t.About.m_bbs);
        Assert.Equal("Scene subject", t.Share.m_shareSubject);
        Assert.Equal("Scene body", t.Share.m_shareBody);
    }

    [Fact]
    public void A_present_subject_sets_both_share_texts_and_the_given_addresses_replace_the_old()
    {
        using var t = new PanelTestEngine();
        t.Load(AboutScene.Json(privacy: ScenePrivacy, shareSubject: "Scene subject", shareBody: "Scene body"));
        t.Open();

        t.About.setAboutParam("New subject", null, "https://new.example/privacy", "https://bbs.example");
        t.Click("ShareButton");
        t.Click("PrivacyButton");

        Assert.True(t.Object("ShareButton").ActiveSelf);
        Assert.Equal("New subject", t.Share.m_shareSubject);
        // A present subject takes the body along even when that is null: "Scene body" is erased,
        // not kept.
        Assert.Null(t.Share.m_shareBody);
        Assert.Equal("https://bbs.example", t.About.m_bbs);
        // With no body the desktop host copies the subject alone, without a line break after it.
        Assert.Equal("New subject", t.Clipboard.GetText());
        Assert.Equal(["https://new.example/privacy"], t.Urls.Opened);
    }

    [Fact]
    public void A_privacy_click_without_an_address_does_nothing_and_logs_nothing()
    {
        using var t = new PanelTestEngine(Settings(privacy: null));
        t.Load(AboutScene.Json());
        t.Open();
        // Counted after opening, so lines written by loading or by the panel's start do not
        // matter.
        int lines = t.Log.Lines.Count;

        // Clicks the button itself instead of using t.Click, which would also run a frame before
        // the count is compared.
        t.Button("PrivacyButton").Click();

        Assert.Null(t.About.m_privacy);
        Assert.Empty(t.Urls.Opened);
        Assert.Equal(lines, t.Log.Lines.Count);
    }

    /// <summary>
    /// Names the sources that compete for the privacy address; the test below turns each case into
    /// a scene field, an app setting and a setAboutParam call.
    /// </summary>
    public enum PrivacyGiven { Scene, Setting, SceneOverSetting, ParamBeforeOpening, ParamAfterOpening, EmptyParamKeepsScene }

    [Theory]
    [InlineData(PrivacyGiven.Scene, ScenePrivacy)]
    [InlineData(PrivacyGiven.Setting, SettingPrivacy)]
    [InlineData(PrivacyGiven.SceneOverSetting, ScenePrivacy)]
    [InlineData(PrivacyGiven.ParamBeforeOpening, "https://param.example/privacy")]
    [InlineData(PrivacyGiven.ParamAfterOpening, "https://param.example/privacy")]
    [InlineData(PrivacyGiven.EmptyParamKeepsScene, ScenePrivacy)]
    public void A_privacy_click_opens_exactly_the_address_in_force(PrivacyGiven given, string expected)
    {
        bool fromScene = given is PrivacyGiven.Scene or PrivacyGiven.SceneOverSetting or PrivacyGiven.EmptyParamKeepsScene;
        // The setting is present in four of the six cases. SceneOverSetting has both sources and
        // expects the scene's; the two Param cases have only the setting, which the parameter must
        // beat. Without a setting, EmptyParamKeepsScene can only pass if the scene's address
        // survives the empty one.
        bool fromSetting = given is not (PrivacyGiven.Scene or PrivacyGiven.EmptyParamKeepsScene);
        using var t = new PanelTestEngine(Settings(privacy: fromSetting ? SettingPrivacy : null));
        t.Load(AboutScene.Json(privacy: fromScene ? ScenePrivacy : null, shareSubject: "s"));

        // The panel's behaviours have not started yet, so this case fails if their start puts the
        // setting over an address already given.
        if (given == PrivacyGiven.ParamBeforeOpening) t.About.setAboutParam("s", "b", "https://param.example/privacy", null);
        t.Open();
        if (given == PrivacyGiven.ParamAfterOpening) t.About.setAboutParam("s", "b", "https://param.example/privacy", null);
        if (given == PrivacyGiven.EmptyParamKeepsScene) t.About.setAboutParam("s", "b", "", null);
        t.Click("PrivacyButton");

        // Comparing the whole list also proves that one click opens one address.
        Assert.Equal([expected], t.Urls.Opened);
        Assert.DoesNotContain(t.Log.Lines, l => l.Severity is LogSeverity.Error or LogSeverity.Warning);
    }

    [Fact]
    public void A_privacy_address_the_platform_will_not_open_is_one_warning_line()
    {
        using var t = new PanelTestEngine();
        t.Load(AboutScene.Json(privacy: "javascript:alert(1)"));
        t.Open();

        t.Click("PrivacyButton");

        Assert.Empty(t.Urls.Opened);
        // The opener refuses the address and records nothing. The warning must be the last line,
        // so anything logged after it breaks this check.
        Assert.Equal((LogSeverity.Warning, "NUBOMSG NuboAbout privacy page not opened: javascript:alert(1)"), t.Log.Lines[^1]);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Feedback", "mailto:feedback@tinyforge.example?subject=Feedback")]
    [InlineData(SystemLanguage.Chinese, "意见反馈", "mailto:feedback@tinyforge.example?subject=%E6%84%8F%E8%A7%81%E5%8F%8D%E9%A6%88")]
    public void A_feedback_click_mails_the_feedback_address_with_the_localized_subject_and_no_body(SystemLanguage language, string subject, string mailto)
    {
        using var t = new PanelTestEngine(Settings(), language);
        t.Load(AboutScene.Json());
        t.Open();

        t.Click("FeedbackButton");

        // The subject is percent-encoded as UTF-8, so 意 becomes %E6%84%8F, and the link carries no
        // body parameter at all.
        Assert.Equal(mailto, t.Host.LastMailUrl);
        Assert.Equal([mailto], t.Urls.Opened);
        // The absent body adds nothing to the line, which therefore ends in a space after "body".
        Assert.Equal("NUBOMSG NUBOManager adver mailString subject " + subject + " body ", t.SdkLines[^1]);
    }

    [Fact]
    public void The_feedback_mail_hands_the_host_an_absent_body()
    {
        var calls = new List<object?[]>();
        using var t = new PanelTestEngine(Settings(), nativeHost: e => new RecordingHost(e, calls));
        t.Load(AboutScene.Json());
        t.Open();

        t.Click("FeedbackButton");

        var call = Assert.Single(calls);
        // The method name comes first, then the four native arguments. The log line prints a null
        // body and an empty one alike; only the recorded call shows that it is null.
        Assert.Equal(["mailString", null, PanelTestEngine.FeedbackAddress, "Feedback", null], call);
    }

    [Fact]
    public void Close_hides_the_panel_and_the_i_button_shows_it_again()
    {
        using var t = new PanelTestEngine();
        t.Load(AboutScene.Json());
        t.Open();

        t.Click("CloseButton");
        Assert.False(t.Panel.ActiveSelf);
        // The opener is a sibling of the panel under the canvas, so hiding the panel leaves it
        // there to click again.
        Assert.True(t.Object("AboutOpener").ActiveSelf);

        t.Open();
        Assert.True(t.Panel.ActiveSelf);
    }

    [Fact]
    public void Hiding_and_showing_the_panel_binds_nothing_twice()
    {
        var calls = new List<object?[]>();
        using var t = new PanelTestEngine(Settings(privacy: SettingPrivacy), nativeHost: e => new RecordingHost(e, calls));
        t.Load(AboutScene.Json(shareSubject: "s", shareBody: "b"));
        // Three rounds and the opening after them show the panel four times. If each showing bound
        // its handlers again, a button would hold four and one click would act four times.
        for (int i = 0; i < 3; i++)
        {
            t.Open();
            t.Click("CloseButton");
        }
        t.Open();

        t.Click("PrivacyButton");
        t.Click("FeedbackButton");
        t.Click("ShareButton");

        Assert.All(new[] { "PrivacyButton", "FeedbackButton", "ShareButton", "CloseButton" }, b => Assert.Single(t.Button(b).ClickHandlers));
        Assert.Single(t.Button("AboutOpener").ClickHandlers);
        // The recording host only notes the mail call, so no mailto address joins this list as it
        // would on the desktop host.
        Assert.Equal([SettingPrivacy], t.Urls.Opened);
        Assert.Equal(["mailString", "shareString"], calls.Select(c => (string)c[0]!));
        Assert.True(t.Panel.ActiveSelf);
    }

    [Fact]
    public void A_panel_missing_some_of_its_parts_says_which_and_the_rest_still_works()
    {
        using var t = new PanelTestEngine(Settings(privacy: SettingPrivacy));
        // Cuts two references out of the behaviour's fields while the button and label objects
        // stay in the scene. Replace changes nothing when its text is not found, so the spacing
        // must match AboutScene.Json exactly; otherwise the warning checked below is not logged.
        string json = AboutScene.Json().Replace("\"closeButton\": \"CloseButton\",", "").Replace(", \"appVersionText\": \"AppVersion\"", "");
        t.Load(json);

        t.Open();
        t.Click("PrivacyButton");

        Assert.Contains((LogSeverity.Warning, "NUBOMSG NuboAbout panel 'AboutPanel' has no closeButton, appVersionText"), t.Log.Lines);
        // Without a reference to the label the panel cannot fill it, so the scene's text stays.
        Assert.Equal("from the scene", t.Text("AppVersion"));
        Assert.Equal([SettingPrivacy], t.Urls.Opened);
    }

    /// <summary>The host class with the share and mail methods, noting each call with its method name first.</summary>
    internal sealed class RecordingHost(IEnginePort engine, List<object?[]> calls) : INativeBridge
    {
        /// <summary>
        /// Answers with the same two methods whatever class name is asked for. The calls go into
        /// the list owned by the test, so their order holds across both methods; each entry is the
        /// method name followed by the arguments, with nulls kept.
        /// </summary>
        public NativeClass GetClass(string className) => new(className, new NativeMethodTable()
            .Add("shareString", [NativeType.Object, NativeType.String, NativeType.String], a => calls.Add(["shareString", .. a]))
            .Add("mailString", [NativeType.Object, NativeType.String, NativeType.String, NativeType.String], a => calls.Add(["mailString", .. a])),
            engine.Log);
    }
}
