/*
 * Checks the WAV writer by writing float samples into memory and reading the bytes back with
 * ParsedWav, whose Quantize supplies the expected 16-bit values. The header has to agree with the
 * samples both after a flush in mid-writing and after the writer is disposed. A write that ends
 * inside a frame must throw and count nothing.
 */
using Bellwisp.Engine.Audio;

namespace Bellwisp.Engine.Tests.Audio;

public sealed class WavWriterTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Written_frames_parse_back_with_a_matching_header(int channels)
    {
        // Larger than the writer's internal chunk, and with samples past full scale.
        var samples = Enumerable.Range(0, 5000 * channels).Select(i => (float)Math.Sin(i * 0.37) * 1.2f).ToArray();
        using var stream = new MemoryStream();

        using (var writer = new WavWriter(stream, channels, leaveOpen: true))
        {
            // Uneven writes of 7, 4100 and 893 frames must join up without a gap or a repeat.
            writer.Write(samples.AsSpan(0, 7 * channels));
            writer.Write(samples.AsSpan(7 * channels, 4100 * channels));
            writer.Write(samples.AsSpan(4107 * channels));
            Assert.Equal(5000, writer.FramesWritten);
        }

        var wav = ParsedWav.Parse(stream.ToArray());
        Assert.Equal(1, wav.Format);
        Assert.Equal(channels, wav.Channels);
        Assert.Equal(44100, wav.SampleRate);
        Assert.Equal(44100 * channels * 2, wav.ByteRate);
        Assert.Equal(channels * 2, wav.BlockAlign);
        Assert.Equal(16, wav.BitsPerSample);
        Assert.Equal((uint)(5000 * channels * 2), wav.DataSize);
        // The RIFF size leaves out its own tag and size field, 8 of the 44 header bytes. Two
        // channels give 20000 data bytes and 20036 here.
        Assert.Equal(36 + wav.DataSize, wav.RiffSize);
        Assert.Equal(samples.Select(ParsedWav.Quantize), wav.Samples);
        Assert.Contains(wav.Samples, s => s == short.MaxValue);
        Assert.Contains(wav.Samples, s => s == -short.MaxValue);
    }

    [Fact]
    public void Flush_makes_the_file_valid_so_far_and_writing_carries_on_at_the_end()
    {
        using var stream = new MemoryStream();
        using var writer = new WavWriter(stream, 2, leaveOpen: true);
        writer.Write([0.5f, -0.5f, 0.25f, -0.25f]);

        writer.Flush();
        // ToArray copies, so the later write cannot alter this snapshot.
        var partial = ParsedWav.Parse(stream.ToArray());
        writer.Write([0.125f, -0.125f]);
        // Disposed by hand so that the sizes are final before the second parse; the using disposes
        // it once more at the end.
        writer.Dispose();

        Assert.Equal(8u, partial.DataSize);
        var whole = ParsedWav.Parse(stream.ToArray());
        Assert.Equal(new[] { 0.5f, -0.5f, 0.25f, -0.25f, 0.125f, -0.125f }.Select(ParsedWav.Quantize), whole.Samples);
    }

    [Fact]
    public void Partial_frames_are_refused()
    {
        using var stream = new MemoryStream();
        using var writer = new WavWriter(stream, 2, leaveOpen: true);

        // Three samples on two channels are a frame and a half; not even the whole frame is taken.
        Assert.Throws<ArgumentException>(() => writer.Write([0.1f, 0.2f, 0.3f]));
        Assert.Equal(0, writer.FramesWritten);
    }
}
