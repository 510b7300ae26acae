using OutsideWorld;
using System.Numerics;
using BallGame.game;
using BallGame;
using OutsideWorld.NativeHost;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Logging;
using Platform.Native;
using Platform.Scenes;
using Platform.UI;

namespace Reliability.Tests.Support;

/// <summary>
/// One launch of the real game, headless, on a data folder that outlives it: the engine the
/// command line builds (preference file, device id, analytics file, shipped scenes and streaming
/// assets), a player's log written to the data folder as the game writes it, and a pointer
/// that taps and drags like a finger. A session is a fresh process as far as the SDK's static
/// state goes.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly EngineBundle _bundle;
    private readonly Pointer _pointer = new();
    private readonly LogSink _fileLog;
    private readonly StringWriter _console = new();

    /// <param name="keptLines">How many of the latest log lines <see cref="Log"/> keeps (error lines are all kept); null keeps every line.</param>
    public GameSession(string dataDir, string scene = "Boot", IReadOnlyDictionary<string, string>? settings = null, int seed = 7,
        bool withPlayerLog = true, int? keptLines = null)
    {
        DataDir = dataDir;
        Log = new SessionLog(keptLines);
        // The log the game writes for its player, with the console part kept here instead of on the test's output.
        _fileLog = new LogSink(withPlayerLog ? Path.Combine(dataDir, "logs") : null, _console, _console) { EchoToConsole = false };
        var options = new LaunchOptions { DataDir = dataDir, Seed = seed, Lang = "en", Settings = settings ?? new Dictionary<string, string>() };
        _bundle = EngineFactory.Create(GameAssets.Definition(), options, headless: true, new DesktopWorld(), new TeeLog(Log, _fileLog));
        Engine = _bundle.Engine.MakeCurrent();
        Engine.InputSource = _pointer;
        Frames = new HeadlessHost(Engine, _bundle.SimulatedClock);
        if (!Engine.Scenes.LoadSceneNow(scene)) throw new InvalidOperationException($"scene {scene} did not load:\n" + string.Join("\n", Log.Lines.Select(l => l.Line)));
    }

    public string DataDir { get; }

    public SessionLog Log { get; }

    public Engine Engine { get; }

    public HeadlessHost Frames { get; }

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

    private void StepOne()
    {
        Frames.Step();
        foreach (var overlay in Engine.Overlays)
        {
            if (_seen.Add(overlay)) _shown.Add(overlay);
        }
    }

    /// <summary>Screen pixels from fractions of the screen.</summary>
    public Vector2 At(float fx, float fy) => new(fx * Engine.ScreenWidth, fy * Engine.ScreenHeight);

    /// <summary>A press and a release at one point, over two frames.</summary>
    public void Tap(Vector2 p)
    {
        _pointer.Then(s => s.PressPointer(p));
        _pointer.Then(s => s.ReleasePointer(p));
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
        _pointer.Then(s => s.PressPointer(from));
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            _pointer.Then(s => s.SetPointer(p));
        }
        _pointer.Then(s => s.ReleasePointer(to));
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
            _pointer.Then(s =>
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
        _pointer.Then(s => s.PressKey(key));
        Step(1);
    }

    public void Dispose()
    {
        _bundle.Dispose();
        _fileLog.Dispose();
    }

    /// <summary>One scripted change of the input per frame, in order; frames without one leave the input as it was.</summary>
    private sealed class Pointer : IInputSource
    {
        private readonly Queue<Action<InputState>> _frames = new();

        public void Then(Action<InputState> a) => _frames.Enqueue(a);

        public void Poll(InputState state, long frame)
        {
            if (_frames.TryDequeue(out var a)) a(state);
        }
    }
}

/// <summary>A session's log in memory: the latest lines (all of them unless told), and every error line.</summary>
internal sealed class SessionLog(int? keptLines) : ILog
{
    private readonly object _gate = new();
    private readonly Queue<(LogSeverity Severity, string Line)> _lines = new();
    private readonly List<string> _errors = [];

    public IReadOnlyList<(LogSeverity Severity, string Line)> Lines
    {
        get
        {
            lock (_gate) return [.. _lines];
        }
    }

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_gate) return [.. _errors];
        }
    }

    public long Count { get; private set; }

    public void Write(LogSeverity severity, string line)
    {
        lock (_gate)
        {
            Count++;
            _lines.Enqueue((severity, line));
            if (keptLines is { } n && _lines.Count > n) _lines.Dequeue();
            if (severity == LogSeverity.Error) _errors.Add(line);
        }
    }
}

/// <summary>Writes every line to two logs.</summary>
internal sealed class TeeLog(ILog first, ILog second) : ILog
{
    public void Write(LogSeverity severity, string line)
    {
        first.Write(severity, line);
        second.Write(severity, line);
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "reliability") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A mount still held, a file a child process keeps open: the temp folder is cleaned another day.
        }
    }
}
