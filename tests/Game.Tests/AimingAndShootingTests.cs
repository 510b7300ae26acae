/*
 * Plays shots in the headless game and reads back the ball's aim, its physics body and the ball
 * count. Most tests load a level, call StartLevel, drag between two points given as fractions of
 * the screen, and step some frames before they read the velocity. Screen y grows downward, so a
 * drag that ends at a larger y pulls back and one that ends at a smaller y pushes up. The stop
 * tests destroy the enemies first, so that nothing stands in the shot's way.
 */
using System.Numerics;
using BallGame.game;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>Aiming, shooting and the stop rule, played on the tests' own levels (1: a line of cubes ahead, 4: a cluster).</summary>
public class AimingAndShootingTests
{
    [Fact]
    public void ATapWithoutDrag_ShootsNothing()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        g.Tap(g.At(0.5f, 0.6f));
        g.Step(30);
        Assert.True(g.Ball.canShoot);
        Assert.Equal(0f, g.Ball.diffX);
        Assert.Equal(0f, g.Ball.diffY);
        Assert.False(g.Ball.arrow!.ActiveSelf);
        Assert.Equal(5, g.Manager.noOfBalls);
        Assert.Equal(Vector3.Zero, g.Ball.SceneObject.Transform.Position);
    }

    /// <summary>
    /// The drag is straight down the screen, from 0.55 to 0.75, so the shot must go along +z with
    /// next to no x. The body must have left its kinematic state for the velocity to carry it, and
    /// its collider must be solid, not a trigger.
    /// </summary>
    [Fact]
    public void APullBackDrag_FiresForward_AndCostsOneBall()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        g.Step(3);
        Assert.False(g.Ball.canShoot);
        Assert.Equal(4, g.Manager.noOfBalls);
        var v = g.Ball.rb!.Velocity;
        Assert.True(v.Z > 5 && MathF.Abs(v.X) < 0.01f, $"velocity {v}");
        Assert.False(g.Ball.rb.IsKinematic);
        Assert.False(g.Ball.SceneObject.Colliders[0].IsTrigger);
        // Speed is the impulse over the mass: 1000 × power × shootPower.
        Assert.Equal(1000f * g.Ball.scaleVal * g.Ball.shootPower, v.Length(), 2);
    }

    [Fact]
    public void WhileDragging_TheArrowShowsAimAndPower()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        var ball = g.Ball;
        // A sideways pull to the right turns the aim to the left (+x on screen is −x in the world).
        g.Drag(g.At(0.5f, 0.55f), g.At(0.62f, 0.72f));
        // diffX times the sensitivity is an angle in degrees, turned into radians here. At angle 0
        // the expected direction is (0, 0, 1), straight ahead; a positive angle leans it towards
        // +x.
        float a = ball.diffX * ball.arrowRotationSensitivity * MathF.PI / 180;
        Assert.True(ball.diffX > 0);
        Assert.True(Vector3.Distance(ball.arrow!.Transform.Up, new Vector3(MathF.Sin(a), 0, MathF.Cos(a))) < 1e-4f);
        Assert.Equal(ball.scaleVal, ball.arrow.Transform.LocalScale.Y);
        // The arrow is checked before these frames and the velocity after them, so the shot is
        // shown to follow the aim the arrow gave.
        g.Step(3);
        Assert.True(ball.rb!.Velocity.X > 0, "aimed towards +x");
    }

    [Fact]
    public void AReleaseFartherFromTheOriginThanThePress_ShootsWithTheMinimumPower()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.75f), g.At(0.52f, 0.55f)); // pushed up: negative power
        Assert.Equal(g.Ball.arrowMinScale, g.Ball.scaleVal);
        g.Step(3);
        Assert.Equal(1000f * g.Ball.arrowMinScale * g.Ball.shootPower, g.Ball.rb!.Velocity.Length(), 2);
    }

    /// <summary>
    /// The rows cover a value in range (1.5 stays), above it (2.5 becomes 2), below it (0.1 becomes
    /// 0.5), negative, and a range of a single point, where 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, 2f, 1.5f)]
    [InlineData(2.5f, 0.5f, 2f, 2f)]
    [InlineData(0.1f, 0.5f, 2f, 0.5f)]
    [InlineData(-1f, 0.5f, 2f, 0.5f)]
    [InlineData(3f, 1f, 1f, 1f)]
    public void Clamped_TestsTheUpperBoundFirst(float target, float min, float max, float expected) =>
        Assert.Equal(expected, PlayerShoot.Clamped(target, min, max));

    /// <summary>
    /// The lower bound 3 is above the upper bound 1. The target 5 is cut to 1 and not raised to 3
    /// again, as taking the minimum and then the maximum would do.
    /// </summary>
    [Fact]
    public void Clamped_WithBoundsCrossed_GivesTheUpperBound() => Assert.Equal(1f, PlayerShoot.Clamped(5f, 3f, 1f));

    [Fact]
    public void NothingAims_BeforeTheTapToStart_OrWithNoBallsLeft()
    {
        using var g = new GameFixture("1");
        // First case: there are balls, but the level has not been started, so the drag must leave
        // the ball and the count alone.
        g.Step(5);
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        g.Step(10);
        Assert.True(g.Ball.canShoot);
        Assert.Equal(5, g.Manager.noOfBalls);
        Assert.Equal(Vector3.Zero, g.Ball.SceneObject.Transform.Position);

        g.StartLevel();
        // Second case: the level is now started, so only the empty count can be what holds the
        // shot back.
        g.Manager.noOfBalls = 0;
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        g.Step(10);
        Assert.True(g.Ball.canShoot);
        Assert.False(g.Ball.arrow!.ActiveSelf);
        Assert.Equal(Vector3.Zero, g.Ball.SceneObject.Transform.Position);
    }

    [Fact]
    public void TheStopRule_BrakesAfterTimeBeforeStop_ThenHaltsAndMakesTheBallReady()
    {
        using var g = new GameFixture("1");
        // Clear the way so the ball runs freely.
        foreach (var e in g.Scene.FindAllWithTag("Enemy")) g.Scene.Destroy(e);
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.62f));
        var ball = g.Ball;
        // Stops 0.1 s short of the limit, where drag must still be 0. The 0.2 s below then carry
        // the ball past it, into braking.
        g.StepSeconds(ball.timeBeforeStop - 0.1);
        Assert.Equal(0f, ball.rb!.Drag);
        g.StepSeconds(0.2);
        Assert.True(ball.rb.Drag > 0, "braking");
        Assert.False(ball.canShoot);
        Assert.True(g.StepUntil(() => ball.canShoot, 5));
        // A ready ball must carry nothing over to the next shot: leftover drag would slow it, and
        // a leftover timer would brake it early.
        Assert.Equal(Vector3.Zero, ball.rb.Velocity);
        Assert.Equal(0f, ball.rb.Drag);
        Assert.Equal(0f, ball.timer);
    }

    [Fact]
    public void AShotTakenAsSoonAsTheBallIsReady_IsNotCancelledByHaltsOfThePreviousShot()
    {
        using var g = new GameFixture("1");
        foreach (var e in g.Scene.FindAllWithTag("Enemy")) g.Scene.Destroy(e);
        // The cleared level is never decided here: its win (and the level-end ad, which holds the game still) stays out of the way.
        g.Canvas.m_ifCheckStatus = true;
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.62f));
        Assert.True(g.StepUntil(() => g.Ball.canShoot, 6));
        // The second shot starts where the first one halted, not at the origin, so its travel is
        // measured from here.
        var at = g.Ball.SceneObject.Transform.Position;
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.62f), frames: 2);
        g.StepSeconds(0.5);
        Assert.True(Vector3.Distance(at, g.Ball.SceneObject.Transform.Position) > 2, "the second shot travelled");
        // Two shots from the five balls leave three.
        Assert.Equal(3, g.Manager.noOfBalls);
    }

    [Fact]
    public void AFiredBallThatRestsBeforeTheStopRule_BecomesReadyAgain()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.7f));
        g.Step(3);
        // Something stops it dead long before the stop rule would.
        g.Ball.rb!.Velocity = Vector3.Zero;
        Assert.True(g.StepUntil(() => g.Ball.canShoot, 1));
        Assert.True(g.Ball.timer < g.Ball.timeBeforeStop);
    }

    [Fact]
    public void EveryBody_HasNoVerticalVelocity_AfterEachFrameOfPlay()
    {
        using var g = new GameFixture("4");
        g.StartLevel();
        // Every body gets an upward push, so the zeros below show that vertical speed is removed,
        // not merely that none arose. The check runs after each of the 120 frames, with the shot
        // under way.
        foreach (var body in g.Scene.Physics.Bodies) body.Velocity += new Vector3(0, 3, 0);
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        for (int i = 0; i < 120; i++)
        {
            g.Step();
            foreach (var body in g.Scene.Physics.Bodies) Assert.Equal(0f, body.Velocity.Y);
        }
    }
}
