/*
 * Runs the debugger overlay inside a stepping engine, with input supplied by a script. World ties
 * the parts together: an AdWorld, a scripted input source, a scene whose behaviour counts pointer
 * presses, and the installed overlay. Frame queues one input action and steps the engine once, and
 * Press uses two such frames to click a button by its id. Tests then read the overlay, the
 * recorded decisions or the simulated network to see what the click did.
 */
using System.Numerics;
using Nubo.Tests.Support;
using Nubo.debug;
using Platform.Behaviours;
using Platform.Core;
using Platform.Input;
using Platform.Scenes;
using Platform.UI;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Debug;

/// <summary>The debugger over a running engine: F2, its buttons, its pages, and the game kept from the pointer.</summary>
public class DebuggerOverlayTests
{
    private const string It = "levelend_it";

    /// <summary>Input the test adds frame by frame, as the window's devices would give it.</summary>
    private sealed class Script : IInputSource
    {
        private readonly Queue<Action<InputState>> _frames = new();

        public void Then(Action<InputState> input) => _frames.Enqueue(input);

        public void Poll(InputState state, long frame)
        {
            // One action is used per poll; with an empty queue the input state is left as it is.
            if (_frames.TryDequeue(out var input)) input(state);
        }
    }

    /// <summary>A game behaviour that counts the pointer presses it hears.</summary>
    private sealed class PointerCounter : Behaviour
    {
        public int Presses;

        protected override void OnFrame()
        {
            if (Input.PointerDown) Presses++;
        }
    }

    private sealed class World : IDisposable
    {
        public World()
        {
            // The order matters: Engine is read from Ads, so Ads must be set first, and the
            // overlay is fetched only after Install has added it.
            Ads = new AdWorld(With(Place(It, "Interstitial", Ad("Admob", "it1"))));
            NUBOManager.init();
            Engine.InputSource = Input;
            var scene = new Scene("level");
            var obj = new SceneObject("counter");
            Counter = obj.AddBehaviour(new PointerCounter());
            scene.Add(obj);
            Engine.Scenes.Activate(scene);
            NuboDebugger.Install(Engine);
            Overlay = NuboDebugger.OverlayOf(Engine);
        }

        public AdWorld Ads { get; }

        public Platform.FrameLoop.Engine Engine => Ads.Engine.Engine;

        public Script Input { get; } = new();

        public PointerCounter Counter { get; }

        public MediationDebuggerOverlay Overlay { get; }

        public void Frame(Action<InputState>? input = null)
        {
            // A frame without input still queues an empty action, which keeps queue and frames in
            // step, one entry for one poll.
            Input.Then(input ?? (_ => { }));
            Ads.Engine.Frames.Step();
        }

        /// <summary>Presses and releases the pointer on a button of the debugger, in screen pixels.</summary>
        public void Press(string id)
        {
            // Single throws when the id is missing or doubled, so a button that is not among the
            // current targets fails the test here.
            var target = Overlay.Targets.Single(t => t.Id == id);
            // Targets are in canvas units and the pointer in screen pixels. The point is computed
            // once, so the release lands where the press did even if the layout changes in
            // between.
            var at = Engine.Canvas.ToScreen(target.Rect.Center);
            Frame(s => s.PressPointer(at));
            Frame(s => s.ReleasePointer(at));
        }

        public void Dispose() => Ads.Dispose();
    }

    [Fact]
    public void F2_OpensAndClosesIt_AndWhileOpenTheGameHearsNoPointer()
    {
        using var w = new World();
        var middle = new Vector2(270, 480);

        w.Frame(s => s.PressPointer(middle));
        w.Frame(s => s.ReleasePointer(middle));
        Assert.Equal(1, w.Counter.Presses);

        w.Frame(s => s.PressKey(Key.F2));
        Assert.True(NuboDebugger.IsOpen);
        Assert.True(w.Overlay.OwnsPointer);
        w.Frame(s => s.PressPointer(middle));
        w.Frame(s => s.ReleasePointer(middle));
        // Still 1: the press made while the debugger was open never reached the game behaviour.
        Assert.Equal(1, w.Counter.Presses);

        w.Frame(s => s.PressKey(Key.F2));
        Assert.False(NuboDebugger.IsOpen);
        w.Frame(s => s.PressPointer(middle));
        Assert.Equal(2, w.Counter.Presses);
    }

    [Fact]
    public void TheSdkCall_OpensIt_AndItStaysAmongTheOverlaysWhenClosed()
    {
        using var w = new World();

        NUBOManager.showMediationDebugger();
        Assert.True(NuboDebugger.IsOpen);
        NUBOManager.hideMediationDebugger();
        w.Frame();

        Assert.False(NuboDebugger.IsOpen);
        // Closing hides the overlay but does not remove it, and opening it does not add a second
        // one.
        Assert.Contains(w.Overlay, w.Engine.Overlays);
        Assert.Single(w.Engine.Overlays, o => o is MediationDebuggerOverlay);
    }

