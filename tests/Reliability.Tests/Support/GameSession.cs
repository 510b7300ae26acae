using System.Numerics;
using BallGame;
using BallGame.game;
using OutsideWorld;
using OutsideWorld.NativeHost;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Logging;
using Platform.Scenes;
using Platform.UI;

namespace Reliability.Tests.Support;

/// <summary>
/// One launch of the real game, headless, on a data folder that outlives it: the kit's
/// <see cref="HeadlessGame.Launch"/> of the shipped game (preference file, device id, analytics
/// file, shipped scenes and streaming assets), a player's log written to the data folder as the
/// game writes it, and a pointer that taps and drags like a finger. Each session is a new engine,
/// so the SDK starts afresh in it, as in a new process.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly HeadlessGame _game;
    private readonly LogSink _fileLog;
    private readonly StringWriter _console = new();

    /// <param name="keptLines">How many of the latest log lines <see cref="Log"/> keeps (error lines are all kept); null keeps every line.</param>
    /// <param name="world">The outside world; the desktop's, as shipped, unless given.</param>
    public GameSession(string dataDir, string scene = "Boot", IReadOnlyDictionary<string, string>? settings = null, int seed = 7,
        bool withPlayerLog = true, int? keptLines = null, DesktopWorld? world = null)
    {
        DataDir = dataDir;
        // The log the game writes for its player, with the console part kept here instead of on the test's output.
        _fileLog = new LogSink(withPlayerLog ? Path.Combine(dataDir, "logs") : null, _console, _console) { EchoToConsole = false };
        var options = new LaunchOptions { DataDir = dataDir, Seed = seed, Lang = "en", Settings = settings ?? new Dictionary<string, string>() };
        _game = HeadlessGame.Launch(GameAssets.Definition(), options, world ?? new DesktopWorld(), alsoLogTo: _fileLog, keptLines: keptLines);
        _game.LoadScene(scene);
    }

    public string DataDir { get; }

    public GameLog Log => _game.Log;

    public Engine Engine => _game.Engine;

    public HeadlessHost Frames => _game.Host;

    public Scene Scene => Engine.Scenes.ActiveScene!;

    public DesktopNativeHost Host => (DesktopNativeHost)Engine.NativeHost;

    /// <summary>What the log sink said on the console about itself (a log file it cannot write); the lines go to <see cref="Log"/>.</summary>
    public string ConsoleText => _console.ToString();

    public IReadOnlyList<string> Errors => Log.Errors;

    public ButtonCanvas? Canvas => Scene.FindWithTag("ButtonCanvas")?.GetBehaviour<ButtonCanvas>();

    public GameManager? Manager => Scene.FindWithTag("GameManager")?.GetBehaviour<GameManager>();

    public PlayerShoot? Ball => Scene.FindWithTag("Player")?.GetBehaviour<PlayerShoot>();

    public int Enemies => Scene.CountWithTag("Enemy");

    /// <summary>True while a full-screen ad (or another overlay) holds the pointer.</summary>
    public bool PointerTakenByOverlay => Engine.Overlays.Any(o => o.OwnsPointer && !o.IsClosed);

    /// <summary>Every overlay that showed during the session (ads, notices), in the order they came, closed ones included.</summary>
    public IReadOnlyList<IScreenOverlay> ShownOverlays => _shown;

    public void Step(long frames = 1)
    {
        for (long i = 0; i < frames && !Engine.QuitRequested; i++) StepOne();
    }

    public void StepSeconds(double seconds) => Step((long)Math.Ceiling(seconds * 60 - 1e-9));

    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        for (long i = 0, max = (long)(maxSeconds * 60); i < max; i++)
        {
            if (condition()) return true;
            if (Engine.QuitRequested) return condition();
            StepOne();
        }
        return condition();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds while real time allows: for what waits on the
    /// real network, which headless frames outrun (thousands of frames go by in a second).
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan patience)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > patience || Engine.QuitRequested) return condition();
            StepOne();
            // Give the network a moment now and then instead of spinning through frames.
            if (Frames.Frame % 60 == 0) Thread.Sleep(1);
        }
        return true;
    }

    private readonly List<IScreenOverlay> _shown = [];
    private readonly HashSet<IScreenOverlay> _seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Runs after every frame the session steps: for a measure that watches the screen frame by frame.</summary>
    public Action? AfterFrame { get; set; }

    private void StepOne()
    {
        Frames.Step();
        foreach (var overlay in Engine.Overlays)
        {
            if (_seen.Add(overlay)) _shown.Add(overlay);
        }
        AfterFrame?.Invoke();
    }

    /// <summary>Screen pixels from fractions of the screen.</summary>
    public Vector2 At(float fx, float fy) => new(fx * Engine.ScreenWidth, fy * Engine.ScreenHeight);

    /// <summary>A press and a release at one point, over two frames.</summary>
    public void Tap(Vector2 p)
    {
        _game.Input.Tap(p);
        Step(2);
    }

    /// <summary>Taps the middle of the button on the object named <paramref name="name"/>; false when it is not shown.</summary>
    public bool TapButton(string name)
    {
        var owner = Scene.AllObjects.FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy && o.Ui is UiButton);
        if (owner?.Ui is not UiButton button) return false;
        var canvas = Engine.Canvas;
        Tap(canvas.ToScreen(button.ResolveRect(canvas.Size).Center));
        return true;
    }

    /// <summary>Press, pull over a few frames, release: a shot.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        _game.Input.Drag(from, to, frames);
        Step(frames + 2);
    }

    /// <summary>Plays the input events of a timeline, frame by frame, from the next frame on.</summary>
    public void Play(InputTimeline timeline)
    {
        long first = timeline.Events.Count == 0 ? 0 : timeline.Events[0].Frame;
        long last = timeline.Events.Count == 0 ? 0 : timeline.Events[^1].Frame;
        var byFrame = timeline.Events.GroupBy(e => e.Frame).ToDictionary(g => g.Key, g => g.ToList());
        for (long f = first; f <= last; f++)
        {
            var events = byFrame.GetValueOrDefault(f) ?? [];
            _game.Input.Then(s =>
            {
                foreach (var e in events)
                {
                    // As recorded on a screen of the recorded size: a gesture must aim exactly as it did.
                    var p = Engine.ScreenWidth == timeline.ScreenWidth && Engine.ScreenHeight == timeline.ScreenHeight
                        ? new Vector2(e.X, e.Y)
                        : new Vector2(e.X * Engine.ScreenWidth / timeline.ScreenWidth, e.Y * Engine.ScreenHeight / timeline.ScreenHeight);
                    switch (e.Event)
                    {
                        case "down": s.PressPointer(p); break;
                        case "move": s.SetPointer(p); break;
                        case "up": s.ReleasePointer(p); break;
                        case "key": s.PressKey(Enum.Parse<Key>(e.Key!)); break;
                    }
                }
            });
        }
        Step(last - first + 1);
    }

    public void PressKey(Key key)
    {
        _game.Input.Key(key);
        Step(1);
    }

    public void Dispose()
    {
        _game.Dispose();
        _fileLog.Dispose();
    }
}
