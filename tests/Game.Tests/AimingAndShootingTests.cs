using System.Numerics;
using BallGame.game;
using Game.Tests.Support;
using Platform.UI;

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
        float a = ball.diffX * ball.arrowRotationSensitivity * MathF.PI / 180;
        Assert.True(ball.diffX > 0);
        Assert.True(Vector3.Distance(ball.arrow!.Transform.Up, new Vector3(MathF.Sin(a), 0, MathF.Cos(a))) < 1e-4f);
        Assert.Equal(ball.scaleVal, ball.arrow.Transform.LocalScale.Y);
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

    [Theory]
    [InlineData(1.5f, 0.5f, 2f, 1.5f)]
    [InlineData(2.5f, 0.5f, 2f, 2f)]
    [InlineData(0.1f, 0.5f, 2f, 0.5f)]
    [InlineData(-1f, 0.5f, 2f, 0.5f)]
    [InlineData(3f, 1f, 1f, 1f)]
    public void Clamped_TestsTheUpperBoundFirst(float target, float min, float max, float expected) =>
        Assert.Equal(expected, PlayerShoot.Clamped(target, min, max));

    [Fact]
    public void Clamped_WithBoundsCrossed_GivesTheUpperBound() => Assert.Equal(1f, PlayerShoot.Clamped(5f, 3f, 1f));

    [Fact]
    public void NothingAims_BeforeTheTapToStart_OrWithNoBallsLeft()
    {
        using var g = new GameFixture("1");
        g.Step(5);
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        g.Step(10);
        Assert.True(g.Ball.canShoot);
        Assert.Equal(5, g.Manager.noOfBalls);
        Assert.Equal(Vector3.Zero, g.Ball.SceneObject.Transform.Position);

        g.StartLevel();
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
        g.StepSeconds(ball.timeBeforeStop - 0.1);
        Assert.Equal(0f, ball.rb!.Drag);
        g.StepSeconds(0.2);
        Assert.True(ball.rb.Drag > 0, "braking");
        Assert.False(ball.canShoot);
        Assert.True(g.StepUntil(() => ball.canShoot, 5));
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
        var at = g.Ball.SceneObject.Transform.Position;
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.62f), frames: 2);
        g.StepSeconds(0.5);
        Assert.True(Vector3.Distance(at, g.Ball.SceneObject.Transform.Position) > 2, "the second shot travelled");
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
        foreach (var body in g.Scene.Physics.Bodies) body.Velocity += new Vector3(0, 3, 0);
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        for (int i = 0; i < 120; i++)
        {
            g.Step();
            foreach (var body in g.Scene.Physics.Bodies) Assert.Equal(0f, body.Velocity.Y);
        }
    }

    /// <summary>Clears the fixture level, starts it and fires one straight shot; waits until the ball is ready again.</summary>
    private static (long BrakingFrom, int BrakingFrames) FireOneShotAndWaitUntilReady(GameFixture g)
    {
        foreach (var e in g.Scene.FindAllWithTag("Enemy")) g.Scene.Destroy(e);
        // With no cube left the level would be won, and its end ad would hold the game still:
        // this test is about the ball alone, so the level is never decided.
        g.Canvas.m_ifCheckStatus = true;
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.66f));
        long brakingFrom = 0;
        float maxDrag = 0;
        while (!g.Ball.canShoot)
        {
            g.Step();
            float drag = g.Ball.rb!.Drag;
            if (drag > 0 && brakingFrom == 0) brakingFrom = g.Engine.Time.FrameCount;
            maxDrag = MathF.Max(maxDrag, drag);
            Assert.True(g.Engine.Time.FrameCount < 60 * 8, "the first shot never stopped");
        }
        // Each braking frame adds 0.5 to the drag and schedules one halt.
        return (brakingFrom, (int)MathF.Round(maxDrag / 0.5f));
    }

    [Fact]
    public void AShotReleasedWhileThePreviousShotsHaltsAreStillDue_IsNotReArmed_AndItsOwnStopRuleBrakesIt()
    {
        using var g = new GameFixture("1");
        var ball = g.Ball;
        var (brakingFrom, brakingFrames) = FireOneShotAndWaitUntilReady(g);
        long ready = g.Engine.Time.FrameCount;
        int haltFrames = (int)MathF.Round(ball.timeBeforeStop * 60);
        long lastHaltDue = brakingFrom + brakingFrames - 1 + haltFrames;

        // Press, pull and release 10 frames after the ball came to rest, a person's quick second shot.
        var at = ball.SceneObject.Transform.Position;
        g.Input.Press(g.At(0.5f, 0.55f));
        for (int i = 1; i <= 8; i++) g.Input.MoveTo(g.At(0.5f, 0.55f + i * 0.015f));
        g.Step(9);
        g.Input.Release(g.At(0.5f, 0.67f));
        g.Step(1);
        long release = g.Engine.Time.FrameCount;
        Assert.Equal(ready + 10, release);
        Assert.True(release < lastHaltDue, $"a halt of the first shot is still due after the release (frame {release}, last halt {lastHaltDue})");
        // The release frame: the shot waits for the next physics step, and a halt of the first
        // shot that ran after the release must not have marked the ball ready.
        Assert.True(ball.shoot, $"no shot requested at the release (ready {ball.canShoot}, arrow {ball.arrow!.ActiveSelf}, diff {ball.diffX} {ball.diffY})");
        Assert.False(ball.canShoot);
        Assert.False(ball.arrow.ActiveSelf);

        // The next frame that runs a physics step (0.02 s steps in 1/60 s frames: release + 1, or
        // + 2 when that frame has none) fires the shot; halts of the first shot keep coming due.
        long fixedSteps = g.Engine.Time.FixedStepCount;
        while (g.Engine.Time.FixedStepCount == fixedSteps)
        {
            Assert.False(ball.canShoot, $"re-armed before the shot was fired, at frame {g.Engine.Time.FrameCount}");
            g.Step(1);
        }
        long fired = g.Engine.Time.FrameCount;
        Assert.InRange(fired, release + 1, release + 2);
        Assert.True(fired < lastHaltDue);
        Assert.False(ball.shoot);
        Assert.False(ball.canShoot);
        Assert.True(ball.rb!.Speed > 5, "the second shot was fired");
        Assert.Equal(3, g.Manager.noOfBalls);

        // Moving, the ball is never ready and shows no arrow, however the pointer goes, until its
        // own stop rule has braked and halted it, well within the time a free slide would take.
        g.Input.Press(g.At(0.5f, 0.5f));
        double seconds = 0;
        while (!ball.canShoot)
        {
            g.Input.MoveTo(g.At(0.5f, 0.5f + (float)(seconds % 0.2)));
            g.Step();
            seconds += 1 / 60.0;
            Assert.False(ball.arrow.ActiveSelf, $"an arrow on the moving ball at {seconds:0.00} s");
            Assert.True(seconds < ball.timeBeforeStop * 2 + 1, "the second shot was never braked");
        }
        Assert.True(Vector3.Distance(at, ball.SceneObject.Transform.Position) > 2, "the second shot travelled");
        Assert.Equal(Vector3.Zero, ball.rb.Velocity);
    }

    public static TheoryData<string, float[], bool> Gestures => new()
    {
        // name, the pointer's path after the press (pixels down from the press), whether a ball is fired
        { "a tap that wobbles 3 px", [1, 3, 2], false },
        { "a pull of 7 px", [3, 5, 7], false },
        { "a pull of 40 px", [10, 25, 40], true },
        { "a pull taken back to within 8 px", [20, 40, 60, 30, 5], false },
        { "a pull taken back, then out again", [40, 4, 30], true },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void UnderEightPixels_APressIsATap_AndAReleaseNearThePressCancels(string name, float[] path, bool fires)
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        var press = g.At(0.5f, 0.55f);
        g.Input.Press(press);
        foreach (var dy in path) g.Input.MoveTo(press + new Vector2(0, dy));
        g.Input.Release(press + new Vector2(0, path[^1]));
        g.Step(path.Length + 4);
        Assert.True((fires ? 4 : 5) == g.Manager.noOfBalls, $"{name}: {g.Manager.noOfBalls} balls left");
        Assert.Equal(!fires, g.Ball.canShoot);
        Assert.False(g.Ball.arrow!.ActiveSelf);
    }

    [Fact]
    public void TheTapDistance_ScalesWithTheWindow()
    {
        using var g = new GameFixture("1");
        g.Engine.SetScreenSize(1080, 1920);
        g.StartLevel();
        Assert.Equal(16f, g.Ball.TapPixels);
        var press = g.At(0.5f, 0.55f);
        g.Drag(press, press + new Vector2(0, 12), frames: 3); // 12 px at twice the size: a tap
        g.Step(2);
        Assert.Equal(5, g.Manager.noOfBalls);
        g.Drag(press, press + new Vector2(0, 60), frames: 3);
        g.Step(2);
        Assert.Equal(4, g.Manager.noOfBalls);
    }

    [Fact]
    public void APressOnTheHintButton_NeverAims_NorShoots_HoweverFarItMoves()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        var hint = g.Scene.Find("HintButton")!.Ui!.ResolveRect(g.Engine.Canvas.Size);
        var onHint = g.Engine.Canvas.ToScreen(hint.Center);
        g.Input.Press(onHint);
        for (int i = 1; i <= 6; i++) g.Input.MoveTo(onHint - new Vector2(4 * i, 12 * i));
        g.Step(7);
        Assert.False(g.Ball.arrow!.ActiveSelf);
        g.Input.Release(onHint - new Vector2(24, 72));
        g.Step(3);
        Assert.Equal(5, g.Manager.noOfBalls);
        Assert.True(g.Ball.canShoot);
    }

    [Fact]
    public void LosingFocusMidAim_CancelsTheAim_AndComingBackFiresNothing()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        g.Input.Press(g.At(0.5f, 0.55f));
        for (int i = 1; i <= 5; i++) g.Input.MoveTo(g.At(0.5f, 0.55f + i * 0.03f));
        g.Step(6);
        Assert.True(g.Ball.arrow!.ActiveSelf);

        g.Engine.SetFocus(false);
        Assert.Contains(g.Engine.Overlays, o => o is PausedCard);
        g.Engine.SetFocus(true);
        // The window's devices read the button up when it comes back: a release, as before, but
        // the press was cancelled first.
        g.Input.Release(g.At(0.5f, 0.7f));
        g.Step(3);
        Assert.DoesNotContain(g.Engine.Overlays, o => o is PausedCard);
        Assert.False(g.Ball.arrow.ActiveSelf);
        Assert.Equal(5, g.Manager.noOfBalls);
        Assert.True(g.Ball.canShoot);
        Assert.Equal(0f, g.Ball.rb!.Speed);
    }

    [Fact]
    public void AWideSidewaysPull_TurnsTheAimAcrossTheField_NeverBackTowardsThePlayer()
    {
        using var g = new GameFixture("1");
        foreach (var e in g.Scene.FindAllWithTag("Enemy")) g.Scene.Destroy(e);
        g.StartLevel();
        g.Drag(g.At(0.9f, 0.55f), g.At(0.05f, 0.62f));
        g.Step(2);
        var v = g.Ball.rb!.Velocity;
        Assert.True(v.X < 0 && v.Z > 0, $"velocity {v}");
        float turn = MathF.Atan2(-v.X, v.Z) * 180 / MathF.PI;
        Assert.Equal(PlayerShoot.MaxAimTurn, turn, 1);
    }
}
