using Platform.Ads;
using Platform.Assets;
using Platform.Audio;
using Platform.Behaviours;
using Platform.Device;
using Platform.Input;
using Platform.Logging;
using Platform.Native;
using Platform.Os;
using Platform.Randomness;
using Platform.Scenes;
using Platform.Storage;
using Platform.Tasks;
using Platform.Timing;
using Platform.UI;
using Platform.Web;

namespace Platform.FrameLoop;

/// <summary>
/// The frame loop and the services around it. One engine runs one game on one thread.
/// </summary>
/// <remarks>
/// Each frame, in this order:
/// <list type="number">
/// <item>input is polled (window or script); screen overlays and UI buttons take their clicks;</item>
/// <item>work handed over from other threads runs;</item>
/// <item>fixed steps (accumulated from frame time, at most a few per frame): behaviours'
/// physics-step methods, one physics step, then first-contact reports;</item>
/// <item>behaviours that have not started start, then every behaviour's per-frame method runs;</item>
/// <item>scheduled calls that are due run, and frame tasks resume;</item>
/// <item>late per-frame work: behaviours' late methods, particles, camera shake, screen overlays,
/// then the simulated ad networks (the callbacks due in this frame are raised and done);</item>
/// <item>objects marked for destruction are removed, then a requested scene load happens.</item>
/// </list>
/// While an overlay that pauses the game is up at the start of a frame (a full-screen ad), the
/// frame runs no fixed steps, behaviours, scheduled calls or frame tasks, particles or camera
/// shake, and play time stands; input still goes to the overlays (the back key to the topmost
/// one that pauses the game), work handed over from other threads runs, and the overlays and
/// the ad networks go on. The pause depends on frames alone, so replays stay exact.
/// Drawing, in the window, follows.
/// </remarks>
public sealed class Engine : IEnginePort, IDisposable
{
    private readonly EngineServices _services;
    private readonly List<Behaviour> _startQueue = [];
    private readonly UiPointerRouter _uiRouter = new();
    private readonly List<IScreenOverlay> _overlays = [];
    private readonly List<IScreenOverlay> _overlaysToPrepare = [];
    private readonly Action<SceneObject, Physics.Contact> _deliverContact;
    private double _accumulator;
    private IClipboard? _clipboard;
    private WebClient? _web;
    private INativeBridge? _nativeHost;
    private IAdNetworks? _ads;
    private bool _pointerHeldUnderCapture;
    private bool _capturedLastFrame;
    private bool _saveNoticeShown;
    private bool _focusLost;
    private PausedCard? _pausedCard;

    public Engine(EngineServices services, EngineOptions? options = null)
    {
        _services = services;
        Options = options ?? new EngineOptions();
        Time.FixedDeltaTime = Options.FixedStep;
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        // Play time, not frame time: a call due in 3 s waits while the game holds still under an ad.
        Scheduler = new Scheduler(() => Time.PlayTime, () => Time.FrameCount) { OnError = Report };
        _deliverContact = DeliverContact;
        Scenes = new SceneManager(this);
        Extensions = new EngineExtensions(this);
        Audio = new EngineAudio(services.Log, () => Time.FrameCount, services.Sounds);
        Language = new LanguageSetting(services.Device.Language);
    }

    // The ambient engine of each flow of execution (a thread and the tasks it starts): the one
    // static slot of the platform, because the SDK's entry classes are static by design. Every
    // engine in a process has its own flows, so two engines never see each other through it.
    private static readonly AsyncLocal<Engine?> s_current = new();

    /// <summary>
    /// The engine the SDK's static facades talk to in this flow of execution: set by
    /// <see cref="MakeCurrent"/>, and by every frame this engine runs, so behaviours and the work
    /// handed to the frame thread always reach their own engine. Work on other threads must carry
    /// its engine explicitly: a thread started elsewhere sees the engine of the flow that started it, or none.
    /// </summary>
    public static Engine? Current => s_current.Value;

    /// <summary>Makes this engine the one static facades use in the calling flow, and its thread the frame thread.</summary>
    public Engine MakeCurrent()
    {
        s_current.Value = this;
        MainThread.BindToCurrentThread();
        return this;
    }

    /// <summary>What layers above the platform keep for this engine (the SDK's state, the game's own); ended with the engine.</summary>
    public EngineExtensions Extensions { get; }

    /// <summary>This engine's <typeparamref name="T"/>, made by <paramref name="create"/> at the first call.</summary>
    public T Extension<T>(Func<Engine, T> create) where T : class => Extensions.GetOrAdd(create);

    public EngineOptions Options { get; }

    public ILog Log => _services.Log;

    public PreferenceStore Preferences => _services.Preferences;

    public IClock Clock => _services.Clock;

    public IRandomSource Random => _services.Random;

