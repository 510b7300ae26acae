using System.Numerics;
using Platform.Tests.Support;
using static Platform.Tests.Physics.Regression.RegressionScene;

namespace Platform.Tests.Physics.Regression;

/// <summary>
/// Objects destroyed by the contacts they receive, while more contacts of the same step are still
/// to be delivered: delivery must finish over the list it started with, every report of the step
/// arrives once, and the destroyed objects leave the world at the end of the frame.
/// </summary>
public class DestroyDuringContactDeliveryTests
{
    [Fact]
    public void ABallDestroyedByTheFirstOfTwoBoxesItTouches_StillHearsTheSecond_AndAllGoAtTheFrameEnd()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        // The ball starts inside the gap between two boxes, touching both: two contacts begin in one step.
        var ball = Ball(scene, "ball", Vector3.Zero, Vector3.Zero);
        var ballLog = ball.AddBehaviour(new Touched());
        var boxes = new[] { Box(scene, "left", new Vector3(-0.95f, 0, 0)), Box(scene, "right", new Vector3(0.95f, 0, 0)) };
        var boxLogs = boxes.Select(b => b.AddBehaviour(new Touched
        {
            // Each box destroys itself and the ball as soon as it is touched.
            Then = (self, contact) =>
            {
                scene.Destroy(contact.Other);
                scene.Destroy(self.SceneObject);
            },
        })).ToArray();

        t.Step(2);

        Assert.Equal(["left", "right"], ballLog.Reports.Order());
        Assert.All(boxLogs, log => Assert.Equal(["ball"], log.Reports));
        Assert.True(ball.IsDestroyed);
        Assert.All(boxes, b => Assert.True(b.IsDestroyed));
        Assert.Empty(scene.Physics.Bodies);
        Assert.Equal(0, scene.Physics.EngineBodyCount);

        // A ball thrown into the same place afterwards is reported as any new touch is.
        var again = Ball(scene, "again", new Vector3(0, 0, -3), new Vector3(0, 0, 8));
        var wall = Box(scene, "wall", new Vector3(0, 0, 0.5f));
        var againLog = again.AddBehaviour(new Touched());
        t.Step(30);
        Assert.Equal(["wall"], againLog.Reports);
        Assert.Equal(0, scene.Physics.PendingContactCount);
        _ = wall;
    }
}
