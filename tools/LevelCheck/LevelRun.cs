using System.Numerics;
using BallGame;
using BallGame.game;
using OutsideWorld;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Testing;

namespace LevelCheck;

/// <summary>What happened when a level was played with a list of shots.</summary>
/// <param name="Frames">Frames simulated for this run, from the level's start.</param>
public sealed record RunResult(int EnemiesAtStart, int EnemiesLeft, int BallsAtStart, int ShotsFired, bool Won, bool Lost, Vector3 BallAt, InputTimeline Timeline, long Frames);

/// <summary>
/// Plays one level headless from its start with a list of shots, exactly as the window would
/// with the same input: same frame time, same seed, same gestures at the same frames.
/// </summary>
public static class LevelRun
{
    public const int Seed = 1;
    private const int DragFrames = 6;

    /// <summary>
    /// A person presses again only once the ball is ready and after a moment to look: 0.5 s at
    /// 60 frames a second. A press sooner than a person could make it proves nothing.
    /// </summary>
    public const int HumanPauseFrames = 30;

    /// <param name="definition">The game whose level is played; the shipped one when not given.</param>
    /// <param name="dataDir">The data folder of the launch, used by no other replay meanwhile; one in the temporary files when not given.</param>
    public static RunResult Play(string level, IReadOnlyList<ShotGesture> shots, bool untilDecided = false, GameDefinition? definition = null, string? dataDir = null)
    {
        var data = dataDir ?? Path.Combine(Path.GetTempPath(), "levelcheck");
        var options = new LaunchOptions { DataDir = data, Seed = Seed, Lang = "en" };
        using var game = HeadlessGame.Launch(definition ?? GameAssets.Definition(), options, new DesktopWorld(), inMemoryPreferences: true);
        var engine = game.Engine;
        var script = new Recorder();
        engine.InputSource = script;
        var host = game.Host;
        var scene = game.LoadScene(level);
        var ball = scene.FindWithTag("Player")!.GetBehaviour<PlayerShoot>()!;
        var gm = scene.FindWithTag("GameManager")!.GetBehaviour<GameManager>()!;
        var canvas = scene.FindWithTag("ButtonCanvas")!.GetBehaviour<ButtonCanvas>()!;
        int enemiesAtStart = scene.CountWithTag("Enemy");

        host.Run(10);
        var centre = new Vector2(0.5f * engine.ScreenWidth, 0.5f * engine.ScreenHeight);
        script.At(host.Frame + 1, "down", centre);
        script.At(host.Frame + 2, "up", centre);
        host.Run(2);
        int ballsAtStart = gm.noOfBalls;

        int fired = 0;
        foreach (var shot in shots)
        {
            if (!host.RunUntil(() => ball.canShoot, 60 * 20)) break;
            host.Run(HumanPauseFrames);
            if (!ball.canShoot || gm.noOfBalls < 1 || scene.CountWithTag("Enemy") == 0) break;
            var from = new Vector2(shot.PressX * engine.ScreenWidth, ShotGesture.PressY * engine.ScreenHeight);
            var to = from + new Vector2(shot.Dx * engine.ScreenWidth, shot.Dy * engine.ScreenHeight);
            long f = host.Frame + 1;
            script.At(f, "down", from);
            for (int i = 1; i <= DragFrames; i++) script.At(f + i, "move", Vector2.Lerp(from, to, i / (float)DragFrames));
            script.At(f + DragFrames + 1, "up", to);
            host.Run(DragFrames + 2);
            fired++;
        }
        // Let the last shot play out: until the ball is ready again and removals are done.
        host.Run(2);
        host.RunUntil(() => ball.canShoot, 60 * 20);
        host.Run(60);
        if (untilDecided) host.RunUntil(() => canvas.winPanel?.ActiveSelf == true || canvas.losePanel?.ActiveSelf == true, 60 * 8);

        var timeline = new InputTimeline { Seed = Seed, Scene = level, ScreenWidth = engine.ScreenWidth, ScreenHeight = engine.ScreenHeight, Events = script.Events };
        return new RunResult(enemiesAtStart, scene.CountWithTag("Enemy"), ballsAtStart, fired, canvas.winPanel?.ActiveSelf == true, canvas.losePanel?.ActiveSelf == true, ball.SceneObject.Transform.Position, timeline, host.Frame);
    }

    /// <summary>An input source that plays events placed at frames and keeps them for the timeline.</summary>
    private sealed class Recorder : IInputSource
    {
        public List<InputEvent> Events { get; } = [];
        private int _next;

        public void At(long frame, string kind, Vector2 p) => Events.Add(new InputEvent { Frame = frame, Event = kind, X = p.X, Y = p.Y });

        public void Poll(InputState state, long frame)
        {
            while (_next < Events.Count && Events[_next].Frame <= frame)
            {
                var e = Events[_next++];
                var p = new Vector2(e.X, e.Y);
                switch (e.Event)
                {
                    case "down": state.PressPointer(p); break;
                    case "move": state.SetPointer(p); break;
                    case "up": state.ReleasePointer(p); break;
                }
            }
        }
    }
}
