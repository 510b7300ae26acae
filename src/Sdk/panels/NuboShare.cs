using Platform.Behaviours;
using Platform.UI;

namespace Nubo;

/// <summary>
/// Sits on a share button and hands its subject and body to the native host's share flow.
/// The texts come from the scene (<c>m_shareSubject</c>, <c>m_shareBody</c>) or from
/// <see cref="setShareInfo"/>; absent texts are handed on as they are.
/// </summary>
public class NuboShare : Behaviour
{
    public const string TAG = "NuboShare";

    /// <summary>The subject handed to the share flow.</summary>
    public string? m_shareSubject;

    /// <summary>The body handed to the share flow.</summary>
    public string? m_shareBody;

    /// <summary>Binds <see cref="onClick"/> to the button this behaviour sits on; the platform starts a behaviour once.</summary>
    protected override void OnStart()
    {
        if (SceneObject.Ui is UiButton button)
        {
            button.AddClickHandler(onClick);
        }
        else
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_WARNING, TAG, "not on a button: '" + SceneObject.Name + "' shares nothing");
        }
    }

    /// <summary>Shares the subject and body through the host.</summary>
    public void onClick() => NUBOManager.shareString(m_shareSubject, m_shareBody);

    /// <summary>Replaces both texts, absent values included.</summary>
    public void setShareInfo(string? subject, string? body)
    {
        m_shareSubject = subject;
        m_shareBody = body;
    }
}
