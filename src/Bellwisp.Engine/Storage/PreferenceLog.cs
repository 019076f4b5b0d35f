using System.Buffers;
using System.Globalization;
using System.IO.Hashing;

namespace Bellwisp.Engine.Storage;

/// <summary>
/// The log a flush writes to: one line per flush, the changed keys as a JSON object (null for a
/// deleted key), a space, the CRC-32 of that JSON in hex. A line is applied whole or not at all.
/// The lines may be followed by zeros (the space the log keeps ahead of its records), never by a line.
/// </summary>
internal static class PreferenceLog
{
    private const int TailLength = 10; // " " + 8 hex digits + "\n"

    /// <summary>Appends one record of the changed keys, in the order they changed (members as the snapshot writes them).</summary>
    public static void WriteRecord(ArrayBufferWriter<byte> buffer, SortedList<string, object> values, List<string> changedKeys)
    {
        PreferenceJson.Put(buffer, (byte)'{');
        for (int i = 0; i < changedKeys.Count; i++)
        {
            if (i > 0)
            {
                PreferenceJson.Put(buffer, (byte)',');
            }

            string key = changedKeys[i];
            PreferenceJson.WriteMember(buffer, key, values.GetValueOrDefault(key));
        }

        PreferenceJson.Put(buffer, (byte)'}');

        uint crc = Crc32.HashToUInt32(buffer.WrittenSpan);
        Span<byte> tail = buffer.GetSpan(TailLength);
        tail[0] = (byte)' ';
        crc.TryFormat(tail[1..9], out _, "x8", CultureInfo.InvariantCulture);
        tail[9] = (byte)'\n';
        buffer.Advance(TailLength);
    }

    /// <summary>
    /// Applies the records in order and returns the length of the good ones. Zeros at the end are the log's
    /// clean end (a line never holds a zero byte: JSON escapes it). A bad last record, with or without zeros
    /// after it, is one a crash cut short and is dropped quietly; a bad record with more after it is damage,
    /// told in damage.
    /// </summary>
    public static long Replay(byte[] log, SortedList<string, object> values, out string? damage)
    {
        damage = null;
        var changes = new List<KeyValuePair<string, object?>>();
        var unread = new List<string>();
        int end = log.AsSpan().LastIndexOfAnyExcept((byte)0) + 1;
        int start = 0;
        for (int record = 1; start < end; record++)
        {
            int newline = Array.IndexOf(log, (byte)'\n', start, end - start);
            if (newline < 0)
            {
                break;
            }

            changes.Clear();
            unread.Clear();
            if (!TryRead(log.AsMemory(start, newline - start), changes, unread, out string reason))
            {
                if (newline + 1 < end)
                {
                    damage = $"record {record} at byte {start}: {reason}";
                }

                break;
            }

            // A whole record with a value of another kind was written by hand: keep the rest, tell the one.
            if (unread.Count > 0)
            {
                damage ??= $"record {record} at byte {start}: {string.Join(", ", unread)} is neither a 32-bit integer nor a string, left out";
            }

            PreferenceJson.Apply(changes, values);
            start = newline + 1;
        }

        return start;
    }

    private static bool TryRead(ReadOnlyMemory<byte> line, List<KeyValuePair<string, object?>> changes, List<string> unread, out string reason)
    {
        ReadOnlySpan<byte> span = line.Span;
        int json = span.Length - (TailLength - 1);
        if (json < 2
            || span[json] != (byte)' '
            || !uint.TryParse(span[(json + 1)..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc))
        {
            reason = "no checksum";
            return false;
        }

        if (Crc32.HashToUInt32(span[..json]) != crc)
        {
            reason = "wrong checksum";
            return false;
        }

        return PreferenceJson.TryReadChanges(line[..json], allowNull: true, changes, out reason, unread);
    }
}
