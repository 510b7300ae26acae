using System.Collections;
using System.Numerics;
using BallGame.sounds;
using Platform.Behaviours;
using Platform.Core;
using Platform.Logging;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Tasks;

namespace BallGame.game;

/// <summary>
/// The ball: drag to aim (the arrow shows direction and power), release to shoot, a stop rule
/// that brakes and halts the ball a set time after the shot, and what happens when it touches
/// enemies, pick-ups and rings. Removals are done by the <see cref="DestroyEnemy"/> task, which
/// also scores.
/// </summary>
public class PlayerShoot : Behaviour
{
    public const string TAG = "PlayerShoot";

    /// <summary>Aiming uses world points this far in front of the camera.</summary>
    public const float AimDepth = 10f;

    public SceneObject? arrow;
    public float shootPower;
    public Color hitColor;
    public Color powerUpColor;
    public Mesh? normalMesh;
    public Mesh? powerUpMesh;
    public float arrowMinScale;
    public float arrowMaxScale;
    public Vector3 arrowInitialPos;
    public float arrowRotationSensitivity = 50f;
    public int normalPoints;
    public int powerUpPoints;
    public float diffX;
    public float diffY;
    public Vector3 startPos;
    public Vector3 endPos;
    public bool shoot;
    public bool canShoot;
    public RigidBody? rb;
    public float timer;
    public float timeBeforeStop;
    public float enemyDestroyTime;
    public Template? enemyDestroyParticles;
    public Template? powerUpParticles;
    public GameManager? gm;
    public ButtonCanvas? bc;
    public float scaleVal;

    /// <summary>How long a fired ball may sit still before the stop rule has begun, before it is made ready again.</summary>
    public float restBeforeReady = 0.3f;

    /// <summary>Travel under this many pixels (at 540×960) is a tap, and a release this close to the press cancels the aim.</summary>
    public const float TapDistance = 8f;

    /// <summary>
    /// The aim turns at most this far from straight ahead: a long sideways pull shoots across the
    /// field, never back at the player.
    /// </summary>
    public const float MaxAimTurn = 80f;

    private float _restTimer;
    private bool _stopRuleBegun;
    private bool _aiming;

    // Every braking frame schedules a halt. A halt that comes due after a newer shot has been
    // released belongs to the earlier shot and must not stop or re-arm the new one (between the
    // release and the physics step that fires, it would mark the moving ball ready and its own
    // stop rule would never brake it), so each scheduled halt remembers the shot it was made for.
    // A shot rolling past its stop time adds one a frame for a while: room for that from the start.
    private readonly Queue<int> _haltShots = new(128);
    private int _shotNumber;
    private Action? _scheduledHalt;

    private readonly PullTicks _pullTicks = new();
    private readonly AimGate _aimGate = new();
    private SettingsPanel? _settings;

    /// <summary>The pitch of the knock-outs of the chain the last shot set off.</summary>
    public ChainPitch Chain { get; } = new();

    protected override void OnStart()
    {
        gm = Scene.FindWithTag("GameManager")?.GetBehaviour<GameManager>();
        bc = Scene.FindWithTag("ButtonCanvas")?.GetBehaviour<ButtonCanvas>();
        if (SceneObject.Renderer is { } r && normalMesh is not null) r.Mesh = normalMesh;
        rb = SceneObject.Body;
        if (arrow is not null) arrowInitialPos = arrow.Transform.LocalPosition;
        canShoot = true;
        _settings = SettingsPanel.In(Scene);
    }

    protected override void OnFrame()
    {
        if (bc is null || !bc.start || rb is null) return;

        if (canShoot && gm is not null && gm.noOfBalls >= 1)
        {
            if (_aimGate.Allows(Input, _settings is { IsOpen: true })) Aim();
            else CancelAim();
        }

        if (arrow is not null) arrow.Transform.Position = SceneObject.Transform.Position + arrowInitialPos;

        ApplyStopRule();
        Flatten();
    }

