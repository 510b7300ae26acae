using System.Numerics;
using Platform.Behaviours;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics.Regression;

/// <summary>The bodies the regression tests set up, and a behaviour that does something when it is touched.</summary>
internal static class RegressionScene
{
    public static SceneObject Ball(Scene scene, string name, Vector3 at, Vector3 velocity)
    {
        var ball = new SceneObject(name);
        ball.Transform.Position = at;
        ball.AddCollider(new SphereCollider { Radius = 0.5f });
        ball.AddBody(new RigidBody { Mass = 1 }).Velocity = velocity;
        scene.Add(ball);
        return ball;
    }

    public static SceneObject Box(Scene scene, string name, Vector3 at, bool dynamic = false, Vector3? size = null)
    {
        var box = new SceneObject(name);
        box.Transform.Position = at;
        box.AddCollider(new BoxCollider { Size = size ?? Vector3.One });
        if (dynamic) box.AddBody(new RigidBody { Mass = 1, Drag = 2 });
        scene.Add(box);
        return box;
    }
}

/// <summary>Writes every contact its object receives, then does what it was told to.</summary>
internal sealed class Touched : Behaviour
{
    public Action<Touched, Contact>? Then { get; init; }

    public List<string> Reports { get; } = [];

    protected internal override void OnFirstContact(in Contact contact)
    {
        Reports.Add(contact.Other.Name);
        Then?.Invoke(this, contact);
    }
}
