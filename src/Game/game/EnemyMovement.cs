using BallGame.sounds;
using Platform.Behaviours;
using Platform.Physics;

namespace BallGame.game;

/// <summary>
/// An enemy cube: it turns off whatever it touches, and a cube touched by another cube is
/// knocked out, so one shot can clear a chain.
/// </summary>
public class EnemyMovement : Behaviour
{
    /// <summary>Knocked out: set once, never cleared.</summary>
    public bool hit;
    public RigidBody? rb;
    public PlayerShoot? playerScript;

    protected override void OnStart()
    {
        rb = SceneObject.Body;
        playerScript = Scene.FindWithTag("Player")?.GetBehaviour<PlayerShoot>();
    }

    protected override void OnFirstContact(in Contact contact)
    {
        if (rb is not null) rb.Velocity = rb.Speed * contact.First.Normal;
        if (contact.OtherTag == "Enemy" && !hit && playerScript is not null)
        {
            hit = true;
            playerScript.StartTask(playerScript.DestroyEnemy(SceneObject, playerScript.enemyDestroyTime, playerScript.enemyDestroyParticles));
            if (SceneObject.Renderer is { } r) r.Material.Color = playerScript.hitColor;
            if (SceneObject.ChildCount > 0) SceneObject.GetChild(0).SetActive(true);
            Audio.Play(GameSounds.Chain, playerScript.Chain.Next());
        }
    }
}
