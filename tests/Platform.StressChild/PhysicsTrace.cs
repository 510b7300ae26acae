using System.Numerics;
using System.Security.Cryptography;
using Platform.FrameLoop;
using Platform.Physics;
using Platform.Scenes;
using Platform.Testing;

namespace Platform.StressChild;

/// <summary>
/// Plays a chain of contacts (a ball into a packed cluster between walls) and prints a hash of
/// every body's final position, so tests can compare runs in separate processes.
/// </summary>
internal static class PhysicsTrace
{
    private sealed class TurnOnContact : Platform.Behaviours.Behaviour
    {
        protected override void OnFirstContact(in Contact contact)
        {
            if (SceneObject.Body is { } body) body.Velocity = body.Speed * contact.First.Normal;
        }
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) ? f : 300;
        Console.WriteLine(Play(frames));
        return 0;
    }

    public static string Play(int frames)
    {
        using var game = new HeadlessGame(new HeadlessGameOptions { Engine = new EngineOptions() });
        var scene = game.EmptyScene("trace");
        var bodies = new List<SceneObject>();
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0.31f, 0, -5);
        ball.AddCollider(new SphereCollider());
        ball.AddBody(new RigidBody { Restitution = 0.7f }).Velocity = new Vector3(0.9f, 0, 17);
        scene.Add(ball);
        bodies.Add(ball);
        for (int i = 0; i < 24; i++)
        {
            var box = new SceneObject($"box{i}");
            box.Transform.Position = new Vector3((i % 6 - 2.5f) * 1.05f, 0, 4 + (i / 6) * 1.05f);
            box.AddCollider(new BoxCollider { Size = new Vector3(0.9f) });
            box.AddBody(new RigidBody { Drag = 1.4f, Restitution = 0.35f });
            scene.Add(box);
            bodies.Add(box);
        }
        foreach (var (x, z, w, d) in new[] { (-4.5f, 6f, 0.5f, 24f), (4.5f, 6f, 0.5f, 24f), (0f, 18f, 9.5f, 0.5f), (0f, -7f, 9.5f, 0.5f) })
        {
            var wall = new SceneObject("wall");
            wall.Transform.Position = new Vector3(x, 0, z);
            wall.AddCollider(new BoxCollider { Size = new Vector3(w, 1, d) });
            scene.Add(wall);
        }
        // A ring of boxes the cubes run into: several of its shapes touch a body in one step.
        var ring = new SceneObject("ring");
        ring.Transform.Position = new Vector3(-1.2f, 0, 10.5f);
        ring.Transform.Rotation = Platform.Core.Euler.ToQuaternion(90, 0, 0);
        ring.AddCollider(new RingCollider { Radius = 1.4f, Thickness = 0.3f, ArcDegrees = 270, Segments = 28 });
        scene.Add(ring);
        // Bodies that report contacts, as the game's behaviours do: each turns along its first contact's normal.
        foreach (var b in bodies) b.AddBehaviour(new TurnOnContact());
        game.Step(frames);
        var text = string.Join(";", bodies.Select(b => FormattableString.Invariant($"{b.Transform.Position.X:R},{b.Transform.Position.Z:R}")));
        return Convert.ToHexString(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)))[..16];
    }
}
