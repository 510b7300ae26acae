/*
 * Checks the WAV writer and reader against each other and against the byte layout, together with
 * the conversion to 16-bit samples and the level meter. WavWriter takes samples in pieces and must
 * be finished or disposed before the bytes are used. The cases for refused files start from a
 * valid one made by the writer and damage one thing each, apart from a short hand-made header.
 */
using System.Buffers.Binary;
using Platform.Audio.Files;

namespace Platform.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void WhatIsWrittenInPieces_ReadsBack_AsOneMonoSixteenBitFile()
    {
        var samples = Enumerable.Range(0, 3000).Select(i => 0.8f * MathF.Sin(i * 0.01f)).ToArray();
        var file = new MemoryStream();
        var writer = new WavWriter(file);
        writer.Write(samples.AsSpan(0, 1000));
        writer.Write(samples.AsSpan(1000));
        writer.Finish();

        var bytes = file.ToArray();
        // A 44-byte header and two bytes per sample: 3000 samples make 6044 bytes. The size stored
        // at offset 4 leaves out the first eight, giving 6036.
        Assert.Equal(44 + 2 * samples.Length, bytes.Length);
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        var wav = WavReader.Read(bytes);
        Assert.Equal((44100, 1, 16), (wav.SampleRate, wav.Channels, wav.BitsPerSample));
        // Rounding to 16 bits loses some precision, so each sample may differ by up to one step of
        // 1/32767.
        for (int i = 0; i < samples.Length; i++) Assert.InRange(wav.Samples[i] - samples[i], -1f / 32767, 1f / 32767);
    }

    /// <summary>
    /// The scale is 32767 both ways: 0.5 gives 16383.5 and rounds to 16384, and -3 is held at
    /// -32767, not -32768.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 16384)]
    [InlineData(1f, 32767)]
    [InlineData(1.7f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(0f, 0)]
    public void ASample_IsRounded_AndHeldAtFullScale_NeverWrapped(float sample, short expected) =>
        Assert.Equal(expected, Pcm16.ToShort(sample));

    public static TheoryData<string, byte[], string> Broken()
    {
        byte[] Good()
        {
            var file = new MemoryStream();
            using (var w = new WavWriter(file)) w.Write([0.1f, 0.2f]);
            // ToArray still works after the writer has been disposed, even if that closed the
            // stream.
            return file.ToArray();
        }
        var eightBit = Good();
        // Offset 34 holds the bits per sample in the format chunk.
        BinaryPrimitives.WriteUInt16LittleEndian(eightBit.AsSpan(34), 8);
        // Forty bytes end after the data chunk's name but before its size, so the reader finds no
        // complete chunk.
        var truncated = Good()[..40];
        // Offset 12 is where the format chunk's name stands; renaming it makes a data chunk come
        // first.
        var dataFirst = Good();
        "data"u8.CopyTo(dataFirst.AsSpan(12));
        return new()
        {
            { "not RIFF", [.. "RIFX"u8, 0, 0, 0, 0, .. "WAVE"u8], "not a RIFF WAVE file" },
            { "8-bit", eightBit, "only 16-bit" },
            { "cut short", truncated, "no data chunk" },
            { "data before format", dataFirst, "before the format chunk" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void AFileThatIsNotOne_IsRefusedSayingWhy(string what, byte[] file, string message)
    {
        var e = Assert.Throws<FormatException>(() => WavReader.Read(file));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// Half scale is 20·log10(0.5) = -6.02 dB, and a sine's RMS is its peak divided by √2, about
    /// 3.01 dB lower. Silence is the logarithm of zero, so negative infinity.
    /// </summary>
    [Theory]
    [InlineData("full-scale square", 0.0, 0.0)]
    [InlineData("half-scale sine", -6.02, -9.03)]
    [InlineData("silence", double.NegativeInfinity, double.NegativeInfinity)]
    public void TheMeter_GivesPeakAndLoudness_InDbfs(string signal, double peak, double rms)
    {
        var s = new float[44100];
        for (int i = 0; i < s.Length; i++)
            s[i] = signal switch
            {
                "full-scale square" => i % 100 < 50 ? 1f : -1f,
                "half-scale sine" => 0.5f * MathF.Sin(2 * MathF.PI * 441 * i / 44100f),
                _ => 0f,
            };
        var stats = LevelMeter.Measure(s);
        Assert.Equal(peak, stats.PeakDbfs, 2);
        Assert.Equal(rms, stats.RmsDbfs, 2);
    }
}
