using System.Numerics;
using Platform.Behaviours;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tests.Support;

namespace Platform.Tests.Scenes;

/// <summary>
/// Many objects removed in one frame, as a chain reaction does: each leaves every list of the
/// scene and of its physics, the others keep the order they joined in (behaviours run in it),
/// and objects destroyed, hidden or shown from inside a removal are handled like any other.
/// </summary>
public class DestroyManyTests
{
    private const int Count = 30;

    private static (List<SceneObject> Cubes, List<string> Journal) Cubes(Scene scene)
    {
        var journal = new List<string>();
        var cubes = new List<SceneObject>();
        for (int i = 0; i < Count; i++)
        {
            var cube = new SceneObject($"c{i}") { Tag = "Enemy" };
            cube.Transform.Position = new Vector3(i * 3, 0, 0);
            cube.AddCollider(new BoxCollider());
            cube.AddBody(new RigidBody { Mass = 1 });
            cube.AddBehaviour(new Recorder { Journal = journal, Label = cube.Name });
            scene.Add(cube);
            cubes.Add(cube);
        }
        return (cubes, journal);
    }

    [Fact]
    public void ObjectsDestroyedTogether_LeaveEveryList_AndTheOthersKeepTheirOrder()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var (cubes, journal) = Cubes(scene);
        t.Step();
        // Every third cube goes, and the last of those takes one more with it as it ends.
        var doomed = cubes.Where((_, i) => i % 3 == 0).ToList();
        var takenAlong = cubes[^1];
        doomed[^1].AddBehaviour(new OnEnd(() => scene.Destroy(takenAlong)));
        foreach (var c in doomed) scene.Destroy(c);
        t.Step();

        var kept = cubes.Except(doomed).Where(c => c != takenAlong).ToList();
        Assert.All(doomed.Append(takenAlong), c => Assert.True(c.IsDestroyed));
        Assert.Equal(kept, scene.AllObjects);
        Assert.Equal(kept, scene.FindAllWithTag("Enemy"));
        Assert.Equal(kept.Count, scene.CountWithTag("Enemy"));
        Assert.Equal(kept.Select(c => c.Body), scene.Physics.Bodies);
        Assert.Equal(kept.Count, scene.Physics.EngineBodyCount);
        Assert.Equal(doomed.Count + 1, journal.Count(j => j.EndsWith(".destroyed", StringComparison.Ordinal)));

        // The next frame calls the behaviours left, in the order they joined.
        journal.Clear();
        t.Step();
        Assert.Equal(kept.Select(c => $"{c.Name}.frame@{t.Engine.Time.FrameCount}"), journal.Where(j => j.Contains(".frame@", StringComparison.Ordinal)));
    }

    [Fact]
    public void ABodyHiddenAndShownWhileOthersAreRemoved_IsListedOnce_AndKeepsMoving()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var (cubes, _) = Cubes(scene);
        var mover = cubes[5];
        mover.Body!.Velocity = new Vector3(0, 0, 2);
        t.Step();
        // Hiding takes the engine body out and showing builds it anew, in the middle of the removals.
        cubes[0].AddBehaviour(new OnEnd(() =>
        {
            mover.SetActive(false);
            mover.SetActive(true);
        }));
        scene.Destroy(cubes[0]);
        scene.Destroy(cubes[10]);
        t.Step();

        Assert.Single(scene.Physics.Bodies, b => b == mover.Body);
        Assert.Equal(Count - 2, scene.Physics.Bodies.Count);
        Assert.Equal(Count - 2, scene.Physics.EngineBodyCount);
        float z = mover.Transform.Position.Z;
        t.Step(30);
        Assert.True(mover.Transform.Position.Z > z + 0.5f, $"the shown cube should still move (z {z} → {mover.Transform.Position.Z})");
    }

    [Fact]
    public void AScheduledCallOfADestroyedBehaviour_IsForgotten_AndOthersStillRun()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var (cubes, _) = Cubes(scene);
        t.Step();
        var ran = new List<string>();
        foreach (var c in cubes.Take(3))
        {
            var owner = c.Behaviours[0];
            owner.RunAfter(0.1f, () => ran.Add(c.Name));
        }
        scene.Destroy(cubes[1]);
        t.StepSeconds(0.5);

        Assert.Equal(["c0", "c2"], ran);
    }

    private sealed class OnEnd(Action then) : Behaviour
    {
        protected internal override void OnDestroyed() => then();
    }
}
