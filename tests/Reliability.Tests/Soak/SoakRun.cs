/*
 * Drives a long automated play session and audits it while it runs. Play opens one GameSession
 * after another on the same data folder, PlayOneLaunch has a bot finish levels in it, and
 * CheckLevelEnd compares the analytics events of each decided level with what the pacing model
 * predicts. The model outlives the launches while sessions, bots and event cursors do not, which
 * is how a countdown lost between two launches shows up. Totals, samples and faults gather in the
 * fields of SoakRun and come out as one SoakReport.
 */
using System.Globalization;
using Nubo;
using OutsideWorld.NativeHost;
using Platform.Ads;
using Platform.Native;
using Reliability.Tests.Support;

namespace Reliability.Tests.Soak;

/// <summary>What a soak found, for its assertions and its report.</summary>
internal sealed record SoakReport
{
    public double GameSeconds { get; init; }
    public int Launches { get; init; }
    /// <summary>
    /// Counts decided levels, also those whose events were faulted before they could be sorted into
    /// Wins or Losses, so it can exceed the sum of the two.
    /// </summary>
    public int LevelEnds { get; init; }
    public int Wins { get; init; }
    public int Losses { get; init; }
    /// <summary>
    /// Counted from the "iner_trigger" events of won levels, whereas InterstitialShows is summed
    /// from the networks' own counters; the two are compared launch by launch.
    /// </summary>
    public int LevelEndAds { get; init; }
    public int InterstitialShows { get; init; }
    /// <summary>
    /// One entry is counted per won level, so the values add up to Wins.
    /// </summary>
    public IReadOnlyDictionary<PacingGate, int> Gates { get; init; } = new Dictionary<PacingGate, int>();
    public IReadOnlySet<string> LevelsWon { get; init; } = new HashSet<string>();
    /// <summary>Managed memory after a full collection, sampled once a minute of game time: (game seconds, bytes).</summary>
    public IReadOnlyList<(double Seconds, long Bytes)> Memory { get; init; } = [];
    public IReadOnlyList<string> Faults { get; init; } = [];

    /// <summary>
    /// Memory is thinned to every (Count / 12)th sample: 120 samples print 12, and at most 23 are
    /// printed for any count. Math.Max keeps the divisor at 1 when there are fewer than 12.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{GameSeconds / 60:0.0} game minutes, {Launches} launches, {LevelEnds} level ends ({Wins} won, {Losses} lost), "
        + $"{LevelEndAds} level-end ads ({InterstitialShows} interstitials shown by the networks), gates {string.Join(", ", Gates.Select(g => $"{g.Key} {g.Value}"))}, "
        + $"levels won {string.Join(",", LevelsWon.Order(StringComparer.Ordinal))}, memory {string.Join(" ", Memory.Where((_, i) => i % Math.Max(1, Memory.Count / 12) == 0).Select(m => $"{m.Seconds / 60:0}m:{m.Bytes / 1048576.0:0.0}MB"))}");
}

/// <summary>
/// Launches the game on one data folder again and again and lets a <see cref="Bot"/> play every
/// level in a loop; after each level it checks the analytics events of the level's end against the
/// <see cref="LevelEndPacingModel"/>, the stored countdown and rotation index, and that nothing threw.
/// A fault does not stop the run: it is written down with where it happened.
/// </summary>
internal sealed class SoakRun(string dataDir, int seed)
{
    public const string Placement = NUBOManager.AD_LEVELEND_INTERTISITIAL;
    private const string CountdownKey = "advertparam_" + Placement + "_levelinterval";
    private const string RotationKey = NUBOUtil.PREFERENCE_TAG_LASTSHOWINDEX + "gethint_rv";
    private const int RotatingControllers = 3;
    /// <summary>
    /// The order matters: CheckLevelEnd picks the "_show" and "_load" names by the indexes 2 and 3.
    /// </summary>
    private static readonly string[] PacingNames = ["iner_arrive", "iner_trigger", "ADSHOW_" + Placement + "_show", "ADSHOW_" + Placement + "_load"];
    /// <summary>
    /// CheckShows counts only units with these ids. An interstitial unit of the simulated networks
    /// that serves level ends but is missing here would make the two counts differ.
    /// </summary>
    private static readonly HashSet<string> InterstitialUnits = new(StringComparer.Ordinal) { "ca-app-pub-3000000000000001/2000000201", "b6500000000201", "video" };

