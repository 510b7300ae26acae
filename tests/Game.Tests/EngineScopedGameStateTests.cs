using BallGame.game;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>What the game keeps beside its scenes (the ad host, the hint reward) belongs to one engine: two games in one process never share it.</summary>
public class EngineScopedGameStateTests
{
    [Fact]
    public void EachGame_HasItsOwnAdHost_AndTheStaticNameReadsTheCurrentOnes()
    {
        using var a = new GameFixture("1");
        var hostA = GameHub.Of(a.Engine).AdHost;
        using var b = new GameFixture("1");
        var hostB = GameHub.Of(b.Engine).AdHost;

        Assert.NotNull(hostA);
        Assert.NotNull(hostB);
        Assert.NotSame(hostA, hostB);
        // The second game woke its own host instead of destroying it for the first one's.
        Assert.False(hostB.IsDestroyed);
        Assert.Same(hostB, AdMobManager._AdMobInstance);
        a.Step();
        Assert.Same(hostA, AdMobManager._AdMobInstance);
    }

    [Fact]
    public void AHintRewardedInOneGame_GivesABallInThatGameOnly()
    {
        using var a = new GameFixture("1");
        a.StartLevel();
        using var b = new GameFixture("1");
        b.StartLevel();
        int ballsA = a.Manager.noOfBalls, ballsB = b.Manager.noOfBalls;

        GameHub.Of(a.Engine).RaiseHintRewarded();

        Assert.Equal(ballsA + 1, a.Manager.noOfBalls);
        Assert.Equal(ballsB, b.Manager.noOfBalls);
    }
}