    private void Aim()
    {
        var input = Input;
        if (input.PointerDown)
        {
            // Only a press that begins while the ball is ready, and not on a button or panel, aims.
            _aiming = !input.PressStartedOnUi;
            if (_aiming)
            {
                startPos = WorldPoint();
                diffX = 0;
                diffY = 0;
                _pullTicks.Reset();
            }
        }
        if (!_aiming) return;
        if (input.PointerCancelled)
        {
            // Focus lost or an overlay took the pointer: the player never let go, so no shot.
            CancelAim();
            return;
        }
        bool pulled = Vector2.Distance(input.PointerPosition, input.PressPosition) >= TapPixels;
        if (input.PointerHeld)
        {
            endPos = WorldPoint();
            diffX = startPos.X - endPos.X;
            diffY = startPos.Y - endPos.Y;
            // Under the tap distance the press is a tap (or the pull was taken back): no arrow.
            bool aimed = pulled && (diffX != 0 || diffY != 0);
            arrow?.SetActive(aimed);
            if (aimed && arrow is not null)
            {
                float turn = Math.Clamp(diffX * arrowRotationSensitivity, -MaxAimTurn, MaxAimTurn);
                arrow.Transform.Rotation = Euler.ToQuaternion(90, 0, -turn);
                float m = startPos.Length() - endPos.Length();
                scaleVal = Clamped(m, arrowMinScale, arrowMaxScale);
                _pullTicks.Track(Audio, scaleVal, arrowMinScale, arrowMaxScale);
                var s = arrow.Transform.LocalScale;
                arrow.Transform.LocalScale = new Vector3(s.X, scaleVal, s.Z);
            }
        }
        else if (input.PointerUp)
        {
            _aiming = false;
            if (pulled && (diffX != 0 || diffY != 0) && arrow is { ActiveSelf: true }) BeginShot();
            else arrow?.SetActive(false);
        }
    }

    /// <summary>Drops the aim in progress: the arrow goes, the ball stays ready and no ball is spent.</summary>
    private void CancelAim()
    {
        _aiming = false;
        diffX = 0;
        diffY = 0;
        arrow?.SetActive(false);
    }

    /// <summary>
    /// A shot begins at the release: from here until its own stop rule halts it, nothing left over
    /// from an earlier shot (a halt still scheduled, the rest timer) may stop or re-arm the ball.
    /// The impulse follows at the next physics step.
    /// </summary>
    private void BeginShot()
    {
        shoot = true;
        canShoot = false;
        arrow?.SetActive(false);
        _shotNumber++;
        timer = 0;
        _stopRuleBegun = false;
        _restTimer = 0;
    }

    /// <summary>Pixels a press must travel to be a pull rather than a tap: 8 at 540×960, scaled with the window.</summary>
    public float TapPixels => TapDistance * MathF.Min(Engine.ScreenWidth / 540f, Engine.ScreenHeight / 960f);

    private Vector3 WorldPoint() => Scene.Camera.ScreenToWorld(Input.PointerPosition, AimDepth);

    private void ApplyStopRule()
    {
        float speed = rb!.Speed;
        if (speed > 0 && !canShoot)
        {
            timer += Time.DeltaTime;
            if (timer >= timeBeforeStop)
            {
                _stopRuleBegun = true;
                rb.Drag += 0.5f;
                _haltShots.Enqueue(_shotNumber);
                RunAfter(timeBeforeStop, _scheduledHalt ??= ScheduledHalt);
            }
        }

        // A fired ball that comes to rest before the stop rule has begun would never be halted
        // (the rule runs only while it moves): after a moment at rest it is made ready again.
        if (!canShoot && !shoot && !_stopRuleBegun && speed <= 1e-4f)
        {
            _restTimer += Time.DeltaTime;
            if (_restTimer >= restBeforeReady) StopVelocity();
        }
        else
        {
            _restTimer = 0;
        }
    }

