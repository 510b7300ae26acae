using System.Text.Json;

namespace Nubo.Tests.Panels;

/// <summary>
/// A small About panel laid out like the game's: an "i" button that opens it, the panel hidden
/// at start, its texts, and its privacy, feedback, share and close buttons.
/// </summary>
internal static class AboutScene
{
    /// <param name="privacy">The scene's <c>m_privacy</c>; null leaves the field out.</param>
    /// <param name="shareSubject">The share button's <c>m_shareSubject</c>; null leaves the field out.</param>
    /// <param name="shareBody">The share button's <c>m_shareBody</c>; null leaves the field out.</param>
    public static string Json(string? privacy = null, string? shareSubject = null, string? shareBody = null) => $$"""
        {
          "objects": [ {
            "name": "Canvas", "ui": { "kind": "canvas" },
            "children": [
              { "name": "AboutOpener", "ui": { "kind": "button", "anchor": [1, 0], "pos": [-100, 100], "size": [120, 120] },
                "behaviours": [ { "type": "NuboPanelOpener", "panel": "AboutPanel" } ] },
              { "name": "AboutPanel", "active": false, "ui": { "kind": "panel", "stretch": true },
                "behaviours": [ {
                  "type": "NuboAbout",
                  "shareButton": "ShareButton", "privacyButton": "PrivacyButton", "feedbackButton": "FeedbackButton", "closeButton": "CloseButton",
                  "appNameText": "AppName", "appVersionText": "AppVersion"{{Field("m_privacy", privacy)}}
                } ],
                "children": [
                  { "name": "AppName", "ui": { "kind": "label", "text": "from the scene" } },
                  { "name": "AppVersion", "ui": { "kind": "label", "text": "from the scene" } },
                  { "name": "PrivacyButton", "ui": { "kind": "button" }, "children": [ { "name": "PrivacyLabel", "ui": { "kind": "label" } } ] },
                  { "name": "FeedbackButton", "ui": { "kind": "button" }, "children": [
                    { "name": "FeedbackIcon", "ui": { "kind": "image", "icon": "star" } },
                    { "name": "FeedbackLabel", "ui": { "kind": "label" } } ] },
                  { "name": "ShareButton", "ui": { "kind": "button" },
                    "behaviours": [ { "type": "NuboShare"{{Field("m_shareSubject", shareSubject)}}{{Field("m_shareBody", shareBody)}} } ] },
                  { "name": "CloseButton", "ui": { "kind": "button" } }
                ] }
            ]
          } ]
        }
        """;

    private static string Field(string name, string? value) => value is null ? "" : $", \"{name}\": {JsonSerializer.Serialize(value)}";
}
