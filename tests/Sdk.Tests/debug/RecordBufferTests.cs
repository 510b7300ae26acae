/*
 * Tests how much the diagnostic records hold and which entries they give up. RingBuffer is checked
 * alone with small capacities, then the decision log and the log tail are overfilled through
 * ordinary NUBOManager and NUBOUtil calls. Further tests show that a repeated decision is counted
 * in one record instead of filling the log, and that a new engine starts with nothing from the one
 * before. Entries are numbered in the order they are made, so the oldest survivor can be worked
 * out as the number added minus the capacity.
 */
using System.Globalization;
using Nubo.debug;
using Nubo.Tests.Support;
using static Nubo.Tests.Support.AdConfig;

namespace Nubo.Tests.Debug;

/// <summary>The records keep the newest entries: 200 decisions, 100 SDK lines.</summary>
public class RecordBufferTests
{
    /// <summary>
    /// Columns are capacity, number of adds, and what remains. With capacity 3 and 7 adds, 1 to 4
    /// are overwritten and 5, 6, 7 stay.
    /// </summary>
    public static TheoryData<int, int, int[]> Rings => new()
    {
        { 3, 0, [] },
        { 3, 2, [1, 2] },
        { 3, 3, [1, 2, 3] },
        { 3, 7, [5, 6, 7] },
        { 1, 4, [4] },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void ARing_KeepsTheNewest_OldestFirst(int capacity, int adds, int[] kept)
    {
        var ring = new RingBuffer<int>(capacity);
        // The value equals its place in the sequence, so the contents show directly which adds
        // survived.
        for (int i = 1; i <= adds; i++) ring.Add(i);

        Assert.Equal(kept, ring.ToArray());
        // The indexer must agree with ToArray after wrapping too: index 0 is the oldest entry
        // kept, not the first storage slot.
        Assert.Equal(kept, Enumerable.Range(0, ring.Count).Select(i => ring[i]));
        // Added counts overwritten entries as well, so it can exceed Count.
        Assert.Equal(adds, ring.Added);
        // Count is the first invalid index, for an empty ring (index 0) as for a full one.
        Assert.Throws<ArgumentOutOfRangeException>(() => ring[ring.Count]);
    }

    [Fact]
    public void TheDecisionLog_KeepsTheNewest200()
    {
        using var w = new AdWorld(With(Place("pos", "Interstitial", Ad("Admob", "a"))));
        NUBOManager.init();

        // A different placement name per call keeps the decisions distinct; identical ones would
        // be merged into one record.
        for (int i = 0; i < 205; i++) NUBOManager.isLoadAdvertment("p" + i.ToString(CultureInfo.InvariantCulture));

        var log = MediationDiagnostics.For(w.Engine.Engine).Decisions;
        Assert.Equal(200, log.Decisions.Count);
        Assert.Equal(205, log.Added);
        // 205 decisions minus 200 kept drops p0 to p4, leaving p5 as the oldest.
        Assert.Equal("p5", log.Decisions[0].Placement);
        Assert.Equal("p204", log.Decisions[^1].Placement);
        Assert.Same(log.Decisions[^1], log.Last);
    }

    [Fact]
    public void ADecisionMadeOverAndOver_IsOneRecordThatCounts_AndPushesNothingOut()
    {
        using var w = new AdWorld(With(Place("pos", "Interstitial", Ad("Admob", "a"))));
        NUBOManager.init();
        NUBOManager.showAdvertment("pos", null, null);

        // A game polling readiness every frame for five seconds.
        for (int frame = 0; frame < 300; frame++)
        {
            // The poll comes before the frame step, so the first falls on frame 0 and the last on
            // frame 299.
            NUBOManager.isLoadAdvertment("pos");
            w.Engine.Frames.Step();
        }
        // Comes after the polling record and gets a record of its own; it is not added to the
        // equal show before the loop.
        NUBOManager.showAdvertment("pos", null, null);

        var decisions = MediationDiagnostics.For(w.Engine.Engine).Decisions.Decisions;
        Assert.Equal(["showAdvertment", "isLoadAdvertment", "showAdvertment"], decisions.Select(d => d.Operation));
        var polled = decisions[1];
        // Repeats includes the first call. Frame stays at the first occurrence while LastFrame
        // moves on: 0 to 299 is 300 polls.
        Assert.Equal((300, 0L, 299L), (polled.Repeats, polled.Frame, polled.LastFrame));
        Assert.Equal("isLoadAdvertment · frame 0 · ×300 until frame 299 · Admob idle", DecisionsTab.Context(polled));
    }

    [Fact]
    public void TheLogTail_KeepsTheNewest100SdkLines_WithTheirTagsAndTypes()
    {
        using var w = new AdWorld();
        // Even numbers are debug lines and odd ones errors; the tag changes at 60, so that both
        // tags are still present among the last 100 lines.
        for (int i = 0; i < 120; i++) NUBOUtil.NUBOLog(i % 2 == 0 ? NUBOUtil.LOG_TYPE_DEBUG : NUBOUtil.LOG_TYPE_ERROR, i < 60 ? "early" : "late", "line " + i.ToString(CultureInfo.InvariantCulture));

        var tail = MediationDiagnostics.For(w.Engine.Engine).Log;
        var lines = tail.Lines;
        Assert.Equal(100, lines.Count);
        Assert.Equal(("early", NUBOUtil.LOG_TYPE_DEBUG, "line 20"), (lines[0].Tag, lines[0].Type, lines[0].Text));
        Assert.Equal(("late", NUBOUtil.LOG_TYPE_ERROR, "line 119"), (lines[^1].Tag, lines[^1].Type, lines[^1].Text));
        Assert.Equal(["early", "late"], tail.Tags);
        // The engine's log got every line, unchanged.
        Assert.Equal(120, w.SdkLines.Count);
        // The engine's line carries the "NUBOMSG" prefix and the tag in its text, whereas the tail
        // keeps tag and message apart.
        Assert.Equal("NUBOMSG late line 119", w.SdkLines[^1].Line);
    }

    [Fact]
    public void EveryEngine_StartsWithEmptyRecords()
    {
        // The block disposes the first world before the second is created.
        using (var first = new AdWorld())
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, "t", "first engine");
            NUBOManager.showAdvertment("x", null, null);
            // Shows that the first engine did record something, which gives the empty lists below
            // their meaning.
            Assert.NotEmpty(MediationDiagnostics.For(first.Engine.Engine).Log.Lines);
        }
        using var second = new AdWorld();
        Assert.Empty(MediationDiagnostics.For(second.Engine.Engine).Log.Lines);
        Assert.Empty(MediationDiagnostics.For(second.Engine.Engine).Decisions.Decisions);
    }
}
