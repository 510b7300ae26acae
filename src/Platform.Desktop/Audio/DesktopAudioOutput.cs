using Platform.Audio;
using Platform.Audio.Files;
using Platform.Audio.Mixing;
using Platform.Logging;

namespace Platform.Desktop.Audio;

/// <summary>
/// The window's speakers, fed from the engine's mixer on the frame thread: a few short buffers
/// are kept queued (about 70 ms), topped up after every frame. A machine without an audio
/// device, or one whose device fails while the game runs, gets one log line and a silent game;
/// nothing is thrown.
/// </summary>
internal sealed class DesktopAudioOutput : IDisposable
{
    /// <summary>Samples a buffer: 23 ms at 44.1 kHz.</summary>
    internal const int BufferSamples = 1024;

    /// <summary>Buffers kept queued: enough to ride out a slow frame, few enough that a sound starts promptly.</summary>
    internal const int QueuedBuffers = 3;

    private readonly IAudioStream _stream;
    private readonly Mixer _mixer;
    private readonly EngineAudio _audio;
    private readonly float[] _samples = new float[BufferSamples];
    private readonly byte[] _bytes = new byte[BufferSamples * 2];
    private bool _paused;
    private bool _failed;

    private DesktopAudioOutput(IAudioStream stream, EngineAudio audio)
    {
        _stream = stream;
        _audio = audio;
        _mixer = audio.StartMixing();
    }

    /// <summary>
    /// Opens the audio device (<paramref name="open"/>, MonoGame's by default) and starts playing
    /// the engine's mix; absent, having said why in one line, when there is no device.
    /// </summary>
    public static DesktopAudioOutput? Open(EngineAudio audio, Func<IAudioStream>? open = null)
    {
        ArgumentNullException.ThrowIfNull(audio);
        IAudioStream stream;
        try
        {
            stream = (open ?? MonoGameAudioStream.Open)();
        }
        catch (Exception e)
        {
            // MonoGame says NoAudioHardwareException; a missing or broken OpenAL says other things.
            audio.ReportSilent($"no audio device could be opened ({Describe(e)})", LogSeverity.Warning);
            return null;
        }
        var output = new DesktopAudioOutput(stream, audio);
        output.Guard(() =>
        {
            output.TopUp();
            stream.Play();
        });
        return output.IsPlaying ? output : null;
    }

    /// <summary>True while the device takes the mix (not after it failed).</summary>
    public bool IsPlaying => !_failed;

    /// <summary>Queues what the device will need next; called after every frame.</summary>
    public void Pump()
    {
        if (_failed || _paused) return;
        Guard(TopUp);
    }

    /// <summary>The window went to the background: everything stops where it is.</summary>
    public void Pause()
    {
        if (_failed || _paused) return;
        _paused = true;
        Guard(_stream.Pause);
    }

    /// <summary>Back in front: it plays on from where it stopped.</summary>
    public void Resume()
    {
        if (_failed || !_paused) return;
        _paused = false;
        Guard(_stream.Resume);
    }

    private void TopUp()
    {
        // At most a queue's worth a call: a device that never counts what it holds must not
        // keep the frame thread mixing forever.
        for (int i = 0; i < QueuedBuffers && _stream.PendingBuffers < QueuedBuffers; i++)
        {
            _mixer.Render(_samples);
            Pcm16.Encode(_samples, _bytes);
            _stream.Submit(_bytes, _bytes.Length);
        }
    }

    // A device unplugged or a driver gone while the game runs: the game goes on in silence.
    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _failed = true;
            _audio.ReportSilent($"the audio device failed ({Describe(e)})", LogSeverity.Warning);
            TryDispose();
        }
    }

    private static string Describe(Exception e) => $"{e.GetType().Name}: {e.Message.Trim()}";

    private void TryDispose()
    {
        try
        {
            _stream.Dispose();
        }
        catch (Exception)
        {
            // Already failing: there is nothing more to tell the player.
        }
    }

    public void Dispose()
    {
        if (!_failed) TryDispose();
        _failed = true;
    }
}
