using System.Globalization;
using System.Numerics;
using System.Text.Json;
using BallGame;
using BallGame.CommandLine;
using Game.Tests.Support;
using Platform.Input;
using Platform.UI;

namespace Game.Tests;

/// <summary>
/// A play session recorded with <c>--record</c> through the real game's command line and headless
/// run (on the tests' own levels), and its replay with <c>--input</c> on a fresh data folder: the
/// same frames, so the same stored keys and the same analytics events.
/// </summary>
public class RecordedSessionTests
{
    private const int Frames = 2900;

    /// <summary>
    /// Where a button of the test level 1's canvas sits once the level has started, in the pixels
    /// of a 540×960 screen: the session's own start (its seed, its tap), so the banner that comes
    /// up, and that the canvas keeps clear of, is the one the session will have.
    /// </summary>
    private static Vector2 ButtonCentre(string name)
    {
        using var g = new GameFixture("1", seed: 11);
        g.Step(9);
        g.StartLevel();
        Assert.True(g.StepUntil(() => g.Engine.UncoveredArea().Height < g.Engine.Canvas.Size.Y, 10), "no banner came up in level 1");
        g.Step();
        var ui = g.Scene.Find(name)?.Ui ?? throw new InvalidOperationException("no " + name + " in level 1");
        var canvas = new UiCanvas(540, 960);
        return canvas.ToScreen(ui.ResolveRect(canvas.Size).Center);
    }

    /// <summary>
    /// Level 1 started and won with one straight shot, "continue" tapped, level 2 started and
    /// four shots fired at it, then level 2 again: two level ends with the pacing asked each time.
    /// </summary>
    private static InputTimeline Gestures()
    {
        var events = new List<InputEvent>();
        void Tap(long frame, Vector2 at)
        {
            events.Add(new InputEvent { Frame = frame, Event = "down", X = at.X, Y = at.Y });
            events.Add(new InputEvent { Frame = frame + 1, Event = "up", X = at.X, Y = at.Y });
        }
        void Shot(long frame, float dx)
        {
            var from = new Vector2(270 - dx / 2, 528);
            var to = from + new Vector2(dx, 192);
            events.Add(new InputEvent { Frame = frame, Event = "down", X = from.X, Y = from.Y });
            for (int i = 1; i <= 8; i++)
            {
                var p = Vector2.Lerp(from, to, i / 8f);
                events.Add(new InputEvent { Frame = frame + i, Event = "move", X = p.X, Y = p.Y });
            }
            events.Add(new InputEvent { Frame = frame + 9, Event = "up", X = to.X, Y = to.Y });
        }
        var middle = new Vector2(270, 480);
        var next = ButtonCentre("NextButton");
        Tap(10, middle);
        Shot(30, 0);
        // Level 1's end shows the interstitial (it owns the pointer until it closes, ~2.5 s).
        Tap(460, next);
        Tap(520, middle);
        float[] aims = [-60, 40, 0, 80];
        for (int i = 0; i < aims.Length; i++) Shot(550 + 270 * i, aims[i]);
        Tap(1820, next);
        Tap(1880, middle);
        for (int i = 0; i < aims.Length; i++) Shot(1910 + 270 * i, aims[i]);
        return new InputTimeline { Events = events };
    }

    private static int Run(params string[] args)
    {
        // Each run is a launch of its own (a new engine, so the SDK starts afresh), its options read by the game's command line.
        using var errors = new StringWriter();
        var options = GameCommandLine.Parse(args, TextWriter.Null, errors, out int exitCode)
            ?? throw new InvalidOperationException($"the command line was refused ({exitCode}): {errors}");
        return Program.RunHeadless(options, GameScenes.FixtureGame);
    }

    private static Dictionary<string, string> StoredKeys(string dataDir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        var keys = new Dictionary<string, string>();
        foreach (var kind in new[] { "ints", "strings" })
            foreach (var entry in prefs.RootElement.GetProperty(kind).EnumerateObject())
                keys[kind + ":" + entry.Name] = entry.Value.GetRawText();
        return keys;
    }

    private static List<(string? Time, string? Name, string? Param)> Events(string dataDir) =>
        File.ReadAllLines(Path.Combine(dataDir, "analytics.jsonl")).Select(line =>
        {
            using var e = JsonDocument.Parse(line);
            var r = e.RootElement;
            return (r.GetProperty("time").GetString(), r.GetProperty("name").GetString(), r.GetProperty("param").GetString());
        }).ToList();

