using System.Buffers.Binary;

namespace Platform.Audio.Files;

/// <summary>Float samples to 16-bit PCM and back: the form WAV files and audio devices take.</summary>
public static class Pcm16
{
    /// <summary>A sample as a 16-bit value: rounded, and held at full scale rather than wrapped.</summary>
    public static short ToShort(float sample) => (short)Math.Clamp(MathF.Round(sample * 32767f), -32767f, 32767f);

    public static byte[] Encode(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        Encode(samples, bytes);
        return bytes;
    }

    /// <summary>Writes <paramref name="samples"/> into <paramref name="bytes"/>, two bytes a sample.</summary>
    public static void Encode(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        if (bytes.Length < samples.Length * 2) throw new ArgumentException("the byte buffer is too short", nameof(bytes));
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes[(2 * i)..], ToShort(samples[i]));
    }

    public static float[] Decode(ReadOnlySpan<byte> bytes)
    {
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(2 * i)..]) / 32767f;
        return samples;
    }
}
