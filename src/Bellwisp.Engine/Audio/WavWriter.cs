/*
 * Turns float samples into little-endian 16-bit PCM and streams them out behind a 44-byte header.
 * The constructor writes that header at the stream's current position, and Write then appends
 * samples and adds their size to a running byte count. Flush and Dispose both go through
 * PatchSizes, which rewrites the two size fields from that count and returns to the end, so
 * writing can go on after a Flush. No locking is done, so calls must not overlap.
 */
using System.Buffers.Binary;
using System.Text;

namespace Bellwisp.Engine.Audio;

/// <summary>
/// Streams float samples into a 16-bit PCM WAV file. The header is written first with empty sizes and patched
/// by <see cref="Flush"/> and <see cref="Dispose"/>, so the stream must be seekable.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderSize = 44;
    private const int BytesPerSample = 2;

    /// <summary>RIFF sizes are 32-bit.</summary>
    private const long MaxDataBytes = uint.MaxValue - (HeaderSize - 8);

    private readonly Stream _stream;
    private readonly bool _leaveOpen;
    /// <summary>
    /// Holds 4096 samples (2048 stereo frames), so a Write of any length reuses it instead of
    /// allocating.
    /// </summary>
    private readonly byte[] _buffer = new byte[8192];
    private readonly long _headerStart;
    private long _dataBytes;
    private bool _disposed;

    /// <summary>
    /// The arguments are checked before the stream is touched. Unless leaveOpen is set, the writer
    /// owns the stream and closes it in Dispose.
    /// </summary>
    public WavWriter(Stream stream, int channels, int sampleRate = AudioMixer.SampleRate, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!stream.CanSeek || !stream.CanWrite)
        {
            throw new ArgumentException("A WAV file needs a writable, seekable stream to patch its header.", nameof(stream));
        }
        _stream = stream;
        _leaveOpen = leaveOpen;
        Channels = channels;
        SampleRate = sampleRate;
        // Taken before WriteHeader moves the position; PatchSizes finds its fields relative to it,
        // so the header need not start at offset 0.
        _headerStart = stream.Position;
        WriteHeader();
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long FramesWritten => _dataBytes / (BytesPerSample * Channels);

    /// <summary>Creates (or overwrites) the file at <paramref name="path"/>.</summary>
    public static WavWriter Create(string path, int channels, int sampleRate = AudioMixer.SampleRate) =>
        new(File.Create(path), channels, sampleRate);

    /// <summary>Appends whole interleaved frames; samples outside -1..1 are clipped.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (interleaved.Length % Channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples are not whole frames of {Channels} channels.", nameof(interleaved));
        }
        // Tested before any sample goes out, so a refused call leaves the file unchanged. The cast
        // to long keeps the doubling from overflowing int, and the limit keeps both casts to uint
        // in PatchSizes from wrapping.
        if (_dataBytes + (long)interleaved.Length * BytesPerSample > MaxDataBytes)
        {
            throw new InvalidOperationException("The WAV file would pass the format's 4 GiB limit.");
        }
        int perChunk = _buffer.Length / BytesPerSample;
        while (interleaved.Length > 0)
        {
            int count = Math.Min(perChunk, interleaved.Length);
            for (int i = 0; i < count; i++)
            {
                // Full scale is 32767 both ways, so -1 gives -32767; 0.5 gives 16383.5, which
                // rounds to the even 16384.
                short value = (short)Math.Round(Math.Clamp(interleaved[i], -1f, 1f) * short.MaxValue);
                BinaryPrimitives.WriteInt16LittleEndian(_buffer.AsSpan(i * BytesPerSample), value);
            }
            _stream.Write(_buffer, 0, count * BytesPerSample);
            // Counted only after the stream took the chunk, so the patched sizes leave out a chunk
            // whose write threw.
            _dataBytes += count * BytesPerSample;
            interleaved = interleaved[count..];
        }
    }

    /// <summary>Patches the header to the frames written so far and flushes, so the file is playable as it stands.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        PatchSizes();
        _stream.Flush();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        // Closed even when the sizes cannot be written (a full disk): a second Dispose has nothing left to do.
        _disposed = true;
        try
        {
            PatchSizes();
            _stream.Flush();
        }
        finally
        {
            if (!_leaveOpen)
            {
                _stream.Dispose();
            }
        }
    }

    private void WriteHeader()
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        Encoding.ASCII.GetBytes("RIFF", header[0..4]);
        // This size leaves out the first 8 bytes of the file, so it is 36 while there is no data.
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], HeaderSize - 8);
        Encoding.ASCII.GetBytes("WAVE", header[8..12]);
        Encoding.ASCII.GetBytes("fmt ", header[12..16]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)SampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(SampleRate * Channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(Channels * BytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], BytesPerSample * 8);
        Encoding.ASCII.GetBytes("data", header[36..40]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], 0);
        _stream.Write(header);
    }

    private void PatchSizes()
    {
        // Restored at the end; otherwise the next Write would overwrite samples from just after
        // the header.
        long end = _stream.Position;
        Span<byte> size = stackalloc byte[4];
        // One second of 44100 Hz stereo has 176400 data bytes, so this field becomes 176436 and
        // the one at offset 40 becomes 176400.
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)(HeaderSize - 8 + _dataBytes));
        _stream.Position = _headerStart + 4;
        _stream.Write(size);
        BinaryPrimitives.WriteUInt32LittleEndian(size, (uint)_dataBytes);
        _stream.Position = _headerStart + 40;
        _stream.Write(size);
        _stream.Position = end;
    }
}
