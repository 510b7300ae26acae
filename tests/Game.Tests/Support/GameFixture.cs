using OutsideWorld;
using System.Numerics;
using BallGame;
using BallGame.game;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Logging;
using Platform.Scenes;

namespace Game.Tests.Support;

/// <summary>
/// The real game, headless, on a fresh data folder: load a scene, feed pointer gestures and
/// keys, step frames, look at what a player would see.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private readonly EngineBundle _bundle;
    private readonly PointerScript _input = new();

    public GameFixture(string scene, string? dataDir = null, int seed = 7, string lang = "en")
    {
        // A fixture is a fresh process as far as the SDK's static state goes.
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("game-test").FullName;
        _ownsDataDir = dataDir is null;
        Log = new MemoryLog();
        _bundle = EngineFactory.Create(GameAssets.Definition(), new LaunchOptions { DataDir = DataDir, Seed = seed, Lang = lang }, headless: true, new DesktopWorld(), Log);
        Engine = _bundle.Engine.MakeCurrent();
        Engine.InputSource = _input;
        Host = new HeadlessHost(Engine, _bundle.SimulatedClock);
        if (!Engine.Scenes.LoadSceneNow(scene)) throw new InvalidOperationException(string.Join("\n", Log.Lines.Select(l => l.Line)));
    }

    private readonly bool _ownsDataDir;

    public string DataDir { get; }

    public Engine Engine { get; }

    public MemoryLog Log { get; }

    public HeadlessHost Host { get; }

    public Scene Scene => Engine.Scenes.ActiveScene!;

    public T Find<T>(string tag) where T : class => Scene.FindWithTag(tag)?.GetBehaviour<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} tagged {tag}");

    /// <summary>The first behaviour of type T on any object of the active scene.</summary>
    public T Behaviour<T>() where T : class =>
        Scene.AllObjects.Select(o => o.GetBehaviour<T>()).FirstOrDefault(b => b is not null) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public PlayerShoot Ball => Find<PlayerShoot>("Player");

    public ButtonCanvas Canvas => Find<ButtonCanvas>("ButtonCanvas");

    public GameManager Manager => Find<GameManager>("GameManager");

    public int Enemies => Scene.CountWithTag("Enemy");

    public void Step(int frames = 1) => Host.Run(frames);

    public void StepSeconds(double seconds) => Host.RunSeconds(seconds);

    public bool StepUntil(Func<bool> condition, double maxSeconds = 20) => Host.RunUntil(condition, (long)(maxSeconds * 60));

    /// <summary>Screen pixels from fractions of the screen.</summary>
    public Vector2 At(float fx, float fy) => new(fx * Engine.ScreenWidth, fy * Engine.ScreenHeight);

    /// <summary>Press and release at one point (a tap: no drag).</summary>
    public void Tap(Vector2 p)
    {
        _input.Enqueue(s => s.PressPointer(p));
        _input.Enqueue(s => s.ReleasePointer(p));
        Step(2);
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over a few frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 8)
    {
        _input.Enqueue(s => s.PressPointer(from));
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            _input.Enqueue(s => s.SetPointer(p));
        }
        _input.Enqueue(s => s.ReleasePointer(to));
        Step(frames + 2);
    }

    public void PressKey(Key key)
    {
        _input.Enqueue(s => s.PressKey(key));
        Step(1);
    }

    /// <summary>Taps the start panel.</summary>
    public void StartLevel() => Tap(At(0.5f, 0.5f));

    /// <summary>Waits until the ball is ready to aim again (and a little more for removals).</summary>
    public bool WaitForBallReady(double maxSeconds = 15)
    {
        Step(2);
        bool ready = StepUntil(() => Ball.canShoot, maxSeconds);
        StepSeconds(0.6);
        return ready;
    }

    public int Pref(string key, int fallback = 0) => Engine.Preferences.GetInt(key, fallback);

    /// <summary>Names of the analytics events the native host received, in order.</summary>
    public List<string> EventNames() => ((OutsideWorld.NativeHost.DesktopNativeHost)Engine.NativeHost).Events.Select(e => e.Name ?? "").ToList();

    public void Dispose()
    {
        _bundle.Dispose();
        if (_ownsDataDir) try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    private sealed class PointerScript : IInputSource
    {
        private readonly Queue<Action<InputState>> _frames = new();

        public void Enqueue(Action<InputState> a) => _frames.Enqueue(a);

        public void Poll(InputState state, long frame)
        {
            if (_frames.TryDequeue(out var a)) a(state);
        }
    }
}