    private readonly List<string> _faults = [];
    private readonly List<(double, long)> _memory = [];
    private readonly Dictionary<PacingGate, int> _gates = [];
    private readonly HashSet<string> _levelsWon = new(StringComparer.Ordinal);
    private double _gameSeconds;
    private int _launches, _levelEnds, _wins, _losses, _ads, _shows;
    private double _nextSample;

    /// <summary>Seconds of game time before memory is expected to stay flat.</summary>
    public double WarmUpSeconds { get; init; } = 120;

    /// <summary>
    /// The fields are not reset, so gameSeconds is a total for the instance. Time is checked
    /// between levels, so the last level may run past it. A launch that gets no level adds a fault,
    /// and the limit of 20 faults then ends a run that makes no progress.
    /// </summary>
    public SoakReport Play(double gameSeconds)
    {
        LevelEndPacingModel? model = null;
        for (int launch = 0; _gameSeconds < gameSeconds && _faults.Count < 20; launch++)
        {
            // Each launch has its own seed, so launches differ yet a run's seeds are repeatable:
            // seed 7 gives 7, 8, 9. The session is disposed at the end of the iteration, before
            // the next one opens the same folder.
            using var game = new GameSession(dataDir, seed: seed + launch, keptLines: 200);
            _launches++;
            int stored = game.Engine.Preferences.GetInt(CountdownKey, -1);
            // Only the first launch builds the model from the stored countdown. Later launches
            // keep it, so the comparison below tests that the value survived the restart.
            model ??= LevelEndPacingModel.FromGlobalConfig(Shipped.GlobalConfig, Placement, stored);
            model.NewRun();
            if (model.Countdown != stored) Fault(game, $"launch {launch}: the stored countdown {stored} is not the {model.Countdown} the last run left");
            PlayOneLaunch(game, model, gameSeconds, launch);
        }
        return new SoakReport
        {
            GameSeconds = _gameSeconds,
            Launches = _launches,
            LevelEnds = _levelEnds,
            Wins = _wins,
            Losses = _losses,
            LevelEndAds = _ads,
            InterstitialShows = _shows,
            Gates = _gates,
            LevelsWon = _levelsWon,
            Memory = _memory,
            Faults = _faults,
        };
    }

