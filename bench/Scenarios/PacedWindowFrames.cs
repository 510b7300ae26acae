using System.Diagnostics;
using BareWindow;
using Platform.Desktop.Windowing;

namespace Bench.Scenarios;

/// <summary>One frame of a paced window: what its update, drawing and presenting took, and what was on screen.</summary>
/// <param name="Chain">The level's first cube has been knocked out.</param>
/// <param name="WinPanel">The win panel is up.</param>
/// <param name="FullScreenAd">A full-screen ad (the interstitial) is up.</param>
/// <param name="Bytes">Bytes this thread allocated during the frame.</param>
public readonly record struct PacedFrame(double Ms, bool Chain, bool WinPanel, bool FullScreenAd, long Bytes);

/// <summary>
/// Frames of a real window at 60 a second, as a player sees them: level 15 played by its solution
/// through its chain, the win panel and the interstitial after it; and a bare window that only
/// clears and presents, paced alike. Each frame is timed from its start to the end of presenting
/// (the software renderer draws when the frame is presented to the display); the rest of its
/// period is slept.
/// </summary>
public static class PacedWindowFrames
{
    public const int Width = 540, Height = 960;
    private static readonly double Period = Stopwatch.Frequency / 60.0;

    /// <summary>Level 15 from its start until <paramref name="afterWin"/> frames after the win panel showed.</summary>
    public static List<PacedFrame> LevelFifteen(int afterWin = 180)
    {
        using var session = GameSession.PlaySolution("15");
        using var game = new DesktopGame(session.Engine, new WindowSettings
        {
            Title = "bench",
            Width = Width,
            Height = Height,
            FixedFrameSeconds = 1f / 60f,
            PaceFrames = false,
        }, session.Engine.Log);
        var movers = session.Scene.FindAllWithTag("Enemy").ConvertAll(e => e.GetBehaviour<BallGame.game.EnemyMovement>()!);
        var frames = new List<PacedFrame>();
        bool chain = false;
        int sinceWin = -1;
        long next = Stopwatch.GetTimestamp();
        while (sinceWin < afterWin && frames.Count < 60 * 120)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            game.RunOneFrame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            chain |= movers.Exists(m => m.hit);
            bool win = session.Canvas.winPanel?.ActiveSelf == true;
            bool ad = session.Engine.Overlays.Any(o => o is { PausesGame: true, IsClosed: false });
            if (win || sinceWin >= 0) sinceWin++;
            frames.Add(new PacedFrame(ms, chain, win, ad, bytes));
            next = Wait(next);
        }
        return frames;
    }

    /// <summary>Bytes this thread allocated over <paramref name="frames"/> drawn frames of level 15 being aimed at, and the collections meanwhile.</summary>
    public static (long Bytes, int Collections) Aiming(int frames)
    {
        using var session = SteadyPlay.Aiming();
        using var game = new DesktopGame(session.Engine, new WindowSettings
        {
            Title = "bench",
            Width = Width,
            Height = Height,
            FixedFrameSeconds = 1f / 60f,
            PaceFrames = false,
        }, session.Engine.Log);
        for (int i = 0; i < 120; i++) game.RunOneFrame();
        int collections = GC.CollectionCount(0);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) game.RunOneFrame();
        return (GC.GetAllocatedBytesForCurrentThread() - bytes, GC.CollectionCount(0) - collections);
    }

    /// <summary>A bare window's frames, paced alike.</summary>
    public static List<double> Bare(int frames)
    {
        GlLibraryPin.Ensure();
        using var game = new BareGame(Width, Height);
        var ms = new List<double>(frames);
        long next = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            game.RunOneFrame();
            ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            next = Wait(next);
        }
        return ms;
    }

    // Sleeps to the start of the next period; a late frame starts the next period from now.
    private static long Wait(long last)
    {
        long next = last + (long)Period;
        long now = Stopwatch.GetTimestamp();
        if (now >= next) return now;
        var wait = Stopwatch.GetElapsedTime(now, next);
        if (wait > TimeSpan.FromMilliseconds(2)) Thread.Sleep(wait - TimeSpan.FromMilliseconds(1.5));
        while (Stopwatch.GetTimestamp() < next) Thread.SpinWait(64);
        return next;
    }
}
