using System.Numerics;
using Game.Tests.Support;
using Platform.Input;

namespace Game.Tests.Performance;

/// <summary>
/// A steady frame of play on the shipped levels (the first, a middle one, the finale) allocates nothing: no garbage, so no collection ever pauses the game.
/// Counted exactly with the runtime's per-thread allocation counter, after a warm-up that takes
/// every first-time path (loads, first texts, the banner).
/// </summary>
[Collection(RealTimeWorkersCollection.Name)]
public class ShippedLevelFrameAllocationTests
{
    private const int WarmUpFrames = 600;
    private const int MeasuredFrames = 3000;

    public static TheoryData<string, bool> SteadyPlay() => new()
    {
        // level, aiming (false: waiting at the start panel)
        { "1", true },
        { "8", true },
        { "15", true },
        { "15", false },
    };

    [Theory]
    [MemberData(nameof(SteadyPlay))]
    public void SteadyFrames_AllocateNothing(string level, bool aiming)
    {
        using var game = GameFixture.Shipped(level);
        var screen = new Vector2(game.Engine.ScreenWidth, game.Engine.ScreenHeight);
        var input = new HeldPointer(aiming ? screen * new Vector2(0.5f, 0.55f) : null, screen * new Vector2(0.5f, 0.7f), 0.1f * screen.X);
        game.Engine.InputSource = input;
        game.Step(WarmUpFrames);
        if (aiming) Assert.True(game.Ball.arrow!.ActiveSelf, "the ball should be being aimed (its arrow shown)");
        else Assert.True(game.Canvas.startPanel!.ActiveSelf, "the start panel should still be up");
        int lines = game.Log.Lines.Count;

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Step(MeasuredFrames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(lines, game.Log.Lines.Count);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {MeasuredFrames} steady frames of level {level} ({allocated / (double)MeasuredFrames:0.0} a frame)");
    }

    /// <summary>
    /// A player who taps to start, then presses and circles the pointer without letting go: the
    /// arrow turns and stretches every frame. With no press point, the player never taps.
    /// </summary>
    private sealed class HeldPointer(Vector2? press, Vector2 centre, float radius) : IInputSource
    {
        private const long TapFrame = 11, PressFrame = 20;

        public void Poll(InputState state, long frame)
        {
            if (press is not { } at) return;
            if (frame == TapFrame) state.PressPointer(centre);
            else if (frame == TapFrame + 1) state.ReleasePointer(centre);
            else if (frame == PressFrame) state.PressPointer(at);
            else if (frame > PressFrame)
            {
                float angle = (frame - PressFrame) * (MathF.Tau / 240f);
                state.SetPointer(centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            }
        }
    }
}
