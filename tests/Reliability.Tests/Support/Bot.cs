using System.Globalization;
using System.Numerics;
using Platform.Input;

namespace Reliability.Tests.Support;

/// <summary>How one level ended for the bot.</summary>
internal enum LevelOutcome
{
    Won,
    Lost,
    /// <summary>Neither panel came up in time: the bot gave up on the level.</summary>
    Undecided,
}

/// <summary>
/// A player that goes through the game with its fingers only: it taps the start panel, plays the
/// level checker's winning gestures (then drags of its own while balls are left), waits out the
/// ads the simulated networks show, and taps Next, Retry or a level button as a player would.
/// </summary>
internal sealed class Bot(GameSession game, int seed)
{
    private static readonly Dictionary<string, List<InputTimeline>> Solutions = LoadSolutions();

    // The level checker taps the start panel in a level's eleventh frame.
    private const int StartTapFrame = 11;

    // The level checker presses like a person: once the ball is ready, after half a second.
    private const int HumanPauseFrames = 30;

    private readonly Random _random = new(seed);

    /// <summary>Whether the bot asks for the hint video now and then (a rewarded ad).</summary>
    public double HintChance { get; init; }

    /// <summary>Whether the bot plays badly on purpose now and then, so levels are lost too.</summary>
    public double MissChance { get; init; }

    /// <summary>Seconds of game time the bot waits at most for an ad to go before it gives up on the level.</summary>
    public double AdPatienceSeconds { get; init; } = 90;

    public static bool IsLevel(string scene) => int.TryParse(scene, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    /// <summary>Steps until a level scene is running and its start panel can be tapped (from the finale or the selection screen, by their buttons); false when none comes.</summary>
    public bool ReachALevel(double maxSeconds = 30)
    {
        if (!game.StepUntil(() => IsLevel(game.Engine.Scenes.ActiveSceneName) || game.Engine.Scenes.ActiveSceneName is "LevelSelection" or "Finale", maxSeconds)) return false;
        if (game.Engine.Scenes.ActiveSceneName == "Finale")
        {
            // After the last level the game is complete; its one button leads to the selection screen.
            game.Step(20);
            if (!TapAligned("FinaleButton")) return false;
            if (!game.StepUntil(() => game.Engine.Scenes.ActiveSceneName == "LevelSelection", 5)) return false;
        }
        if (game.Engine.Scenes.ActiveSceneName == "LevelSelection")
        {
            game.Step(20);
            if (!TapAligned("Level1")) return false;
            if (!game.StepUntil(() => IsLevel(game.Engine.Scenes.ActiveSceneName), 5)) return false;
        }
        return true;
    }

    /// <summary>Plays the running level to its end and leaves it the way a player would; returns how it ended.</summary>
    public LevelOutcome PlayLevel()
    {
        string level = game.Engine.Scenes.ActiveSceneName;
        int loads = game.Engine.Scenes.LoadCount;
        long loadedAt = game.Frames.Frame;
        bool miss = _random.NextDouble() < MissChance;
        // A full-screen ad left over from the last level end takes the taps; wait it out first.
        WaitForAdsToGo();

        // As the level checker played it: ten frames in, tap the start panel; then each of its
        // shots half a second after the ball is ready, the same gesture over the same frames.
        if (game.Frames.Frame - loadedAt < StartTapFrame - 1) game.Step(StartTapFrame - 1 - (game.Frames.Frame - loadedAt));
        game.Tap(game.At(0.5f, 0.5f));
        if (!miss && Solutions.TryGetValue(level, out var shots))
        {
            foreach (var shot in shots)
            {
                if (!game.StepUntil(() => Decided() || (game.Ball?.canShoot ?? false), 20) || Decided()) break;
                game.Step(HumanPauseFrames);
                game.Play(shot);
            }
        }
        if (HintChance > 0 && _random.NextDouble() < HintChance) game.TapButton("HintButton");

        // Balls left and cubes standing once the last shot has played out (knocked-out cubes go a
        // little later): shoot on, at random, while the level is undecided.
        for (int shot = 0; shot < 30 && game.Engine.Scenes.LoadCount == loads; shot++)
        {
            if (!game.StepUntil(() => Decided() || (game.Ball?.canShoot ?? false), 20)) break;
            game.StepSeconds(1.5);
            if (Decided() || game.Enemies == 0 || (game.Manager?.noOfBalls ?? 0) <= 0 || !(game.Ball?.canShoot ?? false)) break;
            var from = game.At(0.5f, 0.55f);
            var pull = miss ? new Vector2(0, -0.2f) : new Vector2((float)(_random.NextDouble() - 0.5) * 0.5f, 0.05f + (float)_random.NextDouble() * 0.25f);
            game.Drag(from, from + new Vector2(pull.X * game.Engine.ScreenWidth, pull.Y * game.Engine.ScreenHeight));
        }
        if (!game.StepUntil(Decided, 20)) return LevelOutcome.Undecided;
        bool won = game.Canvas!.winPanel!.ActiveSelf;

        WaitForAdsToGo();
        game.Step(10);
        bool tapped = TapAligned(won ? "NextButton" : "RetryButton");
        if (!tapped || !game.StepUntil(() => game.Engine.Scenes.LoadCount != loads, 5)) return LevelOutcome.Undecided;
        return won ? LevelOutcome.Won : LevelOutcome.Lost;
    }

    /// <summary>Steps until no full-screen ad holds the pointer; false when one is still up after the bot's patience.</summary>
    public bool WaitForAdsToGo() => game.StepUntil(() => !game.PointerTakenByOverlay, AdPatienceSeconds);

    // The fixed physics steps fall on every frame but each sixth one (six frames of 1/60 s are five
    // steps of 0.02 s). A level the checker solved from a fresh engine starts on frame 1 of that
    // cycle; a level loaded at the end of a frame that is a multiple of six starts there too, so
    // its shots meet the same steps and play out as they did for the checker.
    private const int StepCycle = 6;

    /// <summary>Taps a button so that the scene it loads starts where the physics step cycle starts.</summary>
    private bool TapAligned(string button)
    {
        // The tap's release, and the load it asks for, fall two frames from now.
        while ((game.Frames.Frame + 2) % StepCycle != 0) game.Step();
        return game.TapButton(button);
    }

    private bool Decided() => game.Canvas is { } canvas && (canvas.winPanel?.ActiveSelf == true || canvas.losePanel?.ActiveSelf == true);

    /// <summary>The checker's solutions cut into shots: each press, its moves and its release, the start tap left out.</summary>
    private static Dictionary<string, List<InputTimeline>> LoadSolutions()
    {
        var solutions = new Dictionary<string, List<InputTimeline>>(StringComparer.Ordinal);
        string folder = Path.Combine(AppContext.BaseDirectory, "solutions");
        foreach (var file in Directory.GetFiles(folder, "level-*.json"))
        {
            var timeline = InputTimeline.Load(file);
            if (timeline.Scene is not { } scene) continue;
            var shots = new List<InputTimeline>();
            List<InputEvent>? current = null;
            // The first press and release are the start tap.
            foreach (var e in timeline.Events.SkipWhile(e => e.Event != "up").Skip(1))
            {
                if (e.Event == "down") current = [];
                current?.Add(e);
                if (e.Event == "up" && current is not null)
                {
                    shots.Add(timeline with { Events = current });
                    current = null;
                }
            }
            solutions[scene] = shots;
        }
        return solutions;
    }
}
