using System.Numerics;
using Platform.Core;
using Platform.Tests.Support;
using static Platform.Tests.Physics.Regression.RegressionScene;

namespace Platform.Tests.Physics.Regression;

/// <summary>
/// A static that turns (a spinning ring) must push what has come to rest against it: the world
/// writes only the turn of a static to the engine, wakes what touches it, and pulls the pose of
/// a body that was asleep at the last step but moves now. Any of the three going wrong leaves the
/// cube where it slept while the wall turns through it.
/// </summary>
public class SpinningStaticWakesNeighboursTests
{
    [Fact]
    public void ACubeAsleepAgainstAWall_IsWokenAndPushed_WhenTheWallTurns()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var wall = Box(scene, "wall", Vector3.Zero, size: new Vector3(4, 1, 0.4f));
        // Resting against the wall's face, a little into it, so the two touch.
        var cube = Box(scene, "cube", new Vector3(1.2f, 0, 0.69f), dynamic: true);
        Assert.True(t.TryStepUntil(() => !cube.Body!.IsAwake, maxSeconds: 20), "the cube never came to rest");
        var rest = cube.Transform.Position;

        for (int i = 1; i <= 30; i++)
        {
            wall.Transform.Rotation = Euler.ToQuaternion(0, -i * 1.5f, 0);
            t.Step();
        }

        Assert.True(Vector3.Distance(rest, cube.Transform.Position) > 0.2f, $"the cube stayed at {cube.Transform.Position}");
    }
}
