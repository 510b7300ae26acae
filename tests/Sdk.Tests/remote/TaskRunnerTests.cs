/*
 * Checks NuboTaskRunner, which runs frame tasks from an object in the engine's persistent scene,
 * so that they outlive scene loads. Run and Current take no engine and work on the running one, so
 * each test makes its SdkTestEngine first. Current makes the runner on first use, returns the same
 * one afterwards and replaces it once it is destroyed.
 */
using System.Collections;
using Nubo.Tests.Support;
using Platform.Scenes;
using Platform.Tasks;

namespace Nubo.Tests.Remote;

public class TaskRunnerTests
{
    [Fact]
    public void ATaskOnTheRunner_GoesOnAcrossSceneLoads_ToItsEnd()
    {
        using var t = new SdkTestEngine();
        t.Engine.Scenes.Activate(new Scene("boot"));
        int steps = 0;
        IEnumerator Count()
        {
            while (steps < 5)
            {
                steps++;
                yield return null;
            }
        }

        var task = NuboTaskRunner.Run(new FrameTask(Count()));
        t.Engine.Scenes.Activate(new Scene("level"));
        // Ten frames are more than the five steps need, so the task has time to reach its end.
        t.Frames.Run(10);

        Assert.Equal(5, steps);
        Assert.True(task.IsFinished);
        // Tells a task that ran to its end from one that was cut short.
        Assert.False(task.WasStopped);
    }

    [Fact]
    public void TheRunner_IsMadeOnFirstUse_OncePerEngine_AndKeptAcrossLoads()
    {
        NuboTaskRunner first;
        // The block disposes the first engine before the next one is made; the runner is declared
        // outside it so that the two can be compared.
        using (var t = new SdkTestEngine())
        {
            first = NuboTaskRunner.Current();
            t.Engine.Scenes.Activate(new Scene("level"));

            Assert.Same(first, NuboTaskRunner.Current());
            Assert.Same(t.Engine.Scenes.PersistentScene, first.SceneObject.Scene);
            Assert.Single(t.Engine.Scenes.PersistentScene.Roots, o => o.Name == NuboTaskRunner.OBJECT_NAME);
        }

        using var next = new SdkTestEngine();
        var second = NuboTaskRunner.Current();

        Assert.NotSame(first, second);
        Assert.Same(next.Engine.Scenes.PersistentScene, second.SceneObject.Scene);
    }

    [Fact]
    public void ARunnerThatWasDestroyed_IsReplaced()
    {
        using var t = new SdkTestEngine();
        var first = NuboTaskRunner.Current();
        t.Engine.Scenes.PersistentScene.Destroy(first.SceneObject);
        t.Frames.Step();

        var second = NuboTaskRunner.Current();
        int runs = 0;
        IEnumerator Once()
        {
            runs++;
            yield break;
        }
        NuboTaskRunner.Run(new FrameTask(Once()));

        Assert.NotSame(first, second);
        // No frame is run after the call, so this also shows that Run carries a task up to its
        // first yield at once.
        Assert.Equal(1, runs);
    }
}
