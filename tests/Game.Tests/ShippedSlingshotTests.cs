using System.Globalization;
using System.Numerics;
using BallGame;
using Game.Tests.Support;

namespace Game.Tests;

/// <summary>
/// The shipped levels aim like a slingshot: the same pull back gives the same power wherever on
/// the field it starts (within 10 %), a longer pull gives more, and the arrow's length shows it.
/// Measured through the real aim, a press and a pull on each level, then let go where it began.
/// </summary>
public class ShippedSlingshotTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var l in GameAssets.LevelNames()) data.Add(l);
        return data;
    }

    // Press points across the field, as fractions of the 540×960 screen, and pulls straight down in pixels.
    private static readonly Vector2[] PressPoints =
    [
        new(0.2f, 0.35f), new(0.5f, 0.35f), new(0.8f, 0.35f),
        new(0.2f, 0.55f), new(0.5f, 0.55f), new(0.8f, 0.55f),
        new(0.2f, 0.72f), new(0.5f, 0.72f), new(0.8f, 0.72f),
    ];

    private static readonly float[] Pulls = [80, 130, 180];

    /// <summary>The power and the arrow's length while the pointer is held <paramref name="pull"/> pixels below <paramref name="press"/>.</summary>
    private static (float Power, float Arrow) Aim(GameFixture g, Vector2 press, float pull)
    {
        g.Input.Press(press);
        for (int i = 1; i <= 4; i++) g.Input.MoveTo(press + new Vector2(0, pull * i / 4));
        g.Step(5);
        var ball = g.Ball;
        Assert.True(ball.arrow!.ActiveSelf, $"no arrow for a {pull} px pull from {press}");
        var measured = (ball.scaleVal, ball.arrow.Transform.LocalScale.Y);
        // Let go where the press began: the aim is cancelled and no ball is spent.
        g.Input.MoveTo(press).Release(press);
        g.Step(3);
        Assert.True(ball.canShoot);
        return measured;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheSamePull_GivesTheSamePower_AnywhereOnTheField_AndALongerPullGivesMore(string level)
    {
        using var g = GameFixture.Shipped(level);
        g.StartLevel();
        int balls = g.Manager.noOfBalls;
        var ballOnScreen = g.Scene.Camera.WorldToScreen(g.Ball.SceneObject.Transform.Position);
        var presses = PressPoints.Select(p => g.At(p.X, p.Y)).Append(new Vector2(ballOnScreen.X, ballOnScreen.Y)).ToList();

        float previousLeast = 0;
        foreach (float pull in Pulls)
        {
            var powers = new List<float>();
            foreach (var press in presses)
            {
                var (power, arrow) = Aim(g, press, pull);
                Assert.Equal(power, arrow);
                Assert.True(power > g.Ball.arrowMinScale && power < g.Ball.arrowMaxScale, $"level {level}: a {pull} px pull from {press} gives {power}, at a bound");
                powers.Add(power);
            }
            float least = powers.Min(), most = powers.Max();
            string table = string.Join(", ", powers.Select(p => p.ToString("0.000", CultureInfo.InvariantCulture)));
            Assert.True(most <= least * 1.10f, $"level {level}: a {pull} px pull gives powers {table}, more than 10 % apart");
            Assert.True(least > previousLeast * 1.2f, $"level {level}: a {pull} px pull gives no more than a shorter one ({table})");
            previousLeast = most;
        }
        Assert.Equal(balls, g.Manager.noOfBalls);
    }
}