    public StreamingAssets StreamingAssets => _services.StreamingAssets;

    public TextResources Resources => _services.Resources;

    public DeviceIdentity Device => _services.Device;

    /// <summary>The language the player reads: the settings' choice, else the device's.</summary>
    public LanguageSetting Language { get; }

    /// <summary>The engine's sound: what the game asks for is recorded, and mixed when a host plays or records it.</summary>
    public EngineAudio Audio { get; }

    /// <summary>False while the window is in the background; the window then runs no frames.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>
    /// The window gained or lost focus. Losing it cancels a press in progress at the next frame
    /// (the player let go nowhere: no shot, no click) and shows the paused card until focus is back.
    /// </summary>
    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        if (!focused)
        {
            _focusLost = true;
            AddOverlay(_pausedCard = new PausedCard(this));
        }
        else if (_pausedCard is not null)
        {
            RemoveOverlay(_pausedCard);
            _pausedCard = null;
        }
    }

    public IUrlOpener Urls => _services.Urls;

    public string? DataFolder => _services.DataFolder;

    public IReadOnlyDictionary<string, string> Settings => _services.Settings;

    /// <summary>The web client, made on first use.</summary>
    public WebClient Web => _web ??= (_services.WebFactory ?? throw new InvalidOperationException("this engine was built without web access"))(MainThread);

    /// <summary>The system clipboard: in memory until the window supplies the real one.</summary>
    public IClipboard Clipboard => _clipboard ??= _services.Clipboard;

    /// <summary>Replaces the clipboard (the window, once its video system is up).</summary>
    public void UseClipboard(IClipboard clipboard) => _clipboard = clipboard ?? throw new ArgumentNullException(nameof(clipboard));

    /// <summary>The app's native host (the phone's host class, or its desktop stand-in), made on first use.</summary>
    /// <exception cref="InvalidOperationException">this engine was built without an outside world.</exception>
    public INativeBridge NativeHost => _nativeHost ??= World.CreateNativeHost(this);

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>The ad networks, made on first use.</summary>
    /// <exception cref="InvalidOperationException">this engine was built without an outside world.</exception>
    public IAdNetworks Ads => _ads ??= World.CreateAdNetworks(this);

    private IOutsideWorld World => _services.World
        ?? throw new InvalidOperationException("this engine was built without an outside world (ad networks, native host): give EngineServices.World one");

    bool IEnginePort.RethrowErrors => Options.RethrowBehaviourErrors;

    WebClient? IEnginePort.Web => _services.WebFactory is null ? null : Web;

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public InputState Input { get; } = new();

    /// <summary>Where input comes from; the window's devices or a script.</summary>
    public IInputSource? InputSource { get; set; }

    public FrameTime Time { get; } = new();

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public UiCanvas Canvas => new(ScreenWidth, ScreenHeight);

    /// <summary>Things drawn over the game (full-screen ads, banners, notices), in drawing order.</summary>
    public IReadOnlyList<IScreenOverlay> Overlays => _overlays;

    public bool QuitRequested { get; private set; }

    /// <summary>What the player is told, once a run, when progress stops being saved (a full disk, a read-only data folder).</summary>
    public const string ProgressNotSavedNotice = "Progress cannot be saved";

    /// <summary>How long that notice shows.</summary>
    public const float ProgressNotSavedSeconds = 4f;

    /// <summary>Exceptions that behaviours threw and the loop logged (the window goes on after them).</summary>
    public int BehaviourErrors { get; private set; }

    public event Action? QuitRequestedEvent;

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        QuitRequestedEvent?.Invoke();
    }

    public void AddOverlay(IScreenOverlay overlay)
    {
        _overlays.Add(overlay);
        _overlays.Sort(static (a, b) => a.Layer.CompareTo(b.Layer));
    }

    public void RemoveOverlay(IScreenOverlay overlay) => _overlays.Remove(overlay);

    /// <inheritdoc/>
    public void PrepareOverlay(IScreenOverlay overlay) => _overlaysToPrepare.Add(overlay);

    /// <summary>The overlays offered for preparing during this frame; the window draws them unseen after the frame, and the next frame forgets them.</summary>
    public IReadOnlyList<IScreenOverlay> OverlaysToPrepare => _overlaysToPrepare;

    /// <summary>True while an overlay that pauses the game (a full-screen ad, the advertiser's page it opened) is up.</summary>
    public bool GamePausedByOverlay
    {
        get
        {
            for (int i = 0; i < _overlays.Count; i++)
                if (_overlays[i] is { PausesGame: true, IsClosed: false }) return true;
            return false;
        }
    }

    /// <summary>The part of the canvas, in reference units, that no overlay along the top or bottom edge (a banner) covers.</summary>
    public UiRect UncoveredArea() => ScreenStrips.Uncovered(_overlays, Canvas);

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        foreach (var scene in Scenes.LoadedScenes)
        {
            scene.Camera.ViewportWidth = ScreenWidth;
            scene.Camera.ViewportHeight = ScreenHeight;
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>.</summary>
    public void RunFrame(float deltaSeconds)
    {
        if (!(deltaSeconds >= 0)) deltaSeconds = 0;
        // The thread running the frames is this engine's, whichever flow made it.
        if (!ReferenceEquals(s_current.Value, this) || !MainThread.IsOwnerThread) MakeCurrent();
        // The last frame's drawing has had its chance to prepare them.
        _overlaysToPrepare.Clear();
        // First of all: the callbacks the networks raised at the end of the last frame are in.
        _ads?.BeginFrame(deltaSeconds);
        // Decided once, at the start: an ad that goes up or down during the frame counts from the next.
        bool paused = GamePausedByOverlay;
        Time.BeginFrame(deltaSeconds, paused);

        PollInput();
        if (Audio.MuteKey is { } muteKey && Input.KeyDown(muteKey)) Audio.Muted = !Audio.Muted;
        if (paused) OfferBackKey();
        MainThread.Drain();
        RunFixedSteps(deltaSeconds, simulate: !paused);
        if (!paused)
        {
            StartAndUpdate();
            Scheduler.RunDueCalls();
            Scheduler.ResumeTasks();
        }
        LateUpdate(deltaSeconds, paused);
        // The music holds while the game does, under a full-screen ad.
        Audio.MusicHeld = GamePausedByOverlay;
        EndFrame();
        Audio.EndFrame(deltaSeconds);
    }

    /// <summary>
    /// Waits until what the outside world raised at the end of the last frame (ad callbacks on
    /// their threads) has run, as the next frame would first thing. For hosts that look at it
    /// between frames (the test kit); a window never needs to.
    /// </summary>
    public void SettleOutsideWorld() => _ads?.SettleCallbacks();

    // The back key goes to the ad over the game, never to the scene under it.
    private void OfferBackKey()
    {
        if (!Input.KeyDown(Key.Escape)) return;
        Input.TakeKey(Key.Escape);
        for (int i = _overlays.Count - 1; i >= 0; i--)
        {
            var overlay = _overlays[i];
            if (overlay is { PausesGame: true, IsClosed: false } && overlay.TakeBackKey()) return;
        }
    }

    private void PollInput()
    {
        var owner = TopPointerOwner();
        // A capture shows the game the pointer released, which also hides a held pointer from
        // the input source's next poll; give it back, so the owning overlay sees the release.
        if (owner is not null && _pointerHeldUnderCapture) Input.PressPointer(Input.PointerPosition);
        Input.BeginFrame();
        // Before the source reads the devices again: a press that was held when focus went is
        // cancelled, not released where the pointer happens to be now.
        if (_focusLost)
        {
            _focusLost = false;
            Input.CancelPointer();
        }
        InputSource?.Poll(Input, Time.FrameCount);
        Input.ReleaseCapture();
        _pointerHeldUnderCapture = false;
        if (owner is not null)
        {
            owner.HandlePointer(Input, Canvas);
            _pointerHeldUnderCapture = Input.PointerHeld;
            // The game heard of the release when the capture began; once is enough.
            if (_capturedLastFrame) Input.ReleasePointer(Input.PointerPosition);
            Input.CapturePointer();
        }
        _capturedLastFrame = owner is not null;
        if (!Input.PointerCaptured && (Input.PointerDown || Input.PointerUp))
            _uiRouter.Route(Input, Canvas, Scenes.LoadedScenes, this);
    }

    private IScreenOverlay? TopPointerOwner()
    {
        for (int i = _overlays.Count - 1; i >= 0; i--)
            if (_overlays[i].OwnsPointer) return _overlays[i];
        return null;
    }

    /// <summary>
    /// Runs the fixed steps due in this frame. Without <paramref name="simulate"/> (the game is
    /// paused) the steps are counted off and dropped, so the steps keep falling on the same
    /// frames as without the pause.
    /// </summary>
    private void RunFixedSteps(float delta, bool simulate)
    {
        var scene = Scenes.ActiveScene;
        _accumulator += delta;
        int steps = 0;
        float step = Options.FixedStep;
        while (_accumulator + 1e-7 >= step)
        {
            if (steps == Options.MaxStepsPerFrame)
            {
                // Falling behind: drop the rest rather than spiral.
                _accumulator = 0;
                break;
            }
            _accumulator -= step;
            steps++;
            if (!simulate) continue;
            Time.FixedStepCount++;
            Time.InPhysicsStep = true;
            try
            {
                foreach (var s in Scenes.LoadedScenes) ForEachRunning(s, BehaviourHooks.PhysicsStep, nameof(Behaviour.OnPhysicsStep), static b => b.OnPhysicsStep());
                if (scene is not null)
                {
                    scene.Physics.Step(step);
                    scene.Physics.DrainBeganContacts(_deliverContact);
                }
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
    }

    private void DeliverContact(SceneObject receiver, Physics.Contact contact)
    {
        var behaviours = receiver.Behaviours;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if ((b.Hooks & BehaviourHooks.FirstContact) == 0 || !b.HasStarted || b.IsDestroyed) continue;
            try
            {
                b.OnFirstContact(in contact);
            }
            catch (Exception e) when (Report(b, nameof(Behaviour.OnFirstContact), e)) { }
        }
    }

    private void StartAndUpdate()
    {
        foreach (var scene in Scenes.LoadedScenes)
        {
            scene.WakePending();
            var unstarted = scene.Roster.Unstarted;
            _startQueue.Clear();
            for (int i = 0; i < unstarted.Count; i++)
            {
                var b = unstarted[i];
                if (b.HasStarted || b.IsDestroyed)
                {
                    unstarted.RemoveAt(i--);
                    continue;
                }
                // An object destroyed before its first frame never starts.
                if (b.IsAwake && !b.SceneObject.IsMarkedForDestruction && b.SceneObject.ActiveInHierarchy) _startQueue.Add(b);
            }
            foreach (var b in _startQueue)
            {
                if (b.IsDestroyed || b.HasStarted) continue;
                b.HasStarted = true;
                Invoke(b, nameof(Behaviour.OnStart), static x => x.OnStart());
            }
        }
        foreach (var scene in Scenes.LoadedScenes) ForEachRunning(scene, BehaviourHooks.Frame, nameof(Behaviour.OnFrame), static b => b.OnFrame());
    }

    private void LateUpdate(float delta, bool paused)
    {
        // The store only logs a failed write; the player should hear of it too, once.
        if (!_saveNoticeShown && !Preferences.CanSave)
        {
            _saveNoticeShown = true;
            AddOverlay(new NoticeOverlay(EngineTexts.ProgressNotSaved(Language.Current), ProgressNotSavedSeconds));
        }
        if (!paused)
        {
            foreach (var scene in Scenes.LoadedScenes)
            {
                ForEachRunning(scene, BehaviourHooks.LateFrame, nameof(Behaviour.OnLateFrame), static b => b.OnLateFrame());
                scene.UpdateEmitters(delta);
            }
            Scenes.ActiveScene?.Camera.Shake.Update(delta);
        }
        for (int i = _overlays.Count - 1; i >= 0; i--)
        {
            var overlay = _overlays[i];
            overlay.Update(delta);
            if (overlay.IsClosed) _overlays.RemoveAt(i);
        }
        _ads?.Update(delta);
    }

    private void EndFrame()
    {
        foreach (var scene in Scenes.LoadedScenes) scene.FlushDestroyed();
        Scenes.PerformRequestedLoad();
    }

    /// <summary>
    /// Calls a method on every started behaviour of active objects, in the order they joined the
    /// scene; behaviours whose type leaves the method empty (<paramref name="hook"/>) are skipped.
    /// </summary>
    private void ForEachRunning(Scene scene, BehaviourHooks hook, string method, Action<Behaviour> call)
    {
        var behaviours = scene.Roster.With(hook);
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (!b.HasStarted || b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
            Invoke(b, method, call);
        }
    }

    /// <summary>
    /// Calls <paramref name="method"/> of a behaviour through <paramref name="call"/>; an exception
    /// is logged under the method's name and, when the options say so, rethrown.
    /// </summary>
    internal void Invoke(Behaviour b, string method, Action<Behaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e) when (Report(b, method, e)) { }
    }

    /// <summary>Runs a button handler or scheduled call owned by <paramref name="owner"/>, guarded like a behaviour method.</summary>
    internal void InvokeAction(object? owner, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (Report(owner as Behaviour, action.Method.Name, e)) { }
    }

    private bool Report(Behaviour? b, string where, Exception e)
    {
        BehaviourErrors++;
        string who = b is null ? "a task" : $"{b.GetType().Name} on '{b.SceneObject.Name}'";
        Log.Write(LogSeverity.Error, $"Exception in {who} ({where}): {e}");
        // Returning false lets the exception go on up to the caller.
        return !Options.RethrowBehaviourErrors;
    }

    public void Dispose()
    {
        Scenes.Dispose();
        // The outside world may hold work of its own (the native host's analytics flush to disk).
        (_nativeHost as IDisposable)?.Dispose();
        (_ads as IDisposable)?.Dispose();
        _web?.Dispose();
        Audio.Dispose();
        Extensions.Dispose();
        if (ReferenceEquals(s_current.Value, this)) s_current.Value = null;
    }
}