    [Fact]
    public void ItsButtons_WorkThroughThePointer_AndAPressMovedOffAButtonDoesNothing()
    {
        using var w = new World();
        NuboDebugger.Show();

        w.Press("load:" + It);
        Assert.Equal(1, AdWorld.Controller(It, 0).Requests);
        var load = MediationDiagnostics.For(w.Engine).Decisions.Last!;
        // A load started from a button is recorded under the normal operation name and marked as
        // coming from the debugger.
        Assert.Equal(("loadAdvertment", true), (load.Operation, load.FromDebugger));

        var why = w.Overlay.Targets.Single(t => t.Id == "tab:Why no ad?");
        var elsewhere = w.Overlay.Targets.Single(t => t.Id == "tab:Log");
        // A click counts only if press and release hit the same button. Here they land on two
        // different tabs, so neither opens and Placements stays selected.
        w.Frame(s => s.PressPointer(w.Engine.Canvas.ToScreen(why.Rect.Center)));
        w.Frame(s => s.ReleasePointer(w.Engine.Canvas.ToScreen(elsewhere.Rect.Center)));
        Assert.Equal(DebuggerTab.Placements, w.Overlay.Tab);

        w.Press("tab:Why no ad?");
        Assert.Equal(DebuggerTab.WhyNoAd, w.Overlay.Tab);
        Assert.Contains(w.Overlay.Rows, r => r.Cells.Any(c => c.Text == "levelend_it · level 0 · loading"));
    }

    [Fact]
    public void AShowThatGoesThrough_StepsAsideForTheAd_ARefusedOneDoesNot()
    {
        using var w = new World();
        NuboDebugger.Show();

        // Nothing is loaded yet, so the show is refused and the debugger stays open with the
        // reason recorded.
        w.Press("show:" + It);
        Assert.True(NuboDebugger.IsOpen);
        var refused = MediationDiagnostics.For(w.Engine).Decisions.Last!;
        Assert.Equal((AdOutcome.NoAd, AdGate.NotLoaded), (refused.Outcome, refused.Gate));

        // Loads and fills the controller directly, so that the next press of the same button finds
        // an ad.
        var c = AdWorld.Controller(It, 0);
        c.load(null, AdWorld.Placement(It));
        c.Fill();
        w.Press("show:" + It);

        Assert.False(NuboDebugger.IsOpen);
        Assert.Equal(1, c.NetworkShows);
    }

    [Fact]
    public void AFillRateButton_ChangesTheSimulatedNetworkLive()
    {
        using var w = new World();
        NuboDebugger.Show(DebuggerTab.Networks);

        // 0 and null differ: 0% is an override that happens to be zero, while "settings" removes
        // the override. The button is there although the configuration only uses another network.
        w.Press("fill:TopOn:0%");
        Assert.Equal(0, w.Engine.Ads.Inspect("TopOn").FillRateOverride);
        w.Press("fill:TopOn:settings");
        Assert.Null(w.Engine.Ads.Inspect("TopOn").FillRateOverride);
    }

    [Fact]
    public void LongContent_IsPaged_AndPagesTurnWithTheFooterButtons()
    {
        using var w = new World();
        // Each line needs a header row and a text row, so 100 lines give at least 200 rows, more
        // than one page holds.
        for (int i = 0; i < 100; i++) NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, "filler", "line");
        NuboDebugger.Show(DebuggerTab.Log);

        Assert.True(w.Overlay.PageCount > 1);
        // Pages count from 0, and on the first one the back button is present but disabled.
        Assert.False(w.Overlay.Targets.Single(t => t.Id == "prev").Enabled);
        w.Press("next");
        Assert.Equal(1, w.Overlay.Page);
        w.Press("prev");
        Assert.Equal(0, w.Overlay.Page);
    }

    [Fact]
    public void APage_NeverEndsBetweenALogLinesHeaderAndItsText()
    {
        using var w = new World();
        // Every third line is 111 characters and the rest are short, so that page ends fall at
        // varying places within a log line.
        for (int i = 0; i < 100; i++) NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, "filler", i % 3 == 0 ? new string('x', 20) + " " + new string('y', 90) : "short");
        NuboDebugger.Show(DebuggerTab.Log);

        var pages = new RowPages();
        var rows = w.Overlay.Rows;
        // Paginates the overlay's own rows at its own content height, so that every page can be
        // checked without clicking through them.
        pages.Paginate(rows, DebuggerLayout.For(w.Engine.Canvas.Size).Content.Height);
        for (int p = 0; p < pages.Count; p++, pages.Next())
        {
            var (start, end) = pages.Range(rows.Count);
            // `end` is exclusive. The last page is exempt, because no row follows that could be
            // separated.
            Assert.False(rows[end - 1].KeepWithNext && end < rows.Count, $"page {p} ends inside a log line");
        }
    }

    [Fact]
    public void DrawingAndTheFramesBetweenRefreshes_AllocateNothing()
    {
        using var w = new World();
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, "tag", "a line");
        NuboDebugger.Show(DebuggerTab.Log);
        var painter = new CountingPainter();
        var canvas = w.Engine.Canvas;
        // One draw and one update before measuring keep first-use allocations out of the count.
        w.Overlay.Draw(painter, canvas);
        w.Overlay.Update(0);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // Ten steps of 0.01 s add up to 0.1 s, which has to stay short of the next refresh,
            // since rebuilding rows would allocate. The counter covers this thread only, so
            // parallel tests do not disturb it.
            w.Overlay.Update(0.01f);
            w.Overlay.Draw(painter, canvas);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that text really was drawn; an overlay that drew nothing would allocate nothing
        // too.
        Assert.True(painter.Texts > 10);
    }

    /// <summary>A painter that only counts, so what is measured is the overlay's own drawing.</summary>
    private sealed class CountingPainter : IUiPainter
    {
        public int Texts;

        public void FillRect(UiRect rect, Color color, float cornerRadius = 0) { }

        public void StrokeRect(UiRect rect, Color color, float thickness, float cornerRadius = 0) { }

        public void Text(string text, UiRect rect, float fontSize, Color color, TextAlign align = TextAlign.Center, bool outline = false) => Texts++;

        public (float Width, float Height) MeasureText(string text, float fontSize) => (ApproxTextMeasure.Instance.Width(text, fontSize), fontSize);

        public void Icon(string name, UiRect rect, Color color) { }
    }
}
