/*
 * Builds the whole PNG in memory: Encode writes the signature, then hands the header, the
 * compressed rows and an empty end marker, in that order, to Chunk, which frames each with a
 * length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Bellwisp.Desktop;

/// <summary>Writes 8-bit RGBA pixels (row 0 at the top) as a PNG: what the desktop's icon folders take.</summary>
internal static class PngWriter
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}×{height} RGBA takes {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }
        using var output = new MemoryStream();
        output.Write(Signature);
        // Bytes 10 to 12 (compression, filter and interlace methods) are not assigned below, so
        // they rely on the block starting zeroed.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR"u8, header);
        using (var raw = new MemoryStream())
        {
            // Disposed before raw is read, since closing it writes the last compressed data and
            // the zlib checksum.
            using (var zlib = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                int stride = width * 4;
                for (int row = 0; row < height; row++)
                {
                    zlib.WriteByte(0); // no filter
                    zlib.Write(rgba.Slice(row * stride, stride));
                }
            }
            Chunk(output, "IDAT"u8, raw.ToArray());
        }
        Chunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> length = stackalloc byte[4];
        // Counts the data alone, not type or checksum: 13 for the header, 0 for IEND.
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        Span<byte> sum = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
        output.Write(sum);
    }
}
