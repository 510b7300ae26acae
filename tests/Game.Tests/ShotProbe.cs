using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests;

public class ShotProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var g = new GameFixture("1");
        g.Step(2);
        g.StartLevel();
        output.WriteLine($"start={g.Canvas.start} balls={g.Manager.noOfBalls} enemies={g.Enemies}");
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        for (int i = 0; i < 20; i++)
        {
            output.WriteLine($"t={i * 0.1:0.0} pos={g.Ball.SceneObject.Transform.Position} v={g.Ball.rb!.Velocity} canShoot={g.Ball.canShoot} scale={g.Ball.scaleVal} enemies={g.Enemies} score={g.Pref("Score")}");
            g.StepSeconds(0.1);
        }
        g.WaitForBallReady();
        output.WriteLine($"after: balls={g.Manager.noOfBalls} enemies={g.Enemies} score={g.Pref("Score")}");
    }
}
