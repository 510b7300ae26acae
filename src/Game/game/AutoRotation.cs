using System.Numerics;
using Platform.Behaviours;

namespace BallGame.game;

/// <summary>Spins its object about its own forward axis, in the negative sense.</summary>
public class AutoRotation : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float speed = 20f;

    protected override void OnFrame() => SceneObject.Transform.RotateLocal(new Vector3(0, 0, -speed * Time.DeltaTime));
}
