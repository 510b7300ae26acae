/*
 * Tests how the desktop audio output passes the engine's mix to a device, and how it falls silent
 * when there is none. Most tests open the output on a FakeStream, whose queue shrinks only when
 * the test calls Drain, so the test decides when Pump has something to refill. Failures must end
 * in a single "No sound" log line and never in an exception that reaches the game. The last test
 * opens the machine's real device and accepts either outcome.
 */
using NoAudioHardwareException = Microsoft.Xna.Framework.Audio.NoAudioHardwareException;
using Platform.Audio;
using Platform.Audio.Files;
using Platform.Desktop.Audio;
using Platform.Logging;
using Platform.Testing;

namespace Platform.Desktop.Tests.Audio;

public class DesktopAudioOutputTests
{
    /// <summary>A device that plays instantly whatever it is given, or fails where it is told to.</summary>
    private sealed class FakeStream : IAudioStream
    {
        /// <summary>
        /// Samples decoded from the submitted PCM, in order, so a test can tell silence from the
        /// beep.
        /// </summary>
        public List<float> Played { get; } = [];
        public int Queued;
        public bool FailOnSubmit;
        public List<string> Calls { get; } = [];

        public int PendingBuffers => Queued;

        public void Submit(byte[] pcm, int count)
        {
            // Thrown before anything is recorded, so a failed submit leaves both Played and Queued
            // unchanged.
            if (FailOnSubmit) throw new InvalidOperationException("device unplugged");
            // Only the first count bytes are decoded; the array may be longer than the sound it
            // carries.
            Played.AddRange(Pcm16.Decode(pcm.AsSpan(0, count)));
            Queued++;
        }

        public void Play() => Calls.Add("play");

        public void Pause() => Calls.Add("pause");

        public void Resume() => Calls.Add("resume");

        public void Dispose() => Calls.Add("dispose");

        /// <summary>The device plays what was queued.</summary>
        public void Drain() => Queued = 0;
    }

    /// <summary>
    /// The beep is 2,000 samples of a sine wave with a peak of 0.5, loud enough to stand out from
    /// silence in the mix.
    /// </summary>
    private static HeadlessGame Game() => new(new HeadlessGameOptions
    {
        Sounds = () => new SoundBank([new SoundClip("beep", [.. Enumerable.Range(0, 2000).Select(i => 0.5f * MathF.Sin(i * 0.1f))])]),
    });

    private static int SilenceLines(HeadlessGame g) => g.Log.Lines.Count(l => l.Line.StartsWith("No sound", StringComparison.Ordinal));

    [Fact]
    public void WithoutAnAudioDevice_TheGameSaysSoOnce_AndPlaysOnSilently()
    {
        using var g = Game();
        var output = DesktopAudioOutput.Open(g.Engine.Audio, () => throw new NoAudioHardwareException("OpenAL device could not be initialized"));
        Assert.Null(output);
        g.Engine.Audio.Play("beep");
        g.Step(30);
        Assert.Equal(30, g.Engine.Time.FrameCount);
        var line = Assert.Single(g.Log.Lines, l => l.Line.StartsWith("No sound", StringComparison.Ordinal));
        Assert.Equal((LogSeverity.Warning, "No sound: no audio device could be opened (NoAudioHardwareException: OpenAL device could not be initialized); the game plays silently"), line);
        // The request is still recorded without a device, so game code that plays sounds behaves
        // the same.
        Assert.Single(g.Sounds.Latest());

        // A second window (or a second try) in the same engine says nothing more.
        Assert.Null(DesktopAudioOutput.Open(g.Engine.Audio, () => throw new DllNotFoundException("openal")));
        Assert.Equal(1, SilenceLines(g));
    }

    [Fact]
    public void TheDevice_IsKeptAFewBuffersAhead_WithTheEnginesMix()
    {
        using var g = Game();
        var stream = new FakeStream();
        var output = DesktopAudioOutput.Open(g.Engine.Audio, () => stream)!;
        Assert.Equal(["play"], stream.Calls);
        Assert.Equal(DesktopAudioOutput.QueuedBuffers, stream.Queued);
        // Opening fills the queue before any sound is asked for, so these first buffers are pure
        // silence.
        Assert.All(stream.Played, s => Assert.Equal(0f, s));

        g.Engine.Audio.Play("beep");
        for (int i = 0; i < 10; i++)
        {
            // Emptying the queue makes the next Pump submit a full set of buffers; with a full
            // queue it would have nothing to add.
            stream.Drain();
            output.Pump();
            Assert.Equal(DesktopAudioOutput.QueuedBuffers, stream.Queued);
        }
        Assert.True(stream.Played.Max() > 0.2f, "the beep reached the device");
        Assert.Equal(0, SilenceLines(g));
    }

    [Fact]
    public void InTheBackground_ItPauses_AndPlaysOnWhenBackInFront()
    {
        using var g = Game();
        var stream = new FakeStream();
        var output = DesktopAudioOutput.Open(g.Engine.Audio, () => stream)!;
        output.Pause();
        // The second Pause must not reach the device: the list of calls below holds a single
        // "pause".
        output.Pause();
        stream.Drain();
        output.Pump();
        Assert.Equal(0, stream.Queued); // nothing is mixed while it waits
        output.Resume();
        output.Pump();
        Assert.Equal(["play", "pause", "resume"], stream.Calls);
        Assert.Equal(DesktopAudioOutput.QueuedBuffers, stream.Queued);
    }

    [Fact]
    public void ADeviceThatFailsWhileTheGamePlays_IsOneLine_AndSilenceAfter()
    {
        using var g = Game();
        var stream = new FakeStream();
        var output = DesktopAudioOutput.Open(g.Engine.Audio, () => stream)!;
        stream.FailOnSubmit = true;
        // Without this the queue would still be full, and Pump would never reach the failing
        // Submit.
        stream.Drain();
        output.Pump();
        output.Pump();
        output.Pause();
        output.Resume();
        Assert.False(output.IsPlaying);
        var line = Assert.Single(g.Log.Lines, l => l.Line.StartsWith("No sound", StringComparison.Ordinal));
        Assert.Contains("the audio device failed (InvalidOperationException: device unplugged)", line.Line, StringComparison.Ordinal);
        // "dispose" being last shows that the later Pump, Pause and Resume no longer touched the
        // failed device.
        Assert.Equal("dispose", stream.Calls[^1]);
    }

    [Fact]
    public void OnThisMachine_TheRealDevice_EitherPlaysOrIsOneLine_AndNeverThrows()
    {
        using var g = Game();
        using var output = DesktopAudioOutput.Open(g.Engine.Audio);
        output?.Pump();
        Assert.True(output is { IsPlaying: true } || SilenceLines(g) == 1, g.Log.ToString());
    }
}
