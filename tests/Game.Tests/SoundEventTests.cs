/*
 * Drives the game through GameFixture with drags, taps and direct calls, then reads the recorded
 * sound requests back by cue name. Most tests follow one path: launch a level, tap the start
 * panel, act, step until a condition holds, then check the count, frame or pitch of the requests.
 * The requests accumulate over a fixture's life, so counts include earlier actions, and a case
 * that needs a clean record launches its own game. Only the pitch scale is tested without a game,
 * on ChainPitch directly.
 */
using BallGame.game;
using BallGame.sounds;
using Game.Tests.Support;
using Platform.Audio;

namespace Game.Tests;

/// <summary>
/// Each thing that happens in play asks for its sound, on the tests' own levels (1: a line of
/// five, 2: a pick-up ahead, 3: a ring ahead, 4: a cluster of nine). Headless, the engine records
/// what was asked for instead of playing it.
/// </summary>
public class SoundEventTests
{
    /// <summary>A straight shot in a level, and a sound it must bring.</summary>
    public static TheoryData<string, string, float, string> Shots => new()
    {
        { "the ball leaves", "1", 0.2f, GameSounds.Shot },
        { "the ball touches a cube", "1", 0.2f, GameSounds.Hit },
        { "a cube knocks another out", "1", 0.2f, GameSounds.Chain },
        { "the last cube goes", "1", 0.2f, GameSounds.Win },
        { "the ball takes the pick-up", "2", 0.12f, GameSounds.Pickup },
        { "the ball powers up", "2", 0.12f, GameSounds.PowerUp },
        { "the ball bounces off the ring", "3", 0.12f, GameSounds.Ring },
    };

