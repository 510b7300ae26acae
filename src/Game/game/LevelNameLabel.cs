using Nubo;
using Platform.Behaviours;
using Platform.UI;

namespace BallGame.game;

/// <summary>Shows "Level" and the level's name (the scene name) on its label, in the player's language.</summary>
public class LevelNameLabel : Behaviour
{
    private LanguageFollow? _language;

    protected override void OnStart()
    {
        Fill();
        _language = LanguageFollow.Start(Engine, Fill);
    }

    protected override void OnDestroyed() => _language?.Dispose();

    private void Fill()
    {
        if (SceneObject.Ui is TextLabel label) label.Text = NUBOLocalization.getString("level") + " " + Engine.Scenes.ActiveSceneName;
    }
}
