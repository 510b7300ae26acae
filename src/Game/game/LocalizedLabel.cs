using Nubo;
using Platform.Behaviours;
using Platform.UI;

namespace BallGame.game;

/// <summary>Gives its object's text label the localized text of an id when it starts, and again when the language changes.</summary>
public class LocalizedLabel : Behaviour
{
    /// <summary>The text id of the string tables.</summary>
    public string id = "";

    private LanguageFollow? _language;

    protected override void OnStart()
    {
        Fill();
        _language = LanguageFollow.Start(Engine, Fill);
    }

    protected override void OnDestroyed() => _language?.Dispose();

    private void Fill()
    {
        if (SceneObject.Ui is TextLabel label && id.Length > 0) label.Text = NUBOLocalization.getString(id);
    }
}
