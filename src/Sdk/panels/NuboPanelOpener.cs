using Platform.Behaviours;
using Platform.Scenes;
using Platform.UI;

namespace Nubo;

/// <summary>
/// Shows a panel when the button it sits on is clicked: the "i" button that opens the About
/// panel. Scenes have no click action that shows an object, so this small behaviour is one.
/// </summary>
/// <remarks>
/// It binds itself when it starts, like <see cref="NuboShare"/>; a scene gives it the panel in
/// <c>panel</c> and no <c>onClick</c> entry. The panel closes itself (<see cref="NuboAbout.onCloseClicked"/>).
/// </remarks>
public class NuboPanelOpener : Behaviour
{
    public const string TAG = "NuboPanelOpener";

    /// <summary>The object to show, e.g. the About panel.</summary>
    public SceneObject? panel;

    protected override void OnStart()
    {
        if (SceneObject.Ui is UiButton button)
        {
            button.AddClickHandler(open);
        }
        else
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_WARNING, TAG, "not on a button: '" + SceneObject.Name + "' opens nothing");
        }
    }

    /// <summary>Shows <see cref="panel"/>; without one, a warning line.</summary>
    public void open()
    {
        if (panel is null)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_WARNING, TAG, "no panel set on '" + SceneObject.Name + "'");
            return;
        }
        panel.SetActive(true);
    }
}
