/*
 * Exercises rigid bodies inside a stepped test scene: impulses, drag, planar motion, listing and
 * removal, moves made by code, and colliders scaled to zero. FreeBody supplies a sphere with a
 * body for the motion tests, while the scaling theory builds its own objects because it needs
 * different collider shapes. Each test makes its own game, acts on the body, steps and reads the
 * result from the body, its owner's transform or the scene's body list.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tests.Support;
using Platform.Testing;

namespace Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Returns the body instead of the object; tests reach the object through Owner, which is set
    /// once the body is attached.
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
        // An impulse of (10, 0, 4) on mass 2 gives (5, 0, 2) at once: no step runs between the
        // call and the check.
        Assert.Equal(new Vector3(5, 0, 2), body.Velocity);

        var still = FreeBody(scene);
        still.IsKinematic = true;
        // The flag is set after the body joined the scene, so it must take effect on a live body.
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
        // For drag 0.5 the divisor is 1.01 a step, so 10 falls to about 9.51 after five steps.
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
        Assert.Equal(0f, body.Velocity.Y, 5);
        // Position is checked as well as velocity, since a vertical speed cleared late could still
        // have lifted the body.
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
        t.Step(1);
        // Only the destroyed object's body may go; the other stays listed.
        Assert.Equal([b], scene.Physics.Bodies);
    }

    [Fact]
    public void CodeMovingATransform_MovesTheBody()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var body = FreeBody(scene);
        t.Step(2);
        body.Owner!.Transform.Position = new Vector3(4, 0, 2);
        t.Step(2);
        // The equality is exact: with no velocity, the steps after the move must neither pull the
        // body back nor shift it.
        Assert.Equal(new Vector3(4, 0, 2), body.Owner.Transform.Position);
    }

    /// <summary>
    /// Pairs a shape with a scale that removes some or all of its extent. (1, 0, 1) flattens the
    /// box in y, (0, 1, 0) leaves the cylinder only its y extent, and (1, 1, 0) flattens the ring
    /// in z.
    /// </summary>
    public static TheoryData<string, Vector3> NoSizeScales => new()
    {
        { "box", Vector3.Zero }, { "box", new Vector3(1, 0, 1) },
        { "sphere", Vector3.Zero }, { "cylinder", new Vector3(0, 1, 0) },
        { "ring", Vector3.Zero }, { "ring", new Vector3(1, 1, 0) },
    };

    /// <summary>An object scaled to nothing, in a scene file or by a shrink, still builds and steps.</summary>
    [Theory]
    [MemberData(nameof(NoSizeScales))]
    public void ABodyScaledToNothing_BuildsAndSteps(string kind, Vector3 scale)
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var obj = new SceneObject(kind);
        // The type argument is spelled out because the switch arms create different collider types
        // and share no type the compiler could infer.
        obj.AddCollider<Collider>(kind switch
        {
            "box" => new BoxCollider(),
            "sphere" => new SphereCollider(),
            "cylinder" => new CylinderCollider(),
            _ => new RingCollider(),
        });
        var body = obj.AddBody(new RigidBody { Mass = 1 });
        // Scaled before being added, so the shape is built without size from the start; the second
        // object below is scaled after it was added.
        obj.Transform.LocalScale = scale;
        scene.Add(obj);
        body.Velocity = new Vector3(1, 0, 0);
        t.Step(5);

        var grown = new SceneObject("grown");
        grown.AddCollider(new BoxCollider());
        grown.AddBody(new RigidBody { Mass = 1 });
        scene.Add(grown);
        grown.Transform.LocalScale = scale; // a shrink to nothing while it plays
        t.Step(5);
        // This also catches a broken pose: a NaN position compares false and fails the test.
        Assert.True(obj.Transform.Position.X > 0);
    }
}
