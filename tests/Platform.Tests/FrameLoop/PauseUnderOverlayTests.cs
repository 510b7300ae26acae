using System.Collections;
using Platform.Behaviours;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Tasks;
using Platform.Tests.Support;
using Platform.UI;

namespace Platform.Tests.FrameLoop;

/// <summary>
/// An overlay that pauses the game (a full-screen ad) holds the game still under it: no fixed
/// steps, behaviour frames, scheduled calls or frame tasks, and play time stands, while the
/// overlays and handed-over work go on; the back key goes to it, never to the scene; and all of
/// it depends on frames alone.
/// </summary>
public class PauseUnderOverlayTests
{
    /// <summary>An overlay that pauses the game while it is open and counts what reaches it.</summary>
    private sealed class CoveringOverlay(bool pauses = true, bool takesBackKey = true) : IScreenOverlay
    {
        public int Layer { get; init; }

        public bool OwnsPointer => true;

        public bool IsClosed { get; set; }

        public bool PausesGame => pauses;

        public int Updates { get; private set; }

        public int BackKeys { get; private set; }

        public bool TakeBackKey()
        {
            BackKeys++;
            return takesBackKey;
        }

        public void HandlePointer(InputState input, UiCanvas canvas)
        {
        }

        public void Update(float deltaSeconds) => Updates++;

        public void Draw(IUiPainter painter, UiCanvas canvas)
        {
        }
    }

    /// <summary>Counts its frames, its late frames and its steps, arms a call and a task, and hears the back key.</summary>
    private sealed class Game : Behaviour
    {
        public int Frames, LateFrames, Steps, Escapes;
        public long CallAt = -1, TaskAt = -1;

        public void Arm(float seconds)
        {
            RunAfter(seconds, () => CallAt = Time.FrameCount);
            StartTask(Wait(seconds));
        }

        private IEnumerator Wait(float seconds)
        {
            yield return new WaitSeconds(seconds);
            TaskAt = Time.FrameCount;
        }

        protected internal override void OnFrame()
        {
            Frames++;
            if (Input.KeyDown(Key.Escape)) Escapes++;
        }

        protected internal override void OnLateFrame() => LateFrames++;

        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void UnderAnOverlayThatPausesTheGame_NothingOfTheGameRuns_AndItsWaitsResumeWhereTheyStood()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var game = t.Add(scene, "game", new Game());
        t.Step(1);
        game.Arm(1f); // due 60 frames of play from frame 1
        t.Step(30);
        var counts = (game.Frames, game.LateFrames, game.Steps);
        double playTime = t.Engine.Time.PlayTime;
        int handedOver = 0;

        var ad = new CoveringOverlay();
        t.Engine.AddOverlay(ad);
        t.Engine.MainThread.Post(() => handedOver++);
        t.Step(120);

        Assert.Equal(counts, (game.Frames, game.LateFrames, game.Steps));
        Assert.Equal(playTime, t.Engine.Time.PlayTime);
        Assert.True(t.Engine.Time.Paused);
        Assert.Equal((-1L, -1L), (game.CallAt, game.TaskAt));
        Assert.Equal(120, ad.Updates); // the overlay goes on
        Assert.Equal(1, handedOver); // and so does work handed over from other threads

        ad.IsClosed = true;
        t.Step(40);
        // 29 frames of play were left before the pause; the call and the task keep their wait.
        Assert.Equal(1 + 30 + 120 + 30, game.CallAt);
        Assert.Equal(game.CallAt, game.TaskAt);
        Assert.False(t.Engine.Time.Paused);
    }

    [Fact]
    public void AnOverlayThatDoesNotPauseTheGame_LeavesItRunning()
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var game = t.Add(scene, "game", new Game());
        t.Engine.AddOverlay(new CoveringOverlay(pauses: false));

        t.Step(60);

