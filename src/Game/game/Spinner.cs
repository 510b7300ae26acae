using System.Numerics;
using Platform.Behaviours;
using Platform.Core;

namespace BallGame.game;

/// <summary>Turns its object about the world's vertical axis: the pick-up's slow spin.</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = 90f;

    protected override void OnFrame()
    {
        var t = SceneObject.Transform;
        t.Rotation = Euler.ToQuaternion(0, degreesPerSecond * Time.DeltaTime, 0) * t.Rotation;
    }
}
