using System.Numerics;

namespace Bench.Scenarios;

/// <summary>What a run of steady frames allocated and collected, and whether anything was logged.</summary>
/// <param name="FramesAllocating">Frames that allocated anything; the rest allocated nothing.</param>
/// <param name="MostInAFrame">The most one frame allocated.</param>
public readonly record struct SteadyCost(long Frames, long BytesAllocated, int Gen0, int Gen1, int Gen2, int LogLines, long FramesAllocating = 0, long MostInAFrame = 0)
{
    public double BytesPerFrame => Frames == 0 ? 0 : BytesAllocated / (double)Frames;

    public int Collections => Gen0 + Gen1 + Gen2;
}

/// <summary>
/// Steady play: a level started, the banner up, the player holding the pointer and circling it
/// to aim (the arrow turns and stretches every frame), the rings spinning, the HUD showing. No
/// shot is released, so nothing is made or removed; each frame is the same kind of work.
/// </summary>
public static class SteadyPlay
{
    /// <summary>A level started and being aimed at, past its first frames.</summary>
    public static GameSession Aiming(string level = "15", int warmUpFrames = 600)
    {
        var session = GameSession.Open(level);
        float w = session.Engine.ScreenWidth, h = session.Engine.ScreenHeight;
        session.Input = new PointerScript()
            .Tap(11, new Vector2(w / 2, h / 2))
            .AimForever(20, new Vector2(w / 2, 0.55f * h), new Vector2(w / 2, 0.7f * h), 0.1f * w);
        session.Run(warmUpFrames);
        if (!session.Ball.arrow!.ActiveSelf) throw new InvalidOperationException("the ball is not being aimed: the arrow is hidden");
        return session;
    }

    /// <summary>Runs <paramref name="frames"/> frames, counting this thread's allocated bytes and the collections.</summary>
    public static SteadyCost Measure(GameSession session, long frames)
    {
        int lines = session.Log.Lines.Count;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long start = GC.GetAllocatedBytesForCurrentThread(), before = start;
        long allocating = 0, most = 0;
        for (long i = 0; i < frames; i++)
        {
            session.Step();
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != before) (allocating, most) = (allocating + 1, Math.Max(most, now - before));
            before = now;
        }
        return new SteadyCost(frames, before - start,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
            session.Log.Lines.Count - lines, allocating, most);
    }
}