        Assert.Equal((60, 60, 50), (game.Frames, game.LateFrames, game.Steps));
        Assert.Equal(t.Engine.Time.TotalTime, t.Engine.Time.PlayTime);
    }

    /// <summary>
    /// Six frames of 1/60 s hold five steps of 0.02 s: replays and the level checker's solutions
    /// meet the same steps on the same frames. A pause of any length must not move the steps off
    /// the frames they fall on without it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(100)]
    public void APause_KeepsTheFixedStepsOnTheFramesTheyFallOnWithoutIt(int pausedFrames)
    {
        List<long> StepFrames(bool pause)
        {
            using var t = TestGame.New();
            var scene = t.EmptyScene();
            var frames = new List<long>();
            t.Add(scene, "game", new StepJournal(frames));
            t.Step(3);
            var ad = new CoveringOverlay();
            if (pause) t.Engine.AddOverlay(ad);
            t.Step(pausedFrames);
            ad.IsClosed = true;
            t.Step(30);
            return [.. frames.Where(f => f > 3 + pausedFrames)];
        }

        Assert.Equal(StepFrames(pause: false), StepFrames(pause: true));
    }

    private sealed class StepJournal(List<long> frames) : Behaviour
    {
        protected internal override void OnPhysicsStep() => frames.Add(Time.FrameCount);
    }

    public static TheoryData<string, bool[], bool[], int, int[]> BackKeys => new()
    {
        // what is up, whether each pauses the game, whether each takes the key; the scene's escapes; back keys offered to each
        { "a full-screen ad", [true], [true], 0, [1] },
        { "an ad that cannot close yet keeps the key from the scene too", [true], [false], 0, [1] },
        { "the page over the ad it opened: the topmost gets it", [true, true], [true, true], 0, [0, 1] },
        { "a banner: the scene hears the key", [false], [true], 1, [0] },
        { "nothing", [], [], 1, [] },
    };

    [Theory]
    [MemberData(nameof(BackKeys))]
    public void TheBackKey_GoesToTheTopmostOverlayThatPausesTheGame_NeverToTheSceneUnderIt(string what, bool[] pauses, bool[] takes, int sceneEscapes, int[] offered)
    {
        using var t = TestGame.New();
        var scene = t.EmptyScene();
        var game = t.Add(scene, "game", new Game());
        t.Step(1);
        var overlays = pauses.Select((p, i) => new CoveringOverlay(p, takes[i]) { Layer = i }).ToList();
        foreach (var o in overlays) t.Engine.AddOverlay(o);
        t.Step(1);

        t.PressKey(Key.Escape);

        Assert.True(sceneEscapes == game.Escapes, what);
        Assert.Equal(offered, overlays.Select(o => o.BackKeys));
    }

    public static TheoryData<string, float[][], float, float> Strips => new()
    {
        // strips as [y, height] on the 1080×1920 canvas; the free area's top and bottom
        { "none", [], 0, 1920 },
        { "a bottom banner", [[1720, 200]], 0, 1720 },
        { "a top banner", [[0, 150]], 150, 1920 },
        { "both, and the taller of two at the bottom wins", [[0, 150], [1770, 150], [1720, 200]], 150, 1720 },
        { "a banner in the middle takes nothing", [[885, 150]], 0, 1920 },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void TheUncoveredArea_IsTheCanvasLessTheStripsAlongItsTopAndBottom(string what, float[][] strips, float top, float bottom)
    {
        using var t = TestGame.New();
        t.Engine.SetScreenSize(1080, 1920);
        foreach (var s in strips) t.Engine.AddOverlay(new Strip(new UiRect(0, s[0], 1080, s[1])));
        t.Engine.AddOverlay(new Strip(new UiRect(0, 0, 1080, 900)) { IsClosed = true }); // a closed one is gone

        var free = t.Engine.UncoveredArea();

        Assert.True((top, bottom) == (free.Y, free.Bottom), $"{what}: {free}");
    }

    private sealed class Strip(UiRect rect) : IScreenOverlay
    {
        public int Layer => 0;

        public bool OwnsPointer => false;

        public bool IsClosed { get; init; }

        public UiRect? EdgeStrip(UiCanvas canvas) => rect;

        public void HandlePointer(InputState input, UiCanvas canvas)
        {
        }

        public void Update(float deltaSeconds)
        {
        }

        public void Draw(IUiPainter painter, UiCanvas canvas)
        {
        }
    }
}
