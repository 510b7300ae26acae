using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tests.Support;

namespace Platform.Tests.Physics.Robustness;

/// <summary>Numbers at the edge: shapes of no size, in a scene file or shrunk while they play.</summary>
public class NumericEdgeTests
{
    public static TheoryData<string, Vector3> NoSizeScales => new()
    {
        { "box", Vector3.Zero }, { "box", new Vector3(1, 0, 1) },
        { "sphere", Vector3.Zero }, { "cylinder", new Vector3(0, 1, 0) },
        { "ring", Vector3.Zero }, { "ring", new Vector3(1, 1, 0) },
    };

    /// <summary>An object scaled to nothing, in a scene file or by a shrink, still builds and steps.</summary>
    [Theory]
    [MemberData(nameof(NoSizeScales))]
    public void ABodyScaledToNothing_BuildsAndSteps(string kind, Vector3 scale)
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var obj = new SceneObject(kind);
        obj.AddCollider<Collider>(kind switch
        {
            "box" => new BoxCollider(),
            "sphere" => new SphereCollider(),
            "cylinder" => new CylinderCollider(),
            _ => new RingCollider(),
        });
        var body = obj.AddBody(new RigidBody { Mass = 1 });
        obj.Transform.LocalScale = scale;
        scene.Add(obj);
        body.Velocity = new Vector3(1, 0, 0);
        t.Step(5);

        var grown = new SceneObject("grown");
        grown.AddCollider(new BoxCollider());
        grown.AddBody(new RigidBody { Mass = 1 });
        scene.Add(grown);
        grown.Transform.LocalScale = scale; // a shrink to nothing while it plays
        t.Step(5);
        Assert.True(obj.Transform.Position.X > 0);
    }
}
