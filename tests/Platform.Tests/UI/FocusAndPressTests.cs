/*
 * Follows a pointer press from its start to its end, through scripted input, focus changes and a
 * recorded replay. A PressWatcher in the scene turns the input flags of each frame into words, and
 * the tests compare that list with the expected story. Input and focus changes are given first and
 * frames stepped afterwards, because the watcher sees only what a frame shows it. Two further
 * tests cover the paused card and the choice of language.
 */
using System.Numerics;
using Platform.Behaviours;
using Platform.Device;
using Platform.Input;
using Platform.Scenes;
using Platform.Testing;
using Platform.Tests.Support;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// What the game hears of a press: whether it began on the UI, and a press that ends because the
/// window lost focus is cancelled, not released (no click, nothing fired), under a paused card.
/// </summary>
public class FocusAndPressTests
{
    /// <summary>
    /// A cancelled press also raises PointerUp, so PointerCancelled has to be read with it to tell
    /// the two endings apart.
    /// </summary>
    private sealed class PressWatcher : Behaviour
    {
        public readonly List<string> Seen = [];

        protected internal override void OnFrame()
        {
            var i = Input;
            if (i.PointerDown) Seen.Add(i.PressStartedOnUi ? "down on ui" : "down");
            if (i.PointerUp) Seen.Add(i.PointerCancelled ? "cancelled" : "up");
        }
    }

    private static UiButton AddButton(Scene scene, Vector2 centre, Vector2 size)
    {
        var obj = new SceneObject("button");
        var button = obj.SetUi(new UiButton
        {
            Layout = new UiLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, OffsetMin = centre - size / 2, OffsetMax = centre + size / 2 },
        });
        scene.Add(obj);
        return button;
    }

    [Fact]
    public void APress_KnowsWhetherItBeganOnAButton_UntilTheNextPress()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var watcher = t.Add(scene, "watcher", new PressWatcher());
        AddButton(scene, new Vector2(540, 960), new Vector2(400, 200)); // pixels 170–370 × 430–530
        // The pointer leaves the button before the release, since y = 700 is below its 530 edge,
        // yet the press still counts as begun on the UI.
        t.Input.Press(new Vector2(270, 480)).MoveTo(new Vector2(270, 700)).Release(new Vector2(270, 700));
        t.Step(3);
        Assert.True(t.Engine.Input.PressStartedOnUi);
        // The reverse case: pressed off the button and released on it, which must not count as a
        // UI press.
        t.Input.Press(new Vector2(270, 800)).Release(new Vector2(270, 480));
        t.Step(2);
        Assert.False(t.Engine.Input.PressStartedOnUi);
        Assert.Equal(["down on ui", "up", "down", "up"], watcher.Seen);
    }

    [Fact]
    public void LosingFocus_CancelsAHeldPress_AtTheNextFrame_AndTheButtonUnderItIsNotClicked()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var watcher = t.Add(scene, "watcher", new PressWatcher());
        var button = AddButton(scene, new Vector2(540, 960), new Vector2(400, 200));
        int clicks = 0;
        button.AddClickHandler(() => clicks++);
        t.Input.Press(new Vector2(270, 480));
        // The press has to be seen as held before focus goes, or there would be nothing to cancel.
        t.Step(2);

        t.Engine.SetFocus(false);
        Assert.False(t.Engine.HasFocus);
        // Focus is back before any frame runs, so the cancel must outlast the short loss and still
        // reach the next frame.
        t.Engine.SetFocus(true);
        // Back in focus, the window reads the button up where the pointer is now.
        t.Input.Release(new Vector2(270, 480));
        t.Step(2);
        // Exactly two entries: the late release adds no "up" after the cancel.
        Assert.Equal(["down on ui", "cancelled"], watcher.Seen);
        Assert.Equal(0, clicks);
        Assert.False(t.Engine.Input.PointerHeld);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Paused")]
    [InlineData(SystemLanguage.ChineseSimplified, "已暂停")]
    public void WhileOutOfFocus_APausedCardInThePlayersLanguage_IsUp(SystemLanguage language, string text)
    {
        using var t = TestGame.New();
        t.EmptyScene();
        // Chosen before focus is lost, so the card comes up with this language already set.
        t.Engine.Language.Chosen = language;
        t.Engine.SetFocus(false);
        t.Engine.SetFocus(false); // told twice: still one card
        var card = Assert.Single(t.Engine.Overlays.OfType<PausedCard>());
        Assert.Equal(text, card.Text);
        Assert.True(card.OwnsPointer);
        t.Engine.SetFocus(true);
        Assert.Empty(t.Engine.Overlays.OfType<PausedCard>());
    }

    [Fact]
    public void TheLanguage_IsTheDevicesUntilTheGameSetsOne()
    {
        // Built directly because TestGame.New takes only a seed and has no way to set the device
        // language.
        using var t = new HeadlessGame(new HeadlessGameOptions { Language = SystemLanguage.ChineseTraditional });
        Assert.Equal(SystemLanguage.ChineseTraditional, t.Engine.Language.Current);
        t.Engine.Language.Chosen = SystemLanguage.English;
        Assert.Equal(SystemLanguage.English, t.Engine.Language.Current);
    }

    [Fact]
    public void ACancelledPress_IsRecorded_AndReplaysAsACancel()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        // The recorder wraps the scripted input and takes its place in the engine, so presses
        // queued on t.Input still arrive but pass through it.
        var recorder = new RecordingInputSource(t.Input, new InputTimeline());
        t.Engine.InputSource = recorder;
        t.Input.Press(new Vector2(100, 100));
        t.Step(2);
        t.Engine.SetFocus(false);
        t.Engine.SetFocus(true);
        // This frame is needed for the cancel to reach the recording.
        t.Step(1);
        // The trip through JSON makes the test cover the saved form as well as the events in
        // memory.
        var timeline = InputTimeline.Parse(recorder.ToTimeline().ToJson());
        Assert.Equal(["down", "cancel"], timeline.Events.Select(e => e.Event));

        using var replay = TestGame.New();
        var watcher = replay.Add(replay.EmptyScene(), "watcher", new PressWatcher());
        replay.Engine.InputSource = new ScriptedInputSource(timeline);
        // The recording took three frames; four give the replay room to deliver both events.
        replay.Step(4);
        // The entry is "down" rather than "down on ui" because neither scene holds a button.
        Assert.Equal(["down", "cancelled"], watcher.Seen);
    }
}
