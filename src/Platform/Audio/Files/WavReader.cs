/*
 * Turns a WAV file held in memory into its format and float samples. Read checks the RIFF header,
 * then walks the chunks, keeping the format fields until the first data chunk, whose bytes
 * Pcm16.Decode converts. Other chunks are skipped, and nothing after that data chunk is looked at.
 * Samples of several channels stay interleaved.
 */
using System.Buffers.Binary;

namespace Platform.Audio.Files;

/// <summary>A WAV file's format and samples, as <see cref="WavReader"/> read it.</summary>
public sealed record WavContent(int SampleRate, int Channels, int BitsPerSample, float[] Samples);

/// <summary>Reads 16-bit PCM WAV files (what <see cref="WavWriter"/> writes), chunk by chunk.</summary>
public static class WavReader
{
    /// <exception cref="FormatException">the bytes are not a 16-bit PCM WAV file.</exception>
    public static WavContent Read(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8))
            throw new FormatException("not a RIFF WAVE file");
        int pos = 12, rate = 0, channels = 0, bits = 0;
        bool haveFormat = false;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            // Held as a long so that adding a size near 4 GB to body cannot overflow before the
            // bounds check.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            if (body + size > file.Length) throw new FormatException($"chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new FormatException("the format chunk is too short");
                if (BinaryPrimitives.ReadUInt16LittleEndian(file[body..]) != 1) throw new FormatException("not PCM");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 2)..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(file[(body + 4)..]);
                // Bytes 8 to 13, the byte rate and block align, are passed over unchecked.
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 14)..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new FormatException("the data chunk comes before the format chunk");
                if (bits != 16) throw new FormatException($"{bits}-bit samples; only 16-bit are read");
                return new WavContent(rate, channels, bits, Pcm16.Decode(file.Slice(body, (int)size)));
            }
            // Chunks start on even offsets, so an odd size has a pad byte it does not count: size
            // 5 advances 6, size 16 advances 16.
            pos = body + (int)size + (int)(size & 1);
        }
        throw new FormatException("no data chunk");
    }
}
