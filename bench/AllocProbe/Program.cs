/*
 * Runs level 15 on the main thread and reports its allocations two ways: bytes from the thread's
 * own counter, and types from the runtime's allocation events. Main picks one mode from the
 * arguments. The modes that run frames first measure aiming, then play either one chain split
 * frame by frame or many chains in total. Around measured frames Main opens and closes the
 * sampler's Counting window, then calls Print, which matches events to windows and empties the
 * sampler for the next phase. Part measures single engine calls, and SafeTypes serves the type
 * search.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using Bench.Scenarios;

namespace Bench.AllocProbe;

/// <summary>
/// Names what steady frames allocate: the runtime reports a sample of allocations (one about every
/// 100 KB, with the type allocated), counted here only while frames run. Aiming frames of level 15,
/// then level 15's chain played many times.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("""
                Names what steady frames allocate, by type, on the frame thread (sampled by the runtime, about one allocation in every 100 KB).
                  AllocProbe [AIMING_FRAMES [CHAINS]]   level 15 aimed at (default 200000 frames), then its chain played CHAINS times (default 300)
                  AllocProbe --parts                    one chain frame by frame: the frames that allocate most, with their log lines
                  AllocProbe --where TYPE_NAME          which classes hold a compiler-made type such as <>c__DisplayClass28_0
                """);
            return 0;
        }
        // NumberStyles.None admits digits only, so options, signed numbers and values too large
        // for an int are skipped wherever they stand. The first number left is the aiming frames,
        // the second the chains: "5000 20" gives 5000 and 20.
        var numbers = args.Where(a => int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out _)).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList();
        int aimingFrames = numbers.Count > 0 ? numbers[0] : 200_000;
        int chains = numbers.Count > 1 ? numbers[1] : 300;
        using var listener = new AllocationSampler();
        if (args.Contains("--where"))
        {
            // Native libraries in the folder throw BadImageFormatException and become null, which
            // OfType drops. The name sought is the last argument, compared exactly with the type's
            // simple name, without its namespace.
            foreach (var a in Directory.GetFiles(AppContext.BaseDirectory, "*.dll").Select(f => { try { return System.Reflection.Assembly.LoadFrom(f); } catch (BadImageFormatException) { return null; } }).OfType<System.Reflection.Assembly>())
                foreach (var t in SafeTypes(a))
                    if (t.Name == args[^1]) Console.WriteLine($"{t.FullName} in {a.GetName().Name}");
            return 0;
        }

        using (var aiming = SteadyPlay.Aiming())
        {
            listener.Counting = true;
            var cost = SteadyPlay.Measure(aiming, aimingFrames);
            // Closing the window is what records it, so this must come before Print, which drops
            // events that fall in no recorded window.
            listener.Counting = false;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"aiming: {cost.BytesPerFrame:0.#} B a frame over {cost.Frames} frames, {cost.Collections} collections"));
            listener.Print();
        }

        if (args.Contains("--parts"))
        {
            // Two chains first, so that what a process does once is done.
            for (int w = 0; w < 2; w++)
            {
                using var warm = ChainFrames.LevelAtFirstKnock("15");
                warm.Run(ChainFrames.DefaultFrames);
            }
            using var s = ChainFrames.LevelAtFirstKnock("15");
            // Lines logged up to the first knock are counted here, to be left out of the listing
            // and the total below.
            int lines = s.Log.Lines.Count;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            var perFrame = new List<(int Frame, long Bytes, int Lines)>();
            for (int i = 0; i < ChainFrames.DefaultFrames; i++)
            {
                long f0 = GC.GetAllocatedBytesForCurrentThread();
                long l0 = s.Log.Count;
                s.Step();
                // The difference is taken before Add runs and the next frame reads the counter
                // afresh, so the list's own growth is charged to no frame.
                perFrame.Add((i, GC.GetAllocatedBytesForCurrentThread() - f0, (int)(s.Log.Count - l0)));
            }
            foreach (var f in perFrame.OrderByDescending(f => f.Bytes).Take(15)) Console.WriteLine($"  frame {f.Frame}: {f.Bytes} B, {f.Lines} log lines");
            var quiet = perFrame.Where(f => f.Lines == 0).ToList();
            Console.WriteLine($"  frames that logged nothing: {quiet.Count}, {quiet.Average(f => f.Bytes):0} B a frame; those that logged: {perFrame.Where(f => f.Lines > 0).Average(f => f.Bytes):0} B a frame");
            Console.WriteLine($"  frames allocating nothing: {perFrame.Count(f => f.Bytes == 0)} of {perFrame.Count}");
            Console.WriteLine($"one chain: {GC.GetAllocatedBytesForCurrentThread() - b0} B, {s.Log.Lines.Count - lines} log lines, {s.Enemies} enemies left of {s.EnemiesAtLoad}");
            foreach (var l in s.Log.Lines.Skip(lines).Take(40)) Console.WriteLine("    " + l);
            // The score rises by one each time, so each call writes a value different from the
            // last.
            Part("prefs.SetInt", () => s.Engine.Preferences.SetInt("Score", s.Engine.Preferences.GetInt("Score", 0) + 1));
            Part("log.Write", () => s.Engine.Log.Write(Platform.Logging.LogSeverity.Info, "RingHit"));
            var t = s.Ball.enemyDestroyParticles!;
            Part("Spawn particles", () => s.Scene.Spawn(t, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
            return 0;
        }

        long bytes = 0, frames = 0;
        for (int c = 0; c < chains; c++)
        {
            // Loading the level comes before both the byte counter and the window, so only the
            // steps are measured.
            using var session = ChainFrames.LevelAtFirstKnock("15");
            long before = GC.GetAllocatedBytesForCurrentThread();
            listener.Counting = true;
            for (int i = 0; i < ChainFrames.DefaultFrames; i++) session.Step();
            listener.Counting = false;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames += ChainFrames.DefaultFrames;
        }
        // The division is in double: with 0 chains it gives NaN instead of throwing.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"chain: {bytes / (double)frames:0.#} B a frame over {frames} frames"));
        listener.Print();
        return 0;
    }

    /// <summary>
    /// The first call is left out of the count, so that one-time work such as compiling does not
    /// weigh on the mean. The mean is a whole number: 2,450 bytes over 100 calls print as 24.
    /// </summary>
    private static void Part(string name, Action act)
    {
        act();
        long b = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) act();
        Console.WriteLine($"{name}: {(GC.GetAllocatedBytesForCurrentThread() - b) / 100} B a call");
    }

    /// <summary>
    /// GetTypes throws when even one type cannot load. The exception still carries the types that
    /// did, with nulls for the others, which OfType removes.
    /// </summary>
    private static Type[] SafeTypes(System.Reflection.Assembly a)
    {
        try { return a.GetTypes(); } catch (System.Reflection.ReflectionTypeLoadException e) { return [.. e.Types.OfType<Type>()]; }
    }

    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Also the lock for _seen and _windows, because events are added on another thread while
        /// the frame thread closes windows and prints.
        /// </summary>
        private readonly Dictionary<string, int> _types = [];
        private readonly List<(DateTime From, DateTime To)> _windows = [];
        private DateTime _from;
        private readonly List<(DateTime At, string Type)> _seen = [];

        // Events reach a listener late, on a thread of their own: each is placed by its time stamp
        // in the windows during which frames ran.
        public bool Counting
        {
            // True only stamps the start; false stores the finished window. The two must come in
            // that order.
            set
            {
                if (value) _from = DateTime.UtcNow;
                else lock (_types) _windows.Add((_from, DateTime.UtcNow));
            }
        }

        /// <summary>The frame thread's id as the operating system knows it: only its allocations count.</summary>
        public long FrameThread { get; } = gettid();

        /// <summary>
        /// Called once, when the listener is built, so the listener must be built on the thread
        /// that runs the frames.
        /// </summary>
        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int gettid();

        /// <summary>
        /// The base constructor can call this for sources that already exist. C# runs field
        /// initializers before the base constructor, so the lists and the thread id are ready by
        /// then.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The event carries the id of the thread that allocated, which is not the thread this
            // runs on. The name is matched by its beginning because the runtime may add a version
            // suffix.
            if (e.OSThreadId != FrameThread || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // Converted to UTC because the windows are stamped with UtcNow and DateTime comparison
            // ignores the kind.
            lock (_types) _seen.Add((e.TimeStamp.ToUniversalTime(), type));
        }

        public void Print()
        {
            // Gives late events time to arrive. The wait stays outside the lock, or OnEventWritten
            // could not add them.
            Thread.Sleep(2000);
            lock (_types)
            {
                // An event counts once even if windows overlap, and both ends of a window are
                // included. A printed 12 means twelve samples, roughly 1.2 MB.
                foreach (var (at, type) in _seen)
                    if (_windows.Exists(w => at >= w.From && at <= w.To)) _types[type] = _types.GetValueOrDefault(type) + 1;
                _seen.Clear();
                _windows.Clear();
                foreach (var (type, n) in _types.OrderByDescending(p => p.Value)) Console.WriteLine($"  {n,6} × 100 KB  {type}");
                _types.Clear();
            }
        }
    }
}
