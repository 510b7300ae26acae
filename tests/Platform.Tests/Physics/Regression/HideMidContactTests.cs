using System.Numerics;
using Platform.Tests.Support;
using static Platform.Tests.Physics.Regression.RegressionScene;

namespace Platform.Tests.Physics.Regression;

/// <summary>
/// An object hidden in the middle of a contact (by its own contact handler) and shown again
/// while it still overlaps: hiding ends the touch, showing is a new one, and the body it carries
/// comes back once, moving as it moved. Showing an object with colliders once failed outright
/// (the physics world changed its list of bodies while walking it).
/// </summary>
public class HideMidContactTests
{
    [Fact]
    public void ABoxHiddenByTheContactItReceives_IsPassedThrough_AndShownAgainIsANewTouch()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var ball = Ball(scene, "ball", new Vector3(-3, 0, 0), new Vector3(6, 0, 0));
        var ballLog = ball.AddBehaviour(new Touched());
        var box = Box(scene, "box", Vector3.Zero);
        var boxLog = box.AddBehaviour(new Touched { Then = (self, _) => self.SceneObject.SetActive(false) });

        Assert.True(t.TryStepUntil(() => boxLog.Reports.Count > 0, maxSeconds: 2), "the ball never reached the box");
        // The touch that hid the box was delivered to both sides.
        Assert.Equal(["box"], ballLog.Reports);
        Assert.False(box.ActiveSelf);

        // Shown again while the ball overlaps it: a new first touch, on both sides.
        ball.Transform.Position = new Vector3(-0.8f, 0, 0);
        ball.Body!.Velocity = Vector3.Zero;
        box.SetActive(true);
        t.Step(3);
        Assert.Equal(["box", "box"], ballLog.Reports);
        Assert.Equal(["ball", "ball"], boxLog.Reports);
    }

    [Fact]
    public void ABodyHiddenAndShown_IsListedOnce_AndMovesOnAsItMovedWhenHidden()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var mover = Box(scene, "mover", Vector3.Zero, dynamic: true);
        mover.Body!.Drag = 0;
        mover.Body.Velocity = new Vector3(0, 0, 3);
        t.Step(3);

        mover.SetActive(false);
        t.Step(3);
        var hiddenAt = mover.Transform.Position;
        mover.SetActive(true);
        t.Step(30);

        Assert.Single(scene.Physics.Bodies);
        Assert.Equal(1, scene.Physics.EngineBodyCount);
        Assert.Equal(3f, mover.Body.Velocity.Z, 3);
        Assert.True(mover.Transform.Position.Z > hiddenAt.Z + 1, $"at {mover.Transform.Position}, hidden at {hiddenAt}");
    }
}
