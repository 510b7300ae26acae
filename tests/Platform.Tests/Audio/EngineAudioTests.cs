/*
 * Exercises the engine's audio from the game's side, through a headless game that is stepped frame
 * by frame. Requests to play land in a log, g.Sounds, whether or not a mixer is running, so many
 * tests read that log and render nothing. Tests that need real samples or voices first call
 * StartMixing or StartRecording, then render the mixer or step the game. The rest check what audio
 * does with keys, button clicks, overlays and the game's log.
 */
using Platform.Audio;
using Platform.Audio.Files;
using Platform.FrameLoop;
using Platform.Input;
using Platform.Logging;
using Platform.Scenes;
using Platform.Tests.Support;
using Platform.Testing;
using Platform.UI;
using static Platform.Tests.Audio.TestClips;

namespace Platform.Tests.Audio;

public class EngineAudioTests
{
    /// <summary>
    /// Called without clips, this gives an empty sound bank; effects and music asked for are still
    /// recorded as requests.
    /// </summary>
    private static HeadlessGame Game(params SoundClip[] clips) =>
        new(new HeadlessGameOptions { Behaviours = new Platform.SceneFiles.BehaviourTypes().Register(typeof(TestGame).Assembly), Sounds = () => new SoundBank(clips) });

    /// <summary>
    /// The gain heard is the asked volume times the square of the volume setting: 80 gives 0.8 ×
    /// 0.8 = 0.64. Effects switched off, volume 0 or mute bring it to 0, yet the request is still
    /// recorded.
    /// </summary>
    [Theory]
    [InlineData(true, 80, false, 1f, 0.64f)]
    [InlineData(true, 100, false, 0.5f, 0.5f)]
    [InlineData(true, 0, false, 1f, 0f)]
    [InlineData(false, 80, false, 1f, 0f)]
    [InlineData(true, 80, true, 1f, 0f)]
    public void EveryEffectAskedFor_IsRecorded_WithTheGainItIsHeardAt(bool effectsOn, int volume, bool muted, float askedVolume, float heard)
    {
        using var g = Game();
        g.Engine.Audio.Levels = new AudioLevels { EffectsOn = effectsOn, EffectsVolume = volume };
        g.Engine.Audio.Muted = muted;
        g.Step(3);
        g.Engine.Audio.Play("pop", 1.5f, askedVolume);

        var request = Assert.Single(g.Sounds.Latest());
        // The gain is rounded to four decimals first, because record equality would otherwise
        // compare the floats exactly. The leading 3 is the frame number after three steps.
        Assert.Equal(new SoundRequest(3, SoundKind.Effect, "pop", 1.5f, heard), request with { Gain = MathF.Round(request.Gain, 4) });
    }

    [Fact]
    public void MusicIsRecorded_OncePerChangeOfLoop()
    {
        using var g = Game();
        var audio = g.Engine.Audio;
        audio.PlayMusic("menu");
        audio.PlayMusic("menu");
        audio.PlayMusic("play");
        audio.StopMusic();
        audio.StopMusic();
        // Five calls leave three entries: asking for the loop already playing, or stopping when
        // nothing plays, adds none. A stop carries an empty name.
        Assert.Equal([SoundKind.Music, SoundKind.Music, SoundKind.MusicStop], g.Sounds.Latest().Select(r => r.Kind));
        Assert.Equal(["menu", "play", ""], g.Sounds.Latest().Select(r => r.Name));
        Assert.Null(audio.MusicTrack);
    }

    [Fact]
    public void Muting_SilencesEffectsAndMusic_AndUnmutingBringsBackTheSameLevels()
    {
        // The hum lasts 3 seconds and the test renders 0.7 in all, so silence while muted can't
        // come from the clip running out.
        using var g = Game(Constant("hum", 0.4f, 3), Constant("loop", 0.3f, 1, loops: true));
        var audio = g.Engine.Audio;
        var levels = new AudioLevels { EffectsVolume = 60, MusicVolume = 90 };
        audio.Levels = levels;
        var mixer = audio.StartMixing();
        audio.PlayMusic("loop", 0);
        audio.Play("hum");
        Assert.True(Peak(Render(mixer, Samples(0.2))) > 0.1f);

        audio.Muted = true;
        // The first 0.2 seconds are skipped because the level glides down; after that the output
        // must be exactly zero.
        Assert.Equal(0f, Peak(Render(mixer, Samples(0.3)).AsSpan(Samples(0.2))));
        audio.Muted = false;
        Assert.True(Peak(Render(mixer, Samples(0.2))) > 0.1f);
        // Muting leaves the Levels object alone, which is how unmuting can bring back the same
        // volumes.
        Assert.Same(levels, audio.Levels);
    }

