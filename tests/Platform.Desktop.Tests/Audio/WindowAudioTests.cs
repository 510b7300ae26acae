/*
 * Checks that a game window opens its audio output, feeds it as frames run, and carries on without
 * it. The audio argument of RenderedGame replaces the device: a factory that throws stands for a
 * machine without sound, and CountingStream counts submitted buffers. With no factory given, the
 * offscreen window stays silent and logs the reason.
 */
using NoAudioHardwareException = Microsoft.Xna.Framework.Audio.NoAudioHardwareException;
using Platform.Desktop.Audio;
using Platform.Desktop.Tests.Support;

namespace Platform.Desktop.Tests.Audio;

/// <summary>The sound of a real (offscreen) window: its device opened, or its absence told once.</summary>
[Collection(RenderedCollection.Name)]
public class WindowAudioTests
{
    private const string Scene = """{ "camera": { "position": [0, 0, -10], "lookAt": [0, 0, 0] }, "objects": [] }""";

    [Fact]
    public void AWindowWithoutAnAudioDevice_SaysSoOnce_AndGoesOnDrawing()
    {
        using var game = new RenderedGame(audio: () => throw new NoAudioHardwareException("OpenAL device could not be initialized"));
        game.Load(Scene);
        for (int i = 0; i < 5; i++) game.Frame();
        game.Engine.Audio.Play("beep");
        game.Frame();
        // Five frames before the sound and one after it: the missing device stopped none of them.
        Assert.Equal(6, game.Engine.Time.FrameCount);
        Assert.Single(game.Log.Lines, l => l.Line.StartsWith("No sound: no audio device could be opened", StringComparison.Ordinal));
        Assert.Null(game.Game.AudioOutput);
        Assert.Single(game.Engine.Audio.Requests.Latest());
    }

    [Fact]
    public void AnOffscreenWindow_IsSilent_AndSaysWhy()
    {
        using var game = new RenderedGame();
        game.Load(Scene);
        game.Frame();
        Assert.Null(game.Game.AudioOutput);
        Assert.Single(game.Log.Lines, l => l.Line == "No sound: an offscreen run; the game plays silently");
    }

    private sealed class CountingStream : IAudioStream
    {
        public int Submitted;
        /// <summary>
        /// Never rises, whatever is submitted. A top-up therefore has to work out its number of
        /// buffers beforehand; one that looped until this count grew would not end.
        /// </summary>
        public int PendingBuffers => 0;
        public void Submit(byte[] pcm, int count) => Submitted++;
        public void Play() { }
        public void Pause() { }
        public void Resume() { }
        public void Dispose() { }
    }

    [Fact]
    public void AWindowWithADevice_FeedsItAfterEveryFrame()
    {
        // A device that has always played everything: every top-up fills the whole queue.
        var stream = new CountingStream();
        using var game = new RenderedGame(audio: () => stream);
        game.Load(Scene);
        game.Frame();
        int afterOne = stream.Submitted;
        game.Frame();
        Assert.NotNull(game.Game.AudioOutput);
        // A lower bound, because opening the output may fill the queue once before the first
        // frame's own top-up.
        Assert.True(afterOne >= Platform.Desktop.Audio.DesktopAudioOutput.QueuedBuffers);
        Assert.Equal(afterOne + Platform.Desktop.Audio.DesktopAudioOutput.QueuedBuffers, stream.Submitted);
    }
}