    /// <summary>Every body of the level keeps to the horizontal plane.</summary>
    /// <remarks>Only moving bodies can leave it: a body at rest is not walked.</remarks>
    private void Flatten()
    {
        var bodies = Scene.Physics.AwakeBodies();
        for (int i = 0; i < bodies.Count; i++)
        {
            var v = bodies[i].Velocity;
            if (v.Y != 0) bodies[i].Velocity = new Vector3(v.X, 0, v.Z);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (rb is null) return;
        if (shoot)
        {
            shoot = false;
            if (gm is not null) gm.ReduceBalls();
            rb.IsKinematic = false;
            foreach (var c in SceneObject.Colliders)
                if (c is SphereCollider) c.IsTrigger = false;
            var direction = arrow is not null ? Vector3.Normalize(arrow.Transform.Up) : Vector3.UnitZ;
            rb.AddImpulse(direction * 1000f * scaleVal * shootPower);
            Audio.Play(GameSounds.Shot);
            Chain.Reset();
        }
        var v = rb.Velocity;
        rb.Velocity = new Vector3(v.X, 0, v.Z);
    }

    private void ScheduledHalt()
    {
        int madeFor = _haltShots.Count > 0 ? _haltShots.Dequeue() : _shotNumber;
        if (madeFor == _shotNumber) StopVelocity();
    }

    /// <summary>Halts the ball and makes it ready for the next shot.</summary>
    public void StopVelocity()
    {
        canShoot = true;
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.Drag = 0;
        }
        timer = 0;
        _stopRuleBegun = false;
        _restTimer = 0;
    }

    protected override void OnFirstContact(in Contact contact)
    {
        var other = contact.Other;
        if (contact.OtherTag == "Enemy")
        {
            var enemy = other.GetBehaviour<EnemyMovement>();
            if (enemy is not null && !enemy.hit)
            {
                enemy.hit = true;
                if (other.Renderer is { } r) r.Material.Color = hitColor;
                if (other.ChildCount > 0) other.GetChild(0).SetActive(true);
                if (rb is not null) rb.Velocity = rb.Speed * contact.First.Normal;
                StartTask(DestroyEnemy(other, enemyDestroyTime, enemyDestroyParticles));
            }
            Shake(1, 2, 0, 0.5f);
            Audio.Play(GameSounds.Hit);
        }
        if (contact.OtherTag == "Collectible" && !IsPoweredUp)
        {
            var prefs = Engine.Preferences;
            prefs.SetInt("Cubes", prefs.GetInt("Cubes", 0) + 1);
            if (powerUpParticles is not null) Scene.Spawn(powerUpParticles, other.Transform.Position, Quaternion.Identity);
            if (SceneObject.Renderer is { } r)
            {
                r.Material.Color = powerUpColor;
                if (powerUpMesh is not null) r.Mesh = powerUpMesh;
            }
            StartTask(DestroyEnemy(other, 0, powerUpParticles));
            if (SceneObject.ChildCount > 1) SceneObject.GetChild(1).SetActive(true);
            Shake(2, 5, 0, 0.8f);
            Audio.Play(GameSounds.Pickup);
            Audio.Play(GameSounds.PowerUp);
        }
        if (contact.OtherTag == "Ring")
        {
            if (rb is not null) rb.Velocity = rb.Speed * contact.First.Normal;
            Engine.Log.Write(LogSeverity.Info, "RingHit");
            Audio.Play(GameSounds.Ring);
        }
    }

    private bool IsPoweredUp => SceneObject.Renderer is { } r && r.Material.Color == powerUpColor;

    /// <summary>Waits, spawns the effect where <paramref name="other"/> is, removes it, shakes the camera and scores.</summary>
    public FrameTask DestroyEnemy(SceneObject other, float time, Template? particles) => new(DestroyEnemyRoutine(other, time, particles));

    private IEnumerator DestroyEnemyRoutine(SceneObject other, float time, Template? particles)
    {
        yield return new WaitSeconds(time);
        if (particles is not null) Scene.Spawn(particles, other.Transform.Position, Quaternion.Identity);
        Scene.Destroy(other);
        Shake(3, 7, 0, 1);
        AddScore();
    }

    /// <summary>Adds the points of one removed object to "Score", by the ball's shape now.</summary>
    public void AddScore()
    {
        var prefs = Engine.Preferences;
        bool powered = SceneObject.Renderer is { } r && powerUpMesh is not null && ReferenceEquals(r.Mesh, powerUpMesh);
        prefs.SetInt("Score", prefs.GetInt("Score", 0) + (powered ? powerUpPoints : normalPoints));
    }

    /// <summary>The upper bound is tested first.</summary>
    public static float Clamped(float target, float min, float max) => target > max ? max : target < min ? min : target;

    private void Shake(float magnitude, float roughness, float fadeIn, float fadeOut) =>
        Scene.Camera.Shake.ShakeOnce(magnitude, roughness, fadeIn, fadeOut);
}
