using Platform.Behaviours;
using Platform.UI;

namespace BallGame.game;

/// <summary>A level button: a moment after it starts it reads its label and binds itself to load that level.</summary>
public class LevelButton : Behaviour
{
    /// <summary>The level scene to load, read from the button's label.</summary>
    public string childText = "";

    private Action? _initialize;
    private Action? _select;

    protected override void OnStart() => ScheduleInitialize();

    /// <summary>The start step: <see cref="Initialize"/> runs 0.2 s later, after the screen has written the labels.</summary>
    public void ScheduleInitialize() => RunAfter(0.2f, _initialize ??= Initialize);

    public void Initialize()
    {
        var owner = SceneObject;
        var label = owner.ChildCount > 0 ? owner.GetChild(0).FindUiInChildren<TextLabel>() : null;
        childText = label?.Text ?? "";
        if (owner.Ui is UiButton button)
        {
            // Binding again (after an unlock-all) must not add a second copy of the handler.
            _select ??= LevelSelect;
            button.RemoveClickHandler(_select);
            button.AddClickHandler(_select);
        }
    }

    public void LevelSelect() => Engine.Scenes.LoadScene(childText);
}
