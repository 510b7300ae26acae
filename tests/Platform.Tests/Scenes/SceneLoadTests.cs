/*
 * Checks when the engine switches scenes and what outlives the switch. Each test registers small
 * named scenes in a headless game, asks for a load and steps frames, since LoadScene takes effect
 * only at a frame's end while LoadSceneNow acts at once.
 */
using Platform.Behaviours;
using Platform.Tests.Support;
using Platform.Testing;

namespace Platform.Tests.Scenes;

public class SceneLoadTests
{
    /// <summary>
    /// Every scene gets one tagged object, so a test can tell whether a scene's own contents are
    /// present or gone.
    /// </summary>
    private const string Empty = """{ "objects": [ { "name": "thing", "tag": "Marker" } ] }""";

    private sealed class Keeper : Behaviour
    {
        public int Wakes;
        public int Frames;

        /// <summary>
        /// The request is made while waking, before any load can end the object. The counter would
        /// reveal a second wake after a move between scenes.
        /// </summary>
        protected internal override void OnWake()
        {
            Wakes++;
            Engine.Scenes.KeepAcrossLoads(SceneObject);
        }

        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// The order of the names sets the build positions: "boot" is 0, "1" is 1 and "2" is 2.
    /// </summary>
    private static HeadlessGame WithScenes(params string[] names)
    {
        var t = TestGame.New();
        foreach (var n in names) t.AddJson(n, Empty);
        return t;
    }

    [Fact]
    public void LoadScene_HappensAtTheEndOfTheFrame_ByNameOrBuildPosition()
    {
        using var t = WithScenes("boot", "1", "2");
        Assert.True(t.Engine.Scenes.LoadSceneNow("boot"));
        var boot = t.Scene;
        t.Engine.Scenes.LoadScene("2");
        // The request is only queued, so the old scene is still active until the frame is stepped.
        Assert.Same(boot, t.Scene);
        t.Step(1);
        Assert.Equal("2", t.Engine.Scenes.ActiveSceneName);
        Assert.Equal(2, t.Engine.Scenes.ActiveSceneIndex);
        t.Engine.Scenes.LoadScene(t.Engine.Scenes.ActiveSceneIndex - 1);
        t.Step(1);
        Assert.Equal("1", t.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void LoadingAMissingSceneOrPosition_LogsAndKeepsTheCurrentScene()
    {
        using var t = WithScenes("boot");
        t.Engine.Scenes.LoadSceneNow("boot");
        var boot = t.Scene;
        t.Engine.Scenes.LoadScene(5);
        t.Engine.Scenes.LoadScene("nope");
        // Both bad requests were made within one frame, and each must leave its own log line.
        t.Step(1);
        Assert.Same(boot, t.Scene);
        Assert.Contains(t.Log.Lines, l => l.Line.Contains("no scene at build position 5"));
        Assert.Contains(t.Log.Lines, l => l.Line.Contains("no scene named 'nope'"));
    }

    [Fact]
    public void ObjectsKeptAcrossLoads_SurviveAndKeepRunning_OthersEnd()
    {
        using var t = WithScenes("a", "b");
        t.Engine.Scenes.LoadSceneNow("a");
        var first = t.Scene.FindWithTag("Marker")!;
        var keeper = t.Add(t.Scene, "host", new Keeper());
        t.Step(2);
        t.Engine.Scenes.LoadScene("b");
        t.Step(1);
        t.Engine.Scenes.LoadScene("a");
        t.Step(3);
        Assert.True(first.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(1, keeper.Wakes);
        // Frames run without a gap across both loads: 2 + 1 + 3 = 6.
        Assert.Equal(6, keeper.Frames);
        Assert.Same(t.Engine.Scenes.PersistentScene, keeper.SceneObject.Scene);
        Assert.NotNull(t.Scene.FindWithTag("Marker"));
    }

    [Fact]
    public void ScheduledCallsOfAScene_DieWithIt()
    {
        using var t = WithScenes("a", "b");
        t.Engine.Scenes.LoadSceneNow("a");
        bool ran = false;
        var b = t.Add(t.Scene, "x", new Recorder());
        t.Step(1);
        b.RunAfter(1, () => ran = true);
        t.Engine.Scenes.LoadScene("b");
        // Runs well past the delay of one second, so the call would have come due had it survived
        // the load.
        t.Step(120);
        Assert.False(ran);
        Assert.True(b.IsDestroyed);
    }
}