    /// <summary>
    /// The pull is a fraction of the screen height added to the press point: 0.2 releases at 0.75,
    /// 0.12 at 0.67. Both drags are vertical, so the shot goes straight at what the level has
    /// ahead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shots))]
    public void APlayEvent_AsksForItsSound(string what, string level, float pull, string cue)
    {
        using var g = new GameFixture(level);
        g.StartLevel();
        // Shows that loading and starting the level did not ask for the cue, so a request found
        // later comes from the shot.
        Assert.Empty(g.Sounds(cue));
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.55f + pull));
        Assert.True(g.StepUntil(() => g.Sounds(cue).Count > 0, 8), $"{what}: no '{cue}' was asked for; the game asked for {string.Join(", ", g.AllSounds)}");
        Assert.All(g.Sounds(cue), r => Assert.True(r.Audible, $"{what}: '{cue}' asked for at gain {r.Gain}"));
    }

    [Fact]
    public void TheWinAndTheLoss_SoundInTheFrameTheirPanelShows()
    {
        using (var g = new GameFixture("1"))
        {
            g.StartLevel();
            g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
            Assert.True(g.StepUntil(() => g.Canvas.winPanel!.ActiveSelf, 8));
            // Stepping ends once the panel is active, so FrameCount is the frame to match.
            // Assert.Single also rejects a win sound asked for twice.
            Assert.Equal(g.Engine.Time.FrameCount, Assert.Single(g.Sounds(GameSounds.Win)).Frame);
            Assert.Empty(g.Sounds(GameSounds.Lose));
        }
        using (var g = new GameFixture("4"))
        {
            g.StartLevel();
            // Brings on the loss without playing any shots: no balls are left while enemies
            // remain.
            g.Manager.noOfBalls = 0;
            Assert.True(g.StepUntil(() => g.Canvas.losePanel!.ActiveSelf, 4));
            Assert.Equal(g.Engine.Time.FrameCount, Assert.Single(g.Sounds(GameSounds.Lose)).Frame);
            Assert.Empty(g.Sounds(GameSounds.Win));
        }
    }

    [Fact]
    public void AChain_RaisesThePitch_LinkByLink()
    {
        using var g = new GameFixture("1"); // the ball reaches the first cube; each knocks out the next
        g.StartLevel();
        g.Drag(g.At(0.5f, 0.55f), g.At(0.5f, 0.75f));
        Assert.True(g.StepUntil(() => g.Enemies == 0, 8));
        var pitches = g.Sounds(GameSounds.Chain).Select(r => r.Pitch).ToList();
        // Five cubes stand in line and the ball knocks out the first, which leaves four links.
        Assert.Equal(4, pitches.Count);
        Assert.Equal(1f, pitches[0]);
        for (int i = 1; i < pitches.Count; i++) Assert.True(pitches[i] > pitches[i - 1], $"link {i + 1} at {pitches[i]} after {pitches[i - 1]}");
        Assert.Single(g.Sounds(GameSounds.Hit)); // the ball touched one cube; the rest was the chain
    }

    [Fact]
    public void TheChainsPitch_ClimbsAScaleToTwoOctaves_AndANewShotStartsItLowAgain()
    {
        var chain = new ChainPitch();
        // Fourteen calls run past the top of the scale. Five steps make an octave, from 1 to 2, so
        // index 10 is two octaves up at 4, and indices 10 to 13 must hold there.
        var climb = Enumerable.Range(0, 14).Select(_ => chain.Next()).ToList();
        Assert.Equal([1f, 1.1225f, 1.2599f, 1.4983f, 1.6818f, 2f], climb.Take(6).Select(p => MathF.Round(p, 4)));
        Assert.Equal(4f, climb[10], 4);
        Assert.All(climb.Skip(10), p => Assert.Equal(4f, p, 4));
        chain.Reset();
        Assert.Equal(1f, chain.Next());
    }

    [Fact]
    public void ThePull_TicksHigherAsThePowerGrows_NotAsItShrinks_AndAgainAsItGrowsAgain()
    {
        using var g = new GameFixture("1");
        g.StartLevel();
        var input = g.Input.Press(g.At(0.5f, 0.55f));
        // The pointer goes down from 0.55 to 0.84 in frames 0 to 29, back up to 0.70 by frame 44,
        // then down again from 0.69 to 0.83. The second pull stays short of the first one's peak,
        // so its ticks cannot depend on beating that peak.
        float Y(int frame) => frame < 30 ? 0.55f + frame * 0.01f : frame < 45 ? 0.84f - (frame - 30) * 0.01f : 0.69f + (frame - 45) * 0.01f;
        var ticksAt = new List<(int Frame, int Ticks)>();
        // The moves are queued here and played as the next loop steps. No release is queued, so
        // the aim stays held and no shot sound may appear.
        for (int f = 0; f < 60; f++) input.MoveTo(g.At(0.5f, Y(f)));
        for (int f = 0; f < 60; f++)
        {
            g.Step();
            ticksAt.Add((f, g.Sounds(GameSounds.Pull).Count));
        }
        var ticks = g.Sounds(GameSounds.Pull);
        // Index 29 ends the growing stretch and index 44 the shrinking one; equal counts mean that
        // easing off added no tick.
        int grown = ticksAt[29].Ticks, afterShrinking = ticksAt[44].Ticks;
        Assert.True(grown >= 3, $"{grown} ticks over a long pull");
        Assert.Equal(grown, afterShrinking);
        Assert.True(ticks.Count > afterShrinking, "pulling further again ticks again");
        // Compares only the ticks of the first pull, since the later ones start again from a
        // weaker pull and may be lower.
        for (int i = 1; i < grown; i++) Assert.True(ticks[i].Pitch > ticks[i - 1].Pitch, $"tick {i + 1} no higher than the one before");
        Assert.Empty(g.Sounds(GameSounds.Shot));
    }

    [Fact]
    public void EveryButtonPress_Clicks()
    {
        using var g = new GameFixture("1");
        g.StartLevel(); // the start panel is one big button
        // The tap that started the level is the first click, which is why the gear brings the
        // count to two.
        Assert.Single(g.Sounds(GameSounds.Button));
        g.TapOn(g.Scene.Find("SettingsButton")!.Ui!); // the gear
        Assert.Equal(2, g.Sounds(GameSounds.Button).Count);
        Assert.True(SettingsPanel.In(g.Scene)!.IsOpen);
    }

    [Fact]
    public void OpeningALockedLevel_SoundsTheUnlock_AndOneAlreadyOpenDoesNot()
    {
        // Winning level 4 opens level 5.
        using (var g = new GameFixture("4"))
        {
            // Called directly, with no win played first: the unlock is tied to this call.
            g.Canvas.NextLevel();
            Assert.Equal(1, g.Engine.Preferences.GetInt("5", 0));
            Assert.Single(g.Sounds(GameSounds.Unlock));
        }
        using (var g = new GameFixture("4"))
        {
            // This game has its own fresh data folder, so the unlock saved by the block above is
            // not in it and level 5 must be marked open by hand.
            g.Engine.Preferences.SetInt("5", 1);
            g.Canvas.NextLevel();
            Assert.Empty(g.Sounds(GameSounds.Unlock));
        }
        using (var g = new GameFixture("LevelSelection"))
        {
            g.Step(2);
            var screen = g.Behaviour<LevelSelection>();
            screen.UnlockAll();
            screen.UnlockAll();
            Assert.Single(g.Sounds(GameSounds.Unlock)); // once for the levels it opened, not per level, and not for none
        }
    }

    [Fact]
    public void EachSceneFadesOverToItsMusic_AndALevelAfterALevelPlaysOn()
    {
        using var g = new GameFixture("Boot");
        g.Step(2);
        Assert.Equal(GameSounds.MenuMusic, g.Engine.Audio.MusicTrack);
        // No input is given here: the Boot scene moves on to level 1 by itself.
        Assert.True(g.StepUntil(() => g.Engine.Scenes.ActiveSceneName == "1", 5));
        g.Step(2);
        Assert.Equal(GameSounds.PlayMusic, g.Engine.Audio.MusicTrack);
        g.Canvas.NextLevel();
        g.Step(2);
        Assert.Equal("2", g.Engine.Scenes.ActiveSceneName);
        g.Canvas.LevelSelection();
        g.Step(2);
        var music = g.AllSounds.Where(r => r.Kind == SoundKind.Music).Select(r => r.Name);
        // Four scenes give three requests: Boot asks for the menu music, level 1 for the play
        // music, level 2 for nothing new, and the level selection for the menu music again.
        Assert.Equal([GameSounds.MenuMusic, GameSounds.PlayMusic, GameSounds.MenuMusic], music);
    }
}
