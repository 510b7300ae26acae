using BallGame;
using BallGame.game;
using OutsideWorld;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Testing;
using Platform.Scenes;

namespace Bench.Scenarios;

/// <summary>
/// The real game, headless, on a scene of its own data folder (the test kit's launch of it): what
/// every benchmark drives. The same scene, seed and input give the same frames, so repeated runs
/// measure the same work.
/// </summary>
public sealed class GameSession : IDisposable
{
    private readonly HeadlessGame _game;

    private GameSession(HeadlessGame game) => _game = game;

    /// <summary>Opens <paramref name="scene"/> with the input of a timeline file, if any.</summary>
    /// <param name="game">The game's files; the shipped ones by default.</param>
    public static GameSession Open(string scene, string? inputFile = null, GameDefinition? game = null, int seed = 1)
    {
        var options = new LaunchOptions { Seed = seed, Lang = "en", Input = inputFile };
        var session = new GameSession(HeadlessGame.Launch(game ?? GameAssets.Definition(), options, new DesktopWorld(), inMemoryPreferences: true));
        // Frames as a window runs them: the next frame collects the ad callbacks of the last.
        session.Host.SettleEachFrame = false;
        try
        {
            session._game.LoadScene(scene);
        }
        catch
        {
            session.Dispose();
            throw;
        }
        session.EnemiesAtLoad = session.Enemies;
        return session;
    }

    /// <summary>A level played by the level checker's solution.</summary>
    public static GameSession PlaySolution(string level) => Open(level, RepositoryPaths.Solution(level));

    public Engine Engine => _game.Engine;

    /// <summary>The simulated clock the host advances each frame.</summary>
    public Platform.Timing.SimulatedClock? Clock => _game.FrameClock;

    public HeadlessHost Host => _game.Host;

    public GameLog Log => _game.Log;

    public Scene Scene => Engine.Scenes.ActiveScene ?? throw new InvalidOperationException("no active scene");

    /// <summary>Where the input comes from; a timeline file's script unless replaced.</summary>
    public IInputSource? Input
    {
        get => Engine.InputSource;
        set => Engine.InputSource = value;
    }

    public void Step() => Host.Step();

    /// <summary>Batches of ad callbacks raised on worker threads so far, and those a frame had to wait for.</summary>
    public (long Batches, long Waits) CallbackCounts => ((OutsideWorld.Ads.SimulatedAdNetworks)Engine.Ads).CallbackCounts;

    /// <summary>One fixed physics step of the active scene alone, its contact reports dropped: the engine's share of a frame.</summary>
    public void PhysicsStep()
    {
        var physics = Scene.Physics;
        physics.Step(Engine.Time.FixedDeltaTime);
        physics.DrainBeganContacts(IgnoreContact);
    }

    private static readonly Action<SceneObject, Platform.Physics.Contact> IgnoreContact = static (_, _) => { };

    public void Run(int frames) => Host.Run(frames);

    public bool RunUntil(Func<bool> condition, long maxFrames) => Host.RunUntil(condition, maxFrames);

    /// <summary>Enemy cubes knocked out so far (hit, not necessarily removed yet), of those still in the scene.</summary>
    public int EnemiesHit()
    {
        int n = 0;
        foreach (var o in Scene.AllObjects)
            if (o.GetBehaviour<EnemyMovement>() is { hit: true }) n++;
        return n;
    }

    public int Enemies => Scene.CountWithTag("Enemy");

    /// <summary>Enemies of the scene as it was loaded.</summary>
    public int EnemiesAtLoad { get; private set; }

    public PlayerShoot Ball => Scene.FindWithTag("Player")?.GetBehaviour<PlayerShoot>() ?? throw new InvalidOperationException("no ball");

    public ButtonCanvas Canvas => Scene.FindWithTag("ButtonCanvas")?.GetBehaviour<ButtonCanvas>() ?? throw new InvalidOperationException("no canvas");

    public void Dispose() => _game.Dispose();
}
