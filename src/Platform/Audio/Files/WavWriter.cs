using System.Buffers.Binary;

namespace Platform.Audio.Files;

/// <summary>
/// Writes a mono 16-bit PCM WAV file as the samples come, so a long recording never sits in
/// memory; the header's sizes are filled in when it is finished.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private readonly Stream _stream;
    private readonly LevelMeter _meter = new();
    private byte[] _buffer = new byte[4096];
    private long _dataBytes;
    private bool _finished;

    public WavWriter(Stream stream, int sampleRate = SoundClip.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanWrite || !stream.CanSeek) throw new ArgumentException("a WAV file is written to a seekable stream", nameof(stream));
        _stream = stream;
        SampleRate = sampleRate;
        _stream.Write(Header(sampleRate, 0));
    }

    /// <summary>Creates (or replaces) the file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">the file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">the file may not be written.</exception>
    public static WavWriter Create(string path) => new(new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read));

    public int SampleRate { get; }

    /// <summary>The peak and loudness of what has been written.</summary>
    public AudioStats Stats => _meter.Stats;

    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        _meter.Add(samples);
        if (_buffer.Length < samples.Length * 2) _buffer = new byte[samples.Length * 2];
        Pcm16.Encode(samples, _buffer);
        _stream.Write(_buffer, 0, samples.Length * 2);
        _dataBytes += samples.Length * 2;
    }

    /// <summary>Fills in the header and closes the file; what was written stays a playable file.</summary>
    public AudioStats Finish()
    {
        if (!_finished)
        {
            _finished = true;
            _stream.Position = 0;
            _stream.Write(Header(SampleRate, _dataBytes));
            _stream.Dispose();
        }
        return Stats;
    }

    public void Dispose() => Finish();

    /// <summary>The 44-byte RIFF header of a mono 16-bit file with <paramref name="dataBytes"/> of samples.</summary>
    public static byte[] Header(int sampleRate, long dataBytes)
    {
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - HeaderBytes);
        var h = new byte[HeaderBytes];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), data + HeaderBytes - 8);
        "WAVE"u8.CopyTo(h.AsSpan(8));
        "fmt "u8.CopyTo(h.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), 1); // mono
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)sampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), 16);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), data);
        return h;
    }
}
