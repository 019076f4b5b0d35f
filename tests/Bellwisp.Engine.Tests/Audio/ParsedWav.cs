/*
 * Reads a WAV file's bytes at fixed offsets and asserts its layout on the way, so a malformed file
 * fails inside Parse and not in a later comparison. Parse accepts only a 44-byte header, with the
 * data chunk straight after a 16-byte format chunk, and decodes the rest as samples. Quantize
 * gives the value a float sample is expected to have in the file.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bellwisp.Engine.Tests.Audio;

/// <summary>A 16-bit PCM WAV file read back field by field, independently of the writer.</summary>
internal sealed record ParsedWav(
    uint RiffSize,
    int Format,
    int Channels,
    int SampleRate,
    int ByteRate,
    int BlockAlign,
    int BitsPerSample,
    uint DataSize,
    short[] Samples)
{
    public static ParsedWav Parse(byte[] bytes)
    {
        Assert.True(bytes.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        uint dataSize = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        // The samples must fill the file to its end: 20 data bytes need a file of exactly 64.
        Assert.Equal(bytes.Length - 44, (long)dataSize);
        var samples = new short[dataSize / 2];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i));
        }
        return new ParsedWav(
            BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)),
            (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)),
            (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(28)),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(32)),
            BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)),
            dataSize,
            samples);
    }

    /// <summary>
    /// Clamps before scaling, so 1.2 gives 32767 and does not overflow. Both ends are symmetric, -1
    /// giving -32767, and halves round to even: 0.5 becomes 16383.5 and then 16384.
    /// </summary>
    public static short Quantize(float sample) => (short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32767);
}
