/*
 * Plays two identical slanted drags on the tests' own levels 4 and 2 and writes the ball's state
 * to the test output for reading. It asserts nothing, so only an exception fails it.
 */
using Game.Tests.Support;
using Xunit.Abstractions;

namespace Game.Tests;

public class ShotProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData("4")]
    [InlineData("2")]
    public void Probe(string level)
    {
        using var g = new GameFixture(level);
        g.Step(2);
        g.StartLevel();
        output.WriteLine($"start={g.Canvas.start} balls={g.Manager.noOfBalls} enemies={g.Enemies} canShoot={g.Ball.canShoot}");
        for (int shot = 0; shot < 2; shot++)
        {
            g.Drag(g.At(0.5f, 0.55f), g.At(0.6f, 0.75f));
            output.WriteLine($"shot {shot}: start={g.Ball.startPos} end={g.Ball.endPos} diffX={g.Ball.diffX} scale={g.Ball.scaleVal} arrowUp={g.Ball.arrow!.Transform.Up} ballRot={g.Ball.SceneObject.Transform.EulerAngles}");
            // Prints before stepping, so the samples run from t=0.0 to t=3.9 and the next drag
            // starts four seconds after this one, whatever canShoot says.
            for (int i = 0; i < 40; i++)
            {
                output.WriteLine($"t={i * 0.1:0.0} pos={g.Ball.SceneObject.Transform.Position} v={g.Ball.rb!.Velocity} canShoot={g.Ball.canShoot} drag={g.Ball.rb.Drag} timer={g.Ball.timer} enemies={g.Enemies}");
                g.StepSeconds(0.1);
            }
        }
    }
}