    [Fact]
    public void TheMuteKey_TogglesMute_OnceTheGameHasNamedOne()
    {
        using var g = Game();
        // No mute key is set yet, so M does nothing and logs nothing; the two log lines expected
        // below come from the later presses.
        g.PressKey(Key.M);
        Assert.False(g.Engine.Audio.Muted);

        g.Engine.Audio.MuteKey = Key.M;
        g.PressKey(Key.M);
        Assert.True(g.Engine.Audio.Muted);
        g.PressKey(Key.M);
        Assert.False(g.Engine.Audio.Muted);
        Assert.Equal(["Sound muted", "Sound unmuted"], g.Log.Lines.Select(l => l.Line).Where(l => l.StartsWith("Sound ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AButtonPress_PlaysTheClickSound_AndAPressBesideItDoesNot()
    {
        using var g = Game();
        g.Engine.Audio.ClickCue = "click";
        var scene = g.EmptyScene();
        var button = new SceneObject("Button");
        // Anchors from 0.4 to 0.6 with zero offsets make the button cover the middle fifth of the
        // screen each way, so a tap at 0.1 misses and one at 0.5 hits.
        button.SetUi(new UiButton { Layout = new UiLayout { AnchorMin = new(0.4f, 0.4f), AnchorMax = new(0.6f, 0.6f), OffsetMin = default, OffsetMax = default } });
        scene.Add(button);
        g.Step();

        g.Tap(g.At(0.1f, 0.1f));
        Assert.Empty(g.Sounds.Latest());
        g.Tap(g.At(0.5f, 0.5f));
        Assert.Equal("click", Assert.Single(g.Sounds.Latest()).Name);
    }

    private sealed class CoveringOverlay : IScreenOverlay
    {
        public bool Closed;
        public int Layer => 10;
        public bool OwnsPointer => true;
        public bool PausesGame => true;
        public bool IsClosed => Closed;
        public void HandlePointer(InputState input, UiCanvas canvas) { }
        public void Update(float deltaSeconds) { }
        public void Draw(IUiPainter painter, UiCanvas canvas) { }
    }

    [Fact]
    public void AnOverlayThatPausesTheGame_HoldsTheMusic_UntilItCloses()
    {
        using var g = Game(Constant("loop", 0.3f, 1, loops: true));
        var mixer = g.Engine.Audio.StartMixing();
        g.Engine.Audio.PlayMusic("loop", 0);
        var ad = new CoveringOverlay();
        g.Engine.AddOverlay(ad);
        // The hold follows the overlay's state during a step, so each change is followed by a step
        // before MusicHeld is read.
        g.Step();
        Assert.True(mixer.MusicHeld);

        ad.Closed = true;
        g.Step();
        Assert.False(mixer.MusicHeld);
    }

    [Fact]
    public void Silence_IsReportedOnce()
    {
        using var g = Game();
        g.Engine.Audio.ReportSilent("no device", LogSeverity.Warning);
        g.Engine.Audio.ReportSilent("still no device", LogSeverity.Warning);
        // Assert.Single fails on a second matching line, so the first reason given is the one that
        // stays.
        var line = Assert.Single(g.Log.Lines, l => l.Line.StartsWith("No sound", StringComparison.Ordinal));
        Assert.Equal((LogSeverity.Warning, "No sound: no device; the game plays silently"), line);
    }

    [Fact]
    public void ASoundTheGameDoesNotHave_IsOneWarningPerName_AndTheRestPlays()
    {
        using var g = Game(Click("pop"));
        g.Engine.Audio.StartMixing();
        g.Engine.Audio.Play("bang");
        g.Engine.Audio.Play("bang");
        g.Engine.Audio.PlayMusic("anthem");
        g.Engine.Audio.Play("pop");
        var warnings = g.Log.Lines.Where(l => l.Severity == LogSeverity.Warning).Select(l => l.Line).ToList();
        // Two warnings for three failed requests: "bang" is warned about once though asked for
        // twice, and "anthem" once.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("No sound named 'bang' (the game's sounds: pop)", warnings);
        // Nothing has been rendered since Play, so even the four-sample "pop" still counts as a
        // voice.
        Assert.Equal(1, g.Engine.Audio.Mixer!.ActiveVoices);
    }

    [Fact]
    public void ARecording_GetsTheMixFrameByFrame_AsAWavFile()
    {
        using var g = Game(Click("pop"));
        var file = new MemoryStream();
        g.Engine.Audio.StartRecording(new WavWriter(file));
        g.Step(9);
        g.Engine.Audio.Play("pop");
        g.Step(51);
        var stats = g.Engine.Audio.FinishRecording();

        var wav = WavReader.Read(file.ToArray());
        Assert.Equal((44100, 1, 16), (wav.SampleRate, wav.Channels, wav.BitsPerSample));
        // One frame is 44100 / 60 = 735 samples, so the 9 + 51 steps must write 60 frames' worth,
        // with the silent frames included.
        Assert.Equal(60 * 735, wav.Samples.Length);
        int onset = Array.FindIndex(wav.Samples, s => s > 0.1f);
        // The sound is asked for after nine frames, at sample 6615, and is heard later by the
        // limiter's look-ahead.
        Assert.Equal(9 * 735 + new Platform.Audio.Mixing.MixerOptions().LookAheadSamples, onset);
        Assert.Equal(60 * 735, stats!.Value.Samples);
        // The click's only non-zero sample is 0.5, so the recorded peak is that times the gain of
        // the default effects volume.
        Assert.Equal(0.5 * AudioLevels.Gain(new AudioLevels().EffectsVolume), stats.Value.Peak, 3);
    }

    [Fact]
    public void TheRequestLog_KeepsTheLatest_AndCountsThemAll()
    {
        // Ten entries go into room for four: the oldest are dropped, frames 6 to 9 remain in
        // order, and Total still counts all ten.
        var log = new SoundRequestLog(capacity: 4);
        for (int i = 0; i < 10; i++) log.Add(new SoundRequest(i, SoundKind.Effect, "pop", 1, 1));
        Assert.Equal([6L, 7, 8, 9], log.Latest().Select(r => r.Frame));
        Assert.Equal(10, log.Total);
        log.Clear();
        Assert.Empty(log.Latest());
    }
}
