/*
 * Each test opens one small level in its own GameFixture, fires the ball with ShootStraight and
 * lets StepUntil run frames until a condition holds or a few seconds pass. Object references are
 * taken from the scene before the shot, because the tests later ask those same objects whether
 * they were destroyed. Results are read from the objects, from the log and from stored values such
 * as Score and Cubes. AddPickup supplies a second pick-up where the level has only one ahead.
 */
using System.Numerics;
using BallGame.game;
using Game.Tests.Support;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests;

/// <summary>What the ball does to enemies, pick-ups and rings, and how removals score, on the tests' own levels (1: a line, 2: a pick-up ahead, 3: a ring ahead).</summary>
public class CollisionTests
{
    /// <summary>
    /// Positions are fractions of the screen. The drag starts at 0.55 of the height and ends at
    /// 0.55 + pull, so the default runs to 0.75 and a pull of 0.12 to 0.67. The level has to be
    /// started before the drag.
    /// </summary>
    private static void ShootStraight(GameFixture g, float pull = 0.2f)
    {
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.55f + pull));
    }

    [Fact]
    public void AnEnemyTouchedByTheBall_IsKnockedOut_ThenRemovedAfterTheDestroyTime_WithNormalPoints()
    {
        using var g = new GameFixture("1");
        var first = g.Scene.Find("Enemy1")!;
        // Read before the shot, so the later comparison shows whether the hit recoloured the
        // shared material and with it the other enemies.
        var sharedEnemyColour = g.Scene.Materials["enemy"].Color;
        ShootStraight(g);
        Assert.True(g.StepUntil(() => first.GetBehaviour<EnemyMovement>()!.hit, 3));
        double hitAt = g.Engine.Time.TotalTime;

        Assert.Equal(g.Ball.hitColor, first.Renderer!.Material.Color);
        Assert.Equal(sharedEnemyColour, g.Scene.Materials["enemy"].Color); // only that enemy changed colour
        Assert.True(first.GetChild(0).ActiveSelf);
        Assert.True(g.Ball.rb!.Velocity.Z < 0, "the ball bounced back along the normal");
        Assert.True(g.Engine.Scenes.ActiveScene!.Camera.Shake.StartedCount > 0);

        Assert.True(g.StepUntil(() => first.IsDestroyed, 3));
        // Hit and removal are noticed only between steps, so the upper bound allows two frames,
        // about 0.033 s. The lower one allows only for rounding.
        Assert.InRange(g.Engine.Time.TotalTime - hitAt, g.Ball.enemyDestroyTime - 0.001, g.Ball.enemyDestroyTime + 2 / 60.0);
        // At least, not exactly: cubes further down the line may have been removed by now too.
        Assert.True(g.Pref("Score") >= g.Ball.normalPoints);
    }

    [Fact]
    public void AnEnemyTouchedOnlyByAKnockedOutEnemy_IsRemovedToo_AndEveryRemovalScores()
    {
        using var g = new GameFixture("1"); // five cubes in a line: the ball reaches only the first
        ShootStraight(g);
        g.WaitForBallReady();
        Assert.Equal(0, g.Enemies);
        Assert.Equal(5 * g.Ball.normalPoints, g.Pref("Score"));
    }

    [Fact]
    public void PointsDependOnTheBallsShapeWhenTheRemovalHappens()
    {
        using var g = new GameFixture("1");
        var first = g.Scene.Find("Enemy1")!;
        ShootStraight(g);
        Assert.True(g.StepUntil(() => first.GetBehaviour<EnemyMovement>()!.hit, 3));
        // Powered up between the hit and the removal: the removal pays the powered points.
        g.Ball.SceneObject.Renderer!.Mesh = g.Ball.powerUpMesh!;
        Assert.True(g.StepUntil(() => first.IsDestroyed, 3));
        Assert.True(g.Pref("Score") >= g.Ball.powerUpPoints);
        // The number of cubes gone by now is not fixed, so the sum is checked as a whole multiple
        // of the powered points.
        Assert.Equal(0, g.Pref("Score") % g.Ball.powerUpPoints);
    }

    private static SceneObject AddPickup(GameFixture g, Vector3 at)
    {
        var pickup = new SceneObject("ExtraPickup") { Tag = "Collectible" };
        pickup.Transform.Position = at;
        pickup.Renderer = new MeshRenderer(Mesh.Gem, g.Scene.Materials["pickup"]);
        pickup.AddCollider(new SphereCollider { Radius = 0.5f });
        pickup.AddBody(new RigidBody { Mass = 0.05f });
        g.Scene.Add(pickup);
        return pickup;
    }

    [Fact]
    public void APickUp_AddsACube_PowersTheBall_AndASecondOneIsIgnored()
    {
        using var g = new GameFixture("2"); // its pick-up waits straight ahead
        var pickup = g.Scene.FindWithTag("Collectible")!;
        var ball = g.Ball;
        ShootStraight(g, 0.12f);
        Assert.True(g.StepUntil(() => pickup.IsDestroyed, 3));
        Assert.Equal(1, g.Pref("Cubes"));
        Assert.Equal(ball.powerUpColor, ball.SceneObject.Renderer!.Material.Color);
        Assert.Same(ball.powerUpMesh, ball.SceneObject.Renderer.Mesh);
        Assert.True(ball.SceneObject.GetChild(1).ActiveSelf);
        Assert.True(g.Pref("Score") >= ball.powerUpPoints, "the pick-up's removal scores powered points");

        g.WaitForBallReady();
        var second = AddPickup(g, ball.SceneObject.Transform.Position + new Vector3(0, 0, 2));
        // At speed 8 the ball can cover 4.8 units in 0.6 s, well past the pick-up 2 units ahead,
        // so the two do meet.
        ball.rb!.Velocity = new Vector3(0, 0, 8);
        ball.canShoot = false;
        g.StepSeconds(0.6);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, g.Pref("Cubes"));
    }

    [Fact]
    public void TouchingARing_SendsTheBallAlongTheNormal_AndLogsRingHit()
    {
        using var g = new GameFixture("3"); // a ring stands straight ahead
        ShootStraight(g, 0.12f);
        Assert.True(g.StepUntil(() => g.Log.Contains("RingHit"), 3));
        Assert.True(g.Ball.rb!.Velocity.Z < 0, "sent back from the ring");
    }
}
