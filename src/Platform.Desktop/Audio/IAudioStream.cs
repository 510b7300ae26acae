namespace Platform.Desktop.Audio;

/// <summary>A device that plays 16-bit mono buffers in the order they are queued.</summary>
internal interface IAudioStream : IDisposable
{
    /// <summary>Buffers queued and not yet played.</summary>
    int PendingBuffers { get; }

    void Submit(byte[] pcm, int count);

    void Play();

    void Pause();

    void Resume();
}
