using System.Globalization;
using System.Text;
using System.Text.Json;
using OutsideWorld.NativeHost;
using Platform.Ads;
using Platform.Native;
using Reliability.Tests.Support;

namespace Reliability.Tests.Soak;

/// <summary>One way the networks behave over a session: the adsim settings and, when not the shipped one, the ad configuration.</summary>
/// <param name="AdConfig">The ad configuration the game runs on, stored as a configuration the server sent; the shipped file when absent.</param>
internal sealed record AdScenario(string Name, string AdSim, string? AdConfig = null)
{
    /// <summary>The shipped networks' settings with each network's fill rate set (0 or 1 here); the stand-in viewer closes every ad.</summary>
    public static string Networks(int admob, int topOn, int unity) => string.Create(CultureInfo.InvariantCulture, $$"""
        {
          "Admob": { "fillRate": {{admob}}, "loadSeconds": [0.5, 2],
                     "units": { "ca-app-pub-3000000000000001/2000000301": { "rewardType": "ball", "rewardAmount": 1 } } },
          "TopOn": { "fillRate": {{topOn}}, "loadSeconds": [0.6, 2.5],
                     "units": { "b6500000000301": { "rewardType": "ball", "rewardAmount": 1 } } },
          "Unity": { "fillRate": {{unity}}, "initSeconds": 1, "loadSeconds": [0.5, 2],
                     "units": { "video": { "format": "interstitial" }, "rewardedVideo": { "format": "rewardedVideo", "rewardType": "ball", "rewardAmount": 1 },
                                "banner": { "format": "banner" } } }
        }
        """);
}

/// <summary>What one position met over a session, and who served it.</summary>
internal sealed class PositionTally(string position, string opportunity)
{
    public string Position { get; } = position;

    /// <summary>What counts as a chance to show: "allowed level ends", "level starts", "hint presses".</summary>
    public string Opportunity { get; } = opportunity;

    public int Opportunities { get; set; }

    /// <summary>Shows the SDK reported: "iner_trigger" for the level end, the controllers' "onAdShow" for the others.</summary>
    public int Reported { get; set; }

    /// <summary>Ads of this position's units the networks put on screen, by network.</summary>
    public Dictionary<string, int> ShownBy { get; } = new(StringComparer.Ordinal) { ["Admob"] = 0, ["TopOn"] = 0, ["Unity"] = 0 };

    public int Shown => ShownBy.Values.Sum();
}

/// <summary>What a whole session measured.</summary>
internal sealed record AdSessionReport(string Scenario, double GameSeconds, int Launches, int LevelEnds, int Wins,
    PositionTally LevelEnd, PositionTally Banner, PositionTally Hint, double BannerCoverage, int UnityFreshFetches, IReadOnlyList<string> Faults)
{
    public IEnumerable<PositionTally> Positions => [LevelEnd, Banner, Hint];

    /// <summary>The report's rows of the markdown table (see <see cref="AdSessionTable"/>).</summary>
    public IEnumerable<string> Rows()
    {
        string Cell(PositionTally p) => p == Banner ? string.Create(CultureInfo.InvariantCulture, $"on screen {BannerCoverage * 100:0.0} % of play") : Text(p.Shown);
        bool first = true;
        foreach (var p in Positions)
        {
            string head = first
                ? string.Create(CultureInfo.InvariantCulture, $"{Scenario} ({GameSeconds / 60:0} game min, {LevelEnds} level ends)")
                : "";
            first = false;
            // The SDK reports no banner show: TopOn's impression is only a line, AdMob's opening a click.
            string reported = p == Banner ? "—" : Text(p.Reported);
            yield return $"| {head} | `{p.Position}` | {p.Opportunity} {Text(p.Opportunities)} | {Cell(p)} | {reported} | {Text(p.ShownBy["Admob"])} | {Text(p.ShownBy["TopOn"])} | {Text(p.ShownBy["Unity"])} |";
        }
    }

    public override string ToString() => string.Join("\n", Rows()) + (Faults.Count == 0 ? "" : "\nfaults:\n" + string.Join("\n", Faults));

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The table of several sessions, as docs/ad-sessions.md keeps it.</summary>
internal static class AdSessionTable
{
    public static string Of(IEnumerable<AdSessionReport> reports)
    {
        var text = new StringBuilder();
        text.AppendLine("| networks | position | opportunities | shown | reported shown | by AdMob | by TopOn | by Unity |");
        text.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in reports)
            foreach (var row in r.Rows()) text.AppendLine(row);
        return text.ToString();
    }
}

