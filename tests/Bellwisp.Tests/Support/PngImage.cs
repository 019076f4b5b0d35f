/*
 * Turns the bytes of a PNG into a flat RGBA array that tests read pixel by pixel through the
 * indexer. Decode walks the chunks, taking the size and format from IHDR and gathering the IDAT
 * data, then inflates it in one go. Unfilter then undoes the per-row prediction, and ToRgba widens
 * each pixel to four bytes. Input outside the supported formats ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Bellwisp.Tests.Support;

/// <summary>
/// A small PNG reader for screenshots: 8-bit greyscale, RGB or RGBA, not interlaced, every row filter.
/// Pixels come out as RGBA, row 0 at the top as in the file.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private readonly byte[] _rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows are stored one after another, four bytes to a pixel: with Width 10, x 3 and y 2
            // give (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        int offset = 8;
        // A chunk needs at least 8 bytes for its length and type; the loop also ends at IEND. A
        // 13-byte IHDR at offset 8 moves the offset to 8 + 12 + 13 = 33.
        while (offset + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[offset..]);
            var type = file.Slice(offset + 4, 4);
            var data = file.Slice(offset + 8, length);
            offset += 12 + length; // length, type, data, CRC
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte bitDepth = data[8], colorType = data[9], interlace = data[12];
                // Samples per pixel for grey, RGB, grey with alpha, and RGBA. Other colour types,
                // palette images among them, map to 0 and are refused below.
                channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (bitDepth != 8 || channels == 0 || interlace != 0)
                {
                    throw new InvalidDataException($"unsupported PNG: depth {bitDepth}, colour type {colorType}, interlace {interlace}");
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // The IDAT chunks together form one zlib stream that may be split at any byte, so
                // they are joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }
        // Still 0 only if no IHDR was met, since an unsupported one has already thrown.
        if (channels == 0)
        {
            throw new InvalidDataException("PNG without a header");
        }
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte before its pixels: a 2-pixel RGB row has stride 6 and
        // takes 7 bytes here. ReadExactly throws if the stream holds fewer bytes than this.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        return new PngImage(width, height, ToRgba(Unfilter(raw, stride, height, channels), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int stride, int height, int bytesPerPixel)
    {
        var pixels = new byte[stride * height];
        for (int row = 0; row < height; row++)
        {
            byte filter = raw[row * (stride + 1)];
            var source = raw.AsSpan(row * (stride + 1) + 1, stride);
            var line = pixels.AsSpan(row * stride, stride);
            var above = row > 0 ? pixels.AsSpan((row - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The left, upper and upper-left neighbours come from bytes already restored, so
                // rows must run top down and bytes left to right. Neighbours outside the image
                // count as 0.
                int a = i >= bytesPerPixel ? line[i - bytesPerPixel] : 0;
                int b = row > 0 ? above[i] : 0;
                int c = row > 0 && i >= bytesPerPixel ? above[i - bytesPerPixel] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
                };
                // The cast keeps the low 8 bits, as PNG filtering works modulo 256: 200 + 100
                // gives 44.
                line[i] = (byte)(source[i] + predicted);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 100, 50 and 60 the
    /// estimate is 90, the distances are 10, 40 and 30, and a wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] pixels, int width, int height, int channels)
    {
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels;
            int d = p * 4;
            switch (channels)
            {
                case 1:
                case 2:
                    // Grey becomes equal red, green and blue; alpha is 255 unless the file has its
                    // own.
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = channels == 2 ? pixels[s + 1] : (byte)255;
                    break;
                default:
                    rgba[d] = pixels[s];
                    rgba[d + 1] = pixels[s + 1];
                    rgba[d + 2] = pixels[s + 2];
                    rgba[d + 3] = channels == 4 ? pixels[s + 3] : (byte)255;
                    break;
            }
        }
        return rgba;
    }
}
