using Nubo;
using Platform.Behaviours;
using Platform.UI;

namespace BallGame.game;

/// <summary>Gives its object's text label the localized text of an id when it starts.</summary>
public class LocalizedLabel : Behaviour
{
    /// <summary>The text id of the string tables.</summary>
    public string id = "";

    protected override void OnStart()
    {
        if (SceneObject.Ui is TextLabel label && id.Length > 0) label.Text = NUBOLocalization.getString(id);
    }
}