/// <summary>
/// A whole session of the shipped game as a studio would try it: launch after launch on one data
/// folder, a <see cref="Bot"/> plays every level in a loop (asking for the hint video now and
/// then), and every frame of play is looked at for a banner. Afterwards, for each position the
/// game uses, the chances it had to show, the shows the SDK reported and the ads each network
/// put on screen.
/// </summary>
internal sealed class AdSessionRun(string dataDir, AdScenario scenario, int seed)
{
    public const string LevelEnd = "levelend_it";
    public const string Banner = "banner_position";
    public const string Hint = "gethint_rv";

    private readonly PositionTally _levelEnd = new(LevelEnd, "allowed level ends");
    private readonly PositionTally _banner = new(Banner, "level starts");
    private readonly PositionTally _hint = new(Hint, "hint presses");
    private readonly List<string> _faults = [];
    private double _gameSeconds;
    private long _playFrames, _bannerFrames;
    private int _launches, _levelEnds, _wins, _unityFetches;

    public AdSessionReport Play(double gameSeconds)
    {
        File.WriteAllText(Path.Combine(dataDir, "adsim.json"), scenario.AdSim);
        string adConfig = scenario.AdConfig ?? Shipped.AdConfig;
        // A configuration the server sent is stored and preferred at the next launch: the way to run another one.
        if (scenario.AdConfig is not null)
            new Platform.Storage.PreferenceStore(Path.Combine(dataDir, "prefs.json"), new Platform.Logging.MemoryLog()).SetString("adconfig", scenario.AdConfig);
        var units = UnitsOf(adConfig);
        for (int launch = 0; _gameSeconds < gameSeconds && _faults.Count < 20; launch++)
        {
            using var game = new GameSession(dataDir, seed: seed + launch, keptLines: 200);
            _launches++;
            game.AfterFrame = () => Watch(game);
            PlayOneLaunch(game, gameSeconds, launch);
            Tally(game, units);
        }
        return new AdSessionReport(scenario.Name, _gameSeconds, _launches, _levelEnds, _wins, _levelEnd, _banner, _hint,
            _playFrames == 0 ? 0 : _bannerFrames / (double)_playFrames, _unityFetches, _faults);
    }

    // A frame of play: a level started and undecided, the game not held under a full-screen ad.
    private void Watch(GameSession game)
    {
        if (!Bot.IsLevel(game.Engine.Scenes.ActiveSceneName) || game.Engine.GamePausedByOverlay) return;
        if (game.Canvas is not { start: true } canvas || canvas.winPanel?.ActiveSelf == true || canvas.losePanel?.ActiveSelf == true) return;
        _playFrames++;
        var screen = game.Engine.Canvas;
        foreach (var overlay in game.Engine.Overlays)
        {
            if (!overlay.IsClosed && overlay.EdgeStrip(screen) is not null)
            {
                _bannerFrames++;
                return;
            }
        }
    }