    [Fact]
    public void AHeadlessSession_RecordedThroughTheGame_ReplaysToTheSameStoredKeysAndEvents()
    {
        using var dir = new TempFolder("game-test-");
        string script = Path.Combine(dir.Path, "gestures.json"), recording = Path.Combine(dir.Path, "session.json");
        string played = Path.Combine(dir.Path, "played"), replayed = Path.Combine(dir.Path, "replayed");
        var gestures = Gestures();
        File.WriteAllText(script, gestures.ToJson());

        Assert.Equal(0, Run("--headless", "--data-dir", played, "--scene", "1", "--seed", "11", "--input", script, "--record", recording, "--frames", Frames.ToString(CultureInfo.InvariantCulture)));
        var session = InputTimeline.Load(recording);
        // The recording holds the gestures as the game got them, and what a replay needs to start alike.
        Assert.Equal((11, "1", false, 540, 960), (session.Seed, session.Scene, session.PlayerPresent, session.ScreenWidth, session.ScreenHeight));
        Assert.NotNull(session.StartTime);
        Assert.Equal(gestures.Events, session.Events);

        // No scene, seed or clock on the command line: the recording brings them.
        Assert.Equal(0, Run("--headless", "--data-dir", replayed, "--input", recording, "--frames", Frames.ToString(CultureInfo.InvariantCulture)));

        var keys = StoredKeys(played);
        var events = Events(played);
        Assert.Equal(keys, StoredKeys(replayed));
        Assert.Equal(events, Events(replayed));
        // The session did play: level 1 won, level 2 reached, the level-end pacing asked twice.
        Assert.Equal("\"2\"", keys["strings:Level"]);
        Assert.Equal("1", keys["ints:1"]);
        Assert.Contains(events, e => e.Name == "level1_success");
        Assert.Contains(events, e => e.Name == "level2_enter");
        Assert.True(events.Count(e => e.Name == "iner_arrive") >= 2, "fewer than two level ends");
    }

    [Fact]
    public void ARecordingWithoutAScript_StillNamesItsSeedSceneAndStartTime()
    {
        using var dir = new TempFolder("game-test-");
        string recording = Path.Combine(dir.Path, "idle.json");

        Assert.Equal(0, Run("--headless", "--data-dir", Path.Combine(dir.Path, "data"), "--record", recording, "--frames", "30"));

        var session = InputTimeline.Load(recording);
        Assert.NotNull(session.Seed);
        Assert.Equal("Boot", session.Scene);
        Assert.NotNull(session.StartTime);
        Assert.Empty(session.Events);
    }

    [Fact]
    public void AReplay_OfADifferentStartTime_ReadsADifferentClock()
    {
        // The clock is part of the session: a replay told another start time stamps its events differently.
        using var dir = new TempFolder("game-test-");
        var start = new DateTime(2026, 5, 1, 8, 0, 0, DateTimeKind.Local);
        string a = Path.Combine(dir.Path, "a.json"), b = Path.Combine(dir.Path, "b.json");
        // A tap starts the level, which reports its start.
        List<InputEvent> tap = [new() { Frame = 10, Event = "down", X = 270, Y = 480 }, new() { Frame = 11, Event = "up", X = 270, Y = 480 }];
        File.WriteAllText(a, new InputTimeline { Seed = 3, Scene = "1", StartTime = start, Events = tap }.ToJson());
        File.WriteAllText(b, new InputTimeline { Seed = 3, Scene = "1", StartTime = start.AddHours(1), Events = tap }.ToJson());

        Assert.Equal(0, Run("--headless", "--data-dir", Path.Combine(dir.Path, "da"), "--input", a, "--frames", "30"));
        Assert.Equal(0, Run("--headless", "--data-dir", Path.Combine(dir.Path, "db"), "--input", b, "--frames", "30"));

        var first = Events(Path.Combine(dir.Path, "da"));
        var second = Events(Path.Combine(dir.Path, "db"));
        Assert.Equal(first.Select(e => (e.Name, e.Param)), second.Select(e => (e.Name, e.Param)));
        Assert.StartsWith("2026-05-01T08:00:00", first[0].Time);
        Assert.StartsWith("2026-05-01T09:00:00", second[0].Time);
    }
}
