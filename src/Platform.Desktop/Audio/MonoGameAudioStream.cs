using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Audio;
using Platform.Audio;

namespace Platform.Desktop.Audio;

/// <summary>The speakers as MonoGame reaches them on the desktop: a streamed sound instance (OpenAL through SDL).</summary>
internal sealed class MonoGameAudioStream : IAudioStream
{
    private readonly DynamicSoundEffectInstance _instance;

    private MonoGameAudioStream(DynamicSoundEffectInstance instance) => _instance = instance;

    /// <summary>Opens the default device.</summary>
    /// <exception cref="NoAudioHardwareException">there is no audio device, or its driver cannot open it.</exception>
    public static IAudioStream Open() => new MonoGameAudioStream(new DynamicSoundEffectInstance(SoundClip.SampleRate, AudioChannels.Mono));

    public int PendingBuffers
    {
        get
        {
            // Takes the played buffers off the queue; the game loop does it too, but the count
            // must be right whenever the window asks, also in frames where the game loop did not run it.
            FrameworkDispatcher.Update();
            return _instance.PendingBufferCount;
        }
    }

    public void Submit(byte[] pcm, int count) => _instance.SubmitBuffer(pcm, 0, count);

    public void Play() => _instance.Play();

    public void Pause() => _instance.Pause();

    public void Resume() => _instance.Resume();

    public void Dispose() => _instance.Dispose();
}