    private void PlayOneLaunch(GameSession game, double gameSeconds, int launch)
    {
        var bot = new Bot(game, seed + launch) { HintChance = 0.3, MissChance = 0.1 };
        var events = new EventReader(game.Host);
        int played = 0;
        double startedAt = _gameSeconds;
        while (_gameSeconds < gameSeconds && _faults.Count < 20)
        {
            if (!Bot.IsLevel(game.Engine.Scenes.ActiveSceneName))
            {
                if (played >= 10) break;
                if (!bot.ReachALevel()) { Fault(game, "no level came up"); break; }
            }
            string level = game.Engine.Scenes.ActiveSceneName;
            var outcome = bot.PlayLevel();
            played++;
            _gameSeconds = startedAt + game.Frames.Frame / 60.0;
            Count(events.TakeNew());
            if (outcome == LevelOutcome.Undecided)
            {
                Fault(game, $"level {level} was never decided, or its panel's button did nothing");
                break;
            }
            _levelEnds++;
            if (outcome == LevelOutcome.Won) _wins++;
        }
        if (game.Engine.BehaviourErrors > 0 || game.Errors.Any(e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("threw", StringComparison.Ordinal)))
            Fault(game, "an exception: " + game.Errors.FirstOrDefault(e => e.Contains("Exception", StringComparison.Ordinal) || e.Contains("threw", StringComparison.Ordinal)));
    }

    private void Count(IReadOnlyList<AnalyticsEvent> events)
    {
        foreach (var e in events)
        {
            string name = e.Name ?? "";
            if (name is "ADSHOW_" + LevelEnd + "_show" or "ADSHOW_" + LevelEnd + "_load") _levelEnd.Opportunities++;
            else if (name == "iner_trigger") _levelEnd.Reported++;
            else if (name is "ADSHOW_" + Hint + "_show" or "ADSHOW_" + Hint + "_load") _hint.Opportunities++;
            else if (name.StartsWith("level", StringComparison.Ordinal) && name.EndsWith("_enter", StringComparison.Ordinal)) _banner.Opportunities++;
            else if (name.EndsWith("-RewardVideo", StringComparison.Ordinal) && Param(e, "event-name") == "onAdShow") _hint.Reported++;
            else if (name == "Unity-Interstitial" && Param(e, "event-name") == "request") _unityFetches++;
        }
    }

    // The launch's networks are gone with it: their counts go into the tallies now.
    private void Tally(GameSession game, IReadOnlyDictionary<(string Position, string Network), string> units)
    {
        foreach (var network in game.Engine.Ads.Networks)
        {
            foreach (var unit in network.Units())
            {
                foreach (var (tally, format) in new[] { (_levelEnd, AdFormat.Interstitial), (_banner, AdFormat.Banner), (_hint, AdFormat.RewardedVideo) })
                {
                    if (unit.Format == format && units.TryGetValue((tally.Position, network.Name), out string? id) && id == unit.UnitId)
                        tally.ShownBy[network.Name] += unit.Shows;
                }
            }
        }
    }

    /// <summary>The unit each network serves each position with, from the ad configuration in effect.</summary>
    private static Dictionary<(string, string), string> UnitsOf(string adConfig)
    {
        using var doc = JsonDocument.Parse(adConfig);
        var units = new Dictionary<(string, string), string>();
        foreach (var place in doc.RootElement.GetProperty("placeList").EnumerateArray())
        {
            if (!place.TryGetProperty("adList", out var ads)) continue;
            string position = place.GetProperty("name").GetString()!;
            foreach (var ad in ads.EnumerateArray()) units[(position, ad.GetProperty("source").GetString()!)] = ad.GetProperty("adid").GetString()!;
        }
        return units;
    }

    private static string? Param(AnalyticsEvent e, string key)
    {
        foreach (var part in (e.Param ?? "").Split('|'))
        {
            int comma = part.IndexOf(',', StringComparison.Ordinal);
            if (comma > 0 && part[..comma] == key) return part[(comma + 1)..];
        }
        return null;
    }

    private void Fault(GameSession game, string what) =>
        _faults.Add(string.Create(CultureInfo.InvariantCulture, $"{scenario.Name}: at {_gameSeconds / 60:0.0} game minutes, frame {game.Frames.Frame}: {what}"));

    /// <summary>Reads the host's events as they come, by reference, so none is read twice or missed.</summary>
    private sealed class EventReader(DesktopNativeHost host)
    {
        private AnalyticsEvent? _last;

        public IReadOnlyList<AnalyticsEvent> TakeNew()
        {
            var all = host.Events;
            int from = 0;
            if (_last is not null)
            {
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
