/*
 * Checks rigid bodies through a real scene stepped by a test game, not by calling the solver
 * directly. Each test opens its own game and empty scene, adds bodies through FreeBody, sets a
 * velocity, impulse or position, steps, and then reads back the velocity, the owner's transform or
 * the body list. No state is shared between tests, so they can run in any order.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tests.Support;
using Platform.Testing;

namespace Platform.Tests.Physics.Behavior;

/// <summary>What a rigid body does: impulses, drag, the plane it moves on, sleep, and code moving it.</summary>
public class BodyTests
{
    /// <summary>
    /// The collider and body are attached before the object joins the scene, so it arrives
    /// complete. Bodies start at the default position, which the tests rely on when they compare
    /// against zero.
    /// </summary>
    private static RigidBody FreeBody(Scene scene, float mass = 1, float drag = 0)
    {
        var obj = new SceneObject("b");
        obj.AddCollider(new SphereCollider());
        var body = obj.AddBody(new RigidBody { Mass = mass, Drag = drag });
        scene.Add(obj);
        return body;
    }

    [Fact]
    public void Impulse_ChangesVelocityByImpulseOverMass_AndKinematicBodiesIgnoreIt()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var body = FreeBody(scene, mass: 2);
        body.AddImpulse(new Vector3(10, 0, 4));
        Assert.Equal(new Vector3(5, 0, 2), body.Velocity);

        var still = FreeBody(scene);
        still.IsKinematic = true;
        still.AddImpulse(new Vector3(10, 0, 0));
        Assert.Equal(Vector3.Zero, still.Velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(3f)]
    public void Drag_ScalesVelocityBy1Over1PlusDragDtEachStep(float drag)
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var body = FreeBody(scene, drag: drag);
        body.Velocity = new Vector3(10, 0, 0);
        t.Step(6); // 5 steps of 0.02 s
        // With drag 3 a step divides the velocity by 1.06, so five steps leave 10 / 1.06^5, about
        // 7.47. With drag 0 the factor is 1 and the speed stays 10.
        float expected = 10f * MathF.Pow(1f / (1f + drag * 0.02f), 5);
        Assert.Equal(expected, body.Velocity.X, 3);
        Assert.True(body.Owner!.Transform.Position.X > 0);
    }

    [Fact]
    public void MovingBodies_StayOnTheHorizontalPlane()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var body = FreeBody(scene);
        body.Velocity = new Vector3(3, 5, 1);
        t.Step(10);
        // The upward 5 is dropped while the sideways 3 survives: the plane removes one axis, not
        // the whole motion.
        Assert.Equal(0f, body.Velocity.Y, 5);
        Assert.Equal(0f, body.Owner!.Transform.Position.Y, 5);
        Assert.Equal(3f, body.Velocity.X, 3);
    }

    [Fact]
    public void Bodies_AreEnumerated_AndRemovedWithTheirObjects()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var a = FreeBody(scene);
        var b = FreeBody(scene);
        Assert.Equal([a, b], scene.Physics.Bodies);
        scene.Destroy(a.Owner!);
        // The list is read after a step, by which time the destroyed object's body must be gone.
        t.Step(1);
        Assert.Equal([b], scene.Physics.Bodies);
    }

    [Fact]
    public void CodeMovingATransform_MovesTheBody()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var body = FreeBody(scene);
        // Stepping first makes the later assignment a move of a body already being simulated, not
        // its starting pose.
        t.Step(2);
        body.Owner!.Transform.Position = new Vector3(4, 0, 2);
        t.Step(2);
        Assert.Equal(new Vector3(4, 0, 2), body.Owner.Transform.Position);
    }

    [Fact]
    public void ABodyAtRest_FallsAsleep_KeepsItsPose_AndWakesWhenGivenAVelocityOrMovedByCode()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var body = FreeBody(scene, drag: 2);
        body.Velocity = new Vector3(2, 0, 0);
        // Drag 2 with nothing pushing bleeds the speed away until the body sleeps.
        Assert.True(t.TryStepUntil(() => !body.IsAwake, maxSeconds: 20), "the body never fell asleep");
        var rest = body.Owner!.Transform.Position;
        t.Step(30);
        Assert.Equal(rest, body.Owner.Transform.Position);

        body.Owner.Transform.Position = rest + new Vector3(0, 0, 3);
        t.Step(2);
        Assert.Equal(rest + new Vector3(0, 0, 3), body.Owner.Transform.Position);

        body.Velocity = new Vector3(0, 0, 4);
        t.Step(10);
        Assert.True(body.IsAwake);
        // The body was moved to rest.Z + 3, so passing 3.5 needs over half a unit of real travel
        // after waking.
        Assert.True(body.Owner.Transform.Position.Z > rest.Z + 3.5f, $"at {body.Owner.Transform.Position}");
    }
}
