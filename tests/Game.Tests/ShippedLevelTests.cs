/*
 * Loads each shipped level through GameFixture.Shipped and checks it before any player input.
 * Levels feeds the names from GameAssets.LevelNames to both theories, so a new level is covered
 * once that list holds it. One theory steps time to see that the scene stays at rest, the other
 * reads the freshly loaded scene without stepping it.
 */
using System.Globalization;
using BallGame;
using BallGame.game;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>Checks every shipped level scene, as a designer's safety net.</summary>
public class ShippedLevelTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var l in GameAssets.LevelNames()) data.Add(l);
        return data;
    }

    [Fact]
    public void TheBuildOrder_HasAtLeastFifteenLevels_OneAfterAnother()
    {
        var levels = GameAssets.LevelNames();
        Assert.True(levels.Count >= 15);
        // Compares order as well as content: 15 levels must read "1" to "15", with "10" after "9".
        // A list of 1, 2, 4 fails at its third name.
        Assert.Equal(Enumerable.Range(1, levels.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)), levels);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelLeftAlone_KnocksNothingOut(string level)
    {
        // Cubes placed touching a wall, a ring or each other would set each other off before the
        // player does anything.
        using var g = GameFixture.Shipped(level);
        int enemies = g.Enemies;
        g.StepSeconds(3);
        Assert.Equal(enemies, g.Enemies);
        // Catches a cube that is still tagged but already flagged as hit, which the count alone
        // would pass.
        Assert.All(g.Scene.FindAllWithTag("Enemy"), e => Assert.False(e.GetBehaviour<EnemyMovement>()!.hit, $"{e.Name} was knocked out"));
        // A Score never written also reads as 0, through Pref's fallback.
        Assert.Equal(0, g.Pref("Score"));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevel_HasTheObjectsTheGameExpects(string level)
    {
        using var g = GameFixture.Shipped(level);
        var ball = g.Ball;
        Assert.NotNull(ball.arrow);
        Assert.False(ball.arrow!.ActiveSelf);
        Assert.True(ball.SceneObject.ChildCount >= 2, "the ball's second child is its power-up effect");
        Assert.False(ball.SceneObject.GetChild(1).ActiveSelf);
        Assert.True(ball.arrowMinScale <= ball.arrowMaxScale);
        Assert.NotNull(ball.enemyDestroyParticles);
        Assert.NotNull(ball.powerUpParticles);
        var gm = g.Manager;
        Assert.True(gm.bgCameraColor.Length >= 4, "at least four colour themes");
        // Keeps each index into bgCameraColor valid for ringColor too.
        Assert.True(gm.ringColor.Length >= gm.bgCameraColor.Length);
        Assert.True(g.Enemies > 0);
        Assert.All(g.Scene.FindAllWithTag("Enemy"), e =>
        {
            Assert.NotNull(e.GetBehaviour<EnemyMovement>());
            Assert.True(e.ChildCount >= 1 && !e.GetChild(0).ActiveSelf, "an enemy's first child is its hidden hit effect");
        });
    }
}