    private void PlayOneLaunch(GameSession game, LevelEndPacingModel model, double gameSeconds, int launch)
    {
        var bot = new Bot(game, seed + launch) { HintChance = 0.15, MissChance = 0.15 };
        var cursor = new EventCursor(game.Host);
        // These start again with each launch: triggers is matched against the show counters of
        // this session alone, and a lastTrigger of 0 means no ad yet, so the gap between ads is
        // not measured across launches.
        int played = 0, triggers = 0;
        long lastTrigger = 0;
        double startedAt = _gameSeconds;
        while (_gameSeconds < gameSeconds && _faults.Count < 20)
        {
            // Leaving the levels ends the launch only after ten have been played, retries
            // included. A launch that reaches the finale sooner goes on through the buttons with
            // ReachALevel.
            if (!Bot.IsLevel(game.Engine.Scenes.ActiveSceneName))
            {
                // On the finale (or the selection screen) after the last level: a loop is done, the next launch goes on.
                if (played >= 10) break;
                if (!bot.ReachALevel()) { Fault(game, "no level came up"); break; }
            }
            // Read before PlayLevel, which leaves with another scene loaded.
            string level = game.Engine.Scenes.ActiveSceneName;
            var outcome = bot.PlayLevel();
            played++;
            // The frame count belongs to this session, so it is added to the time at which the
            // launch began: a start at 300 s and frame 1800 give 330 s.
            _gameSeconds = startedAt + game.Frames.Frame / 60.0;
            if (outcome == LevelOutcome.Undecided)
            {
                Fault(game, $"level {level} was never decided, or its panel's button did nothing");
                break;
            }
            CheckLevelEnd(game, model, level, outcome, cursor.TakeNew(), ref triggers, ref lastTrigger);
            SampleMemory();
        }
        _shows += CheckShows(game, triggers);
        // Other logged errors are tolerated, since the simulated networks may be set to fail loads
        // and shows; only behaviour errors and lines that speak of an exception count.
        if (game.Engine.BehaviourErrors > 0 || game.Errors.Any(e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("threw", StringComparison.Ordinal)))
            Fault(game, "an exception: " + game.Errors.FirstOrDefault(e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("threw", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Settles one decided level in a fixed order: find its end report, let the model judge a win,
    /// compare the event names, tell the model whether an ad was shown, and only then compare the
    /// stored countdown.
    /// </summary>
    private void CheckLevelEnd(GameSession game, LevelEndPacingModel model, string level, LevelOutcome outcome, IReadOnlyList<AnalyticsEvent> events, ref int triggers, ref long lastTrigger)
    {
        _levelEnds++;
        int n = int.Parse(level, CultureInfo.InvariantCulture);
        var ends = Blocks(events).Where(b => b.Status is "1" or "-1").ToList();
        if (ends.Count != 1)
        {
            // Returning here leaves the model without this level end, so countdown faults on later
            // levels may follow from this one.
            Fault(game, $"level {level} ({outcome}): {ends.Count} level ends reported, not 1");
            return;
        }
        var end = ends[0];
        var names = end.Events.Select(e => e.Name ?? "").Where(IsPacing).ToList();
        if (outcome == LevelOutcome.Lost)
        {
            // The model is not told of a loss, so the countdown check below also demands that
            // losing a level leaves the stored value alone.
            _losses++;
            Expect(game, level, end, names, [$"level{n}_fail"]);
        }
        else
        {
            _wins++;
            _levelsWon.Add(level);
            // A missing arrival gives 0 here and is reported anyway, as every sequence accepted
            // for a win contains "iner_arrive".
            long at = end.Events.FirstOrDefault(e => e.Name == "iner_arrive")?.Time.Ticks ?? 0;
            var gate = model.LevelWon(n, at);
            _gates[gate] = _gates.GetValueOrDefault(gate) + 1;
            if (gate != PacingGate.Due)
            {
                Expect(game, level, end, names, [$"level{n}_success", "iner_arrive"]);
            }
            else
            {
                // The model knows that an ad is due but not whether a network has one ready, so
                // three exact sequences are accepted. Only the first, with the trigger, counts as
                // an ad shown.
                string[] shown = [$"level{n}_success", "iner_arrive", PacingNames[2], "iner_trigger"];
                string[] refused = [$"level{n}_success", "iner_arrive", PacingNames[2]];
                string[] loading = [$"level{n}_success", "iner_arrive", PacingNames[3]];
                if (!(names.SequenceEqual(shown) || names.SequenceEqual(refused) || names.SequenceEqual(loading)))
                    Fault(game, $"level {level}: an ad was due, the events were [{string.Join(", ", names)}]");
                bool triggered = names.Contains("iner_trigger");
                model.Asked(triggered, at);
                if (triggered)
                {
                    _ads++;
                    triggers++;
                    // The division drops fractions, so with a cooling time of 30 a gap of 30.9 s
                    // still counts as 30 and is a fault, while 31.0 s passes.
                    if (lastTrigger != 0 && (at - lastTrigger) / TimeSpan.TicksPerSecond <= model.CoolingSeconds)
                        Fault(game, $"level {level}: a level-end ad {(at - lastTrigger) / (double)TimeSpan.TicksPerSecond:0.0} s after the last one, within the cooling time");
                    lastTrigger = at;
                }
            }
        }
        int countdown = game.Engine.Preferences.GetInt(CountdownKey, -1);
        if (countdown != model.Countdown || countdown > model.Interval)
            Fault(game, $"level {level} ({outcome}): the stored countdown is {countdown}, the rules say {model.Countdown}");
        int rotation = game.Engine.Preferences.GetInt(RotationKey, -1);
        // A value of -1 is accepted because it is also what the read returns when nothing is
        // stored yet; otherwise 0 to 2 are valid.
        if (rotation is < -1 or >= RotatingControllers)
            Fault(game, $"level {level}: the hint video's rotation index is {rotation}, not one of its {RotatingControllers} controllers");
    }

    private void Expect(GameSession game, string level, Block end, List<string> names, string[] expected)
    {
        if (!names.SequenceEqual(expected))
            Fault(game, $"level {level}: expected [{string.Join(", ", expected)}], the events were [{string.Join(", ", names)}] (status {end.Status})");
    }

    // Every level-end ad the SDK reported shown is one the networks put on screen, and no other interstitial was shown.
    private int CheckShows(GameSession game, int triggers)
    {
        int shows = game.Engine.Ads.Networks.SelectMany(n => n.Units()).Where(u => u.Format == AdFormat.Interstitial && InterstitialUnits.Contains(u.UnitId)).Sum(u => u.Shows);
        if (shows != triggers) Fault(game, $"{triggers} level-end ads reported shown in this launch, {shows} interstitials shown by the networks");
        return shows;
    }

    private void SampleMemory()
    {
        // Runs only after a decided level, so samples are at least a minute apart and often more:
        // after one at 47 s the next is due from 107 s, and a level ending at 130 s takes it. The
        // forced collection leaves garbage out of the figure.
        if (_gameSeconds < _nextSample) return;
        _nextSample = _gameSeconds + 60;
        _memory.Add((_gameSeconds, GC.GetTotalMemory(forceFullCollection: true)));
    }

    private void Fault(GameSession game, string what) =>
        _faults.Add(string.Create(CultureInfo.InvariantCulture, $"at {_gameSeconds / 60:0.0} game minutes, frame {game.Frames.Frame}: {what}"));

    private static bool IsPacing(string name) =>
        PacingNames.Contains(name) || (name.StartsWith("level", StringComparison.Ordinal) && (name.EndsWith("_success", StringComparison.Ordinal) || name.EndsWith("_fail", StringComparison.Ordinal)));

    /// <summary>The events from one "um_plus_game_level" report to the next, with its status.</summary>
    private sealed record Block(string Status, List<AnalyticsEvent> Events);

    /// <summary>
    /// Events before the first report are dropped, and a report without a status opens a block with
    /// an empty one. For x, report 0, a, report 1, b, c the blocks are 0 with a, and 1 with b and
    /// c.
    /// </summary>
    private static IEnumerable<Block> Blocks(IReadOnlyList<AnalyticsEvent> events)
    {
        Block? current = null;
        foreach (var e in events)
        {
            if (e.Name == "um_plus_game_level")
            {
                if (current is not null) yield return current;
                current = new Block(ParamOf(e.Param, "game_status") ?? "", []);
                continue;
            }
            current?.Events.Add(e);
        }
        if (current is not null) yield return current;
    }

    /// <summary>
    /// Reads "key,value" parts joined by '|': for "a,1|game_status,-1" the key game_status gives
    /// "-1". Only the first comma splits, so a value may contain more, and the first matching part
    /// wins.
    /// </summary>
    private static string? ParamOf(string? param, string key)
    {
        foreach (var part in (param ?? "").Split('|'))
        {
            int comma = part.IndexOf(',');
            if (comma > 0 && part[..comma] == key) return part[(comma + 1)..];
        }
        return null;
    }

    /// <summary>Reads the host's events as they come, by reference, so none is read twice or missed.</summary>
    private sealed class EventCursor(DesktopNativeHost host)
    {
        private AnalyticsEvent? _last;

        public IReadOnlyList<AnalyticsEvent> TakeNew()
        {
            var all = host.Events;
            int from = 0;
            if (_last is not null)
            {
                // Searches from the end, where the last event seen is nearest. If it is no longer
                // in the list, from stays 0 and the whole list is returned.
                for (int i = all.Count - 1; i >= 0; i--)
                {
                    if (ReferenceEquals(all[i], _last)) { from = i + 1; break; }
                }
            }
            if (all.Count > 0) _last = all[^1];
            return all.Skip(from).ToList();
        }
    }
}
