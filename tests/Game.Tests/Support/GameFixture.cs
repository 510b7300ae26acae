using System.Numerics;
using BallGame;
using BallGame.game;
using OutsideWorld;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Scenes;
using Platform.Testing;

namespace Game.Tests.Support;

/// <summary>
/// The real game, headless, on a fresh data folder (or a given one): the kit's launch of the
/// game, playing the tests' own scenes (<see cref="GameScenes.Fixture"/>), or the shipped ones
/// for the tests about those (<see cref="Shipped"/>); load a scene, feed pointer gestures and
/// keys, step frames, look at what a player would see.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    private readonly HeadlessGame _game;

    /// <summary>The game on the tests' own scenes, at <paramref name="scene"/>.</summary>
    /// <param name="mute">Launched with <c>--mute</c>.</param>
    public GameFixture(string scene, string? dataDir = null, int seed = 7, string lang = "en", bool mute = false)
        : this(GameScenes.FixtureGame, scene, dataDir, seed, lang, mute)
    {
    }

    private GameFixture(GameDefinition game, string scene, string? dataDir, int seed, string lang, bool mute = false)
    {
        _game = HeadlessGame.Launch(game, new LaunchOptions { DataDir = dataDir, Seed = seed, Lang = lang, Mute = mute }, new DesktopWorld());
        _game.LoadScene(scene);
    }

    /// <summary>The game as shipped, at <paramref name="scene"/>: for the tests about the shipped scenes only.</summary>
    public static GameFixture Shipped(string scene, string? dataDir = null, int seed = 7, string lang = "en") =>
        new(GameAssets.Definition(), scene, dataDir, seed, lang);

    public string DataDir => _game.DataFolder!;

    public Engine Engine => _game.Engine;

    public GameLog Log => _game.Log;

    public HeadlessHost Host => _game.Host;

    public Scene Scene => Engine.Scenes.ActiveScene!;

    public T Find<T>(string tag) where T : class => Scene.FindWithTag(tag)?.GetBehaviour<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} tagged {tag}");

    /// <summary>The first behaviour of type T on any object of the active scene.</summary>
    public T Behaviour<T>() where T : class =>
        Scene.AllObjects.Select(o => o.GetBehaviour<T>()).FirstOrDefault(b => b is not null) ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public PlayerShoot Ball => Find<PlayerShoot>("Player");

    public ButtonCanvas Canvas => Find<ButtonCanvas>("ButtonCanvas");

    public GameManager Manager => Find<GameManager>("GameManager");

    public int Enemies => Scene.CountWithTag("Enemy");

    /// <summary>The scripted pointer and keys, one queued action a frame, for gestures step by step.</summary>
    public ScriptedInput Input => _game.Input;

    public void Step(int frames = 1) => _game.Step(frames);

    public void StepSeconds(double seconds) => _game.StepSeconds(seconds);

    public bool StepUntil(Func<bool> condition, double maxSeconds = 20) => _game.TryStepUntil(condition, maxSeconds);

    /// <summary>Screen pixels from fractions of the screen.</summary>
    public Vector2 At(float fx, float fy) => _game.At(fx, fy);

    /// <summary>Press and release at one point (a tap: no drag).</summary>
    public void Tap(Vector2 p) => _game.Tap(p);

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> over a few frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 8) => _game.Drag(from, to, frames);

    public void PressKey(Key key) => _game.PressKey(key);


    /// <summary>The effects named <paramref name="cue"/> the game asked for, oldest first.</summary>
    public IReadOnlyList<Platform.Audio.SoundRequest> Sounds(string cue) => _game.Sounds.Effects(cue);

    /// <summary>Every sound the game asked for, oldest first.</summary>
    public IReadOnlyList<Platform.Audio.SoundRequest> AllSounds => _game.Sounds.Latest();

    /// <summary>Taps the middle of a UI element, as laid out on this screen.</summary>
    public void TapOn(Platform.UI.UiElement element)
    {
        var canvas = Engine.Canvas;
        Tap(canvas.ToScreen(element.ResolveRect(canvas.Size).Center));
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

    public void Dispose() => _game.Dispose();
}
