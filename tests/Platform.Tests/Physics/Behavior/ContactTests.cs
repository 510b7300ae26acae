/*
 * Checks which contacts reach behaviours when a ball meets a box in a stepped scene. Ball and Box
 * build the two objects and attach a ContactLog to each, and the tests count and inspect what the
 * logs gathered. Balls start a few units away and fly at the box, so a touch begins during
 * stepping and not at setup. Varying the trigger flag, the active flag, the wall's thickness and
 * the speed shows when a report should or should not arrive.
 */
using System.Numerics;
using Platform.Behaviours;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tests.Support;
using Platform.Testing;

namespace Platform.Tests.Physics.Behavior;

/// <summary>Contacts: one report per touch with its normals and points, triggers, hidden objects, fast bodies.</summary>
public class ContactTests
{
    /// <summary>
    /// Appends each first contact it is handed, so the list length is the number of touches
    /// reported to its object.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public readonly List<Contact> Contacts = [];

        protected internal override void OnFirstContact(in Contact contact) => Contacts.Add(contact);
    }

    private static (SceneObject Obj, ContactLog Log) Ball(Scene scene, Vector3 at, Vector3 velocity, bool trigger = false)
    {
        var ball = new SceneObject("ball") { Tag = "Player" };
        ball.Transform.Position = at;
        ball.AddCollider(new SphereCollider { Radius = 0.5f, IsTrigger = trigger });
        // AddBody returns the body, which lets the velocity be set before the ball enters the
        // scene.
        ball.AddBody(new RigidBody { Mass = 1 }).Velocity = velocity;
        var log = ball.AddBehaviour(new ContactLog());
        scene.Add(ball);
        return (ball, log);
    }

    /// <summary>
    /// Without a body the box is a fixed obstacle; with one it can be pushed. Size falls back to a
    /// unit cube, whose faces lie half a unit from its centre.
    /// </summary>
    private static (SceneObject Obj, ContactLog Log) Box(Scene scene, Vector3 at, bool dynamic = true, Vector3? size = null)
    {
        var box = new SceneObject("box") { Tag = "Enemy" };
        box.Transform.Position = at;
        box.AddCollider(new BoxCollider { Size = size ?? Vector3.One });
        if (dynamic) box.AddBody(new RigidBody { Mass = 1 });
        var log = box.AddBehaviour(new ContactLog());
        scene.Add(box);
        return (box, log);
    }

    public static TheoryData<string, float, float> Sides => new()
    {
        { "from -x", -1, 0 },
        { "from +x", 1, 0 },
        { "from -z", 0, -1 },
        { "from +z", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void SphereHittingABox_BothGetOneReport_NormalPointingFromTheOtherBody(string side, float dx, float dz)
    {
        // The label is there to name the case in the test output.
        _ = side;
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var from = new Vector3(dx, 0, dz);
        // The ball starts 3 units out and must close a gap of 2 (3 less its radius 0.5 and the
        // box's half size 0.5). At speed 8 that takes about 0.25 s.
        var (ball, ballLog) = Ball(scene, from * 3, -from * 8);
        var (box, boxLog) = Box(scene, Vector3.Zero);
        t.Step(40);

        var onBall = Assert.Single(ballLog.Contacts);
        var onBox = Assert.Single(boxLog.Contacts);
        Assert.Same(box, onBall.Other);
        Assert.Equal("Enemy", onBall.OtherTag);
        Assert.Same(ball, onBox.Other);
        // The ball's normal points from the box towards the ball: back where it came from.
        Assert.True(Vector3.Dot(onBall.First.Normal, from) > 0.99f, $"ball normal {onBall.First.Normal}");
        Assert.True(Vector3.Dot(onBox.First.Normal, -from) > 0.99f, $"box normal {onBox.First.Normal}");
        // The touched face is centred at from * 0.5; the tolerance leaves room for where on the
        // ball and box the point is taken.
        Assert.InRange(Vector3.Distance(onBall.First.Point, from * 0.5f), 0, 0.6f);
    }

    [Fact]
    public void ContactIsReportedOncePerTouch_AgainAfterSeparating()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var (ball, log) = Ball(scene, new Vector3(-3, 0, 0), new Vector3(6, 0, 0));
        Box(scene, Vector3.Zero, dynamic: false);
        t.Step(30);
        Assert.Single(log.Contacts);
        // Bounced off; send it back at the wall.
        ball.Body!.Velocity = new Vector3(6, 0, 0);
        t.Step(60);
        // One report from before and one for the return trip: staying in touch adds none,
        // separating and touching again adds one.
        Assert.Equal(2, log.Contacts.Count);
    }

    [Fact]
    public void TriggerColliders_NeitherPushNorReport()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var (ball, log) = Ball(scene, new Vector3(-3, 0, 0), new Vector3(8, 0, 0), trigger: true);
        var (box, boxLog) = Box(scene, Vector3.Zero);
        t.Step(60);
        Assert.Empty(log.Contacts);
        Assert.Empty(boxLog.Contacts);
        Assert.True(ball.Transform.Position.X > 3, "the trigger ball passed through");
        // The box has a body and could have been moved, so its unchanged position proves it was
        // not pushed.
        Assert.Equal(Vector3.Zero, box.Transform.Position);

        // Made solid, it collides.
        ball.Colliders[0].IsTrigger = false;
        // The ball is now past x = 3, so the velocity is reversed to send it back through the box.
        ball.Body!.Velocity = new Vector3(-8, 0, 0);
        t.Step(60);
        Assert.Single(log.Contacts);
    }

    [Fact]
    public void HiddenObjects_DoNotCollide()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var (_, log) = Ball(scene, new Vector3(-3, 0, 0), new Vector3(8, 0, 0));
        var (box, _) = Box(scene, Vector3.Zero, dynamic: false);
        // Hidden after being added, so the box has to stop colliding while it is already part of
        // the scene.
        box.SetActive(false);
        t.Step(60);
        Assert.Empty(log.Contacts);
    }

    [Fact]
    public void AFastBall_DoesNotPassThroughAThinWall()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        // At 250 units a second, a 0.02 s step covers 5 units, far more than the 0.1 thick wall or
        // the ball's width of 1. Checking for overlap at step ends alone could miss the wall.
        var (ball, log) = Ball(scene, new Vector3(0, 0, -5), new Vector3(0, 0, 250));
        ball.Body!.UseContinuousCollision = true;
        Box(scene, new Vector3(0, 0, 5), dynamic: false, size: new Vector3(6, 1, 0.1f));
        t.Step(30);
        Assert.Single(log.Contacts);
        Assert.True(ball.Transform.Position.Z < 5, $"ball at {ball.Transform.Position}");
    }
}
