/*
 * Compares the store's own JSON output, records from PreferenceLog and snapshots from
 * PreferenceJson, byte for byte with what Utf8JsonWriter makes. Reference builds the expected
 * record and Written the actual one from the same list of changes, so a test states its values
 * once. The remaining tests go through a PreferenceStore and follow one key as its value changes
 * between UTF-8 bytes, string and integer.
 */
using System.Buffers;
using System.IO.Hashing;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

/// <summary>
/// A string value set as UTF-8 is kept so in the store, and the log's records are written by hand: both must give
/// exactly the bytes a JSON writer gives for the same values, and a kept text must follow every change.
/// </summary>
public sealed class EncodedTextTests : IDisposable
{
    private static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A value is a string, an int, or null for a deleted key. The ASCII case runs from 0x20 over
    /// 0x5F characters, so up to 0x7E; DEL, 0x7F, has a case of its own.
    /// </summary>
    public static TheoryData<string, string, object?> Values() => new()
    {
        { "the machine's record", "MACHINE", """{"Gems":12,"GemsChangeTime":1798281135,"Slots":10,"Parts":[0,1,2],"Unlocked":[0,1]}""" },
        { "every printable ASCII character", "all", string.Concat(Enumerable.Range(0x20, 0x5F).Select(c => (char)c)) },
        { "backslashes and quotes only", "k", "\\\"\\\\\"\"" },
        { "control characters", "c", "a\tb\nc\rd\u0001e\u001f\bf\f" },
        { "DEL", "d", "x\u007fy" },
        { "letters past ASCII", "u", "é ü ß Ω 漢字 \u2028 \u00a0" },
        { "a character outside the basic plane", "e", "a😀b" },
        { "an empty text", "empty", "" },
        { "a key with a quote and a backslash", "a\"b\\c", "v" },
        { "a key past ASCII", "clé", "v" },
        { "zero", "n", 0 },
        { "a negative number", "n", -1 },
        { "the smallest integer", "n", int.MinValue },
        { "the largest integer", "n", int.MaxValue },
        { "a deleted key", "gone", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_record_has_the_bytes_a_json_writer_makes_of_the_value_as_a_string_and_as_utf8(string what, string key, object? value)
    {
        _ = what;
        string expected = Reference([(key, value)]);
        Assert.Equal(expected, Written([(key, value)]));
        // Only text has a second form. Held as EncodedText it must give the same record as the
        // string did.
        if (value is string text)
        {
            Assert.Equal(expected, Written([(key, new EncodedText(Encoding.UTF8.GetBytes(text)))]));
        }
    }

    /// <summary>
    /// The order comes from the list of changed keys, not from the sorted values: b stays ahead of
    /// a. The deleted c still gets its place, as a null.
    /// </summary>
    [Fact]
    public void A_record_of_several_keys_lists_them_in_the_order_they_changed()
    {
        (string, object?)[] changes = [("b", 5), ("a", "x\"y"), ("c", null), ("MACHINE", new EncodedText("{\"Gems\":1}"u8))];

        Assert.Equal(Reference([("b", 5), ("a", "x\"y"), ("c", null), ("MACHINE", "{\"Gems\":1}")]), Written(changes));
    }

    [Fact]
    public void A_snapshot_has_the_bytes_a_json_writer_makes_of_all_values_in_key_order()
    {
        var values = new SortedList<string, object>(StringComparer.Ordinal);
        var plain = new List<(string, object?)>();
        int n = 0;
        foreach (var row in Values())
        {
            // Deleted keys are passed over, since a snapshot lists only values that exist.
            if (row[2] is { } value)
            {
                // The counter keeps keys apart that several rows share, such as the four named
                // "n"; without it later rows would replace earlier ones.
                string key = $"{row[1]}{n++}";
                // n has already gone up by one here, so the first row stays a string and the
                // second becomes EncodedText. The snapshot thus mixes both forms.
                values[key] = value is string text && n % 2 == 0 ? new EncodedText(Encoding.UTF8.GetBytes(text)) : value;
                plain.Add((key, value));
            }
        }
        // Reference writes in the order given, so the list needs the same ordinal order as the
        // SortedList.
        plain.Sort((a, b) => string.CompareOrdinal(a.Item1, b.Item1));

        var buffer = new ArrayBufferWriter<byte>();
        PreferenceJson.Write(buffer, values);

        // A snapshot has no checksum, so the record is cut at its last space, the one before the
        // hex digits. Spaces inside the texts come earlier and are not touched.
        string record = Reference([.. plain]);
        Assert.Equal(record[..record.LastIndexOf(' ')], Encoding.UTF8.GetString(buffer.WrittenSpan));
    }

    /// <summary>
    /// Each step sets "t" one way and says what it then reads and whether the flush writes a record: the kept
    /// bytes and their string must follow every change and only a change may cost a record.
    /// </summary>
    [Fact]
    public void A_text_kept_as_utf8_reads_back_after_every_change_and_only_a_change_is_saved()
    {
        // Far longer than the "abc" held before it, so the kept bytes need more room; the "xy"
        // after it must then leave none of the 300 behind.
        string longer = new('L', 300);
        (string Step, Action<PreferenceStore> Set, object Reads, bool Saves)[] steps =
        [
            ("bytes for a missing key", s => s.SetString("t", "abc"u8), "abc", true),
            ("the same bytes again", s => s.SetString("t", "abc"u8), "abc", false),
            ("longer bytes than it holds", s => s.SetString("t", Encoding.UTF8.GetBytes(longer)), longer, true),
            ("shorter bytes", s => s.SetString("t", "xy"u8), "xy", true),
            ("bytes of the same length", s => s.SetString("t", "xz"u8), "xz", true),
            ("the same text as a string", s => s.SetString("t", "xz"), "xz", false),
            ("another string", s => s.SetString("t", "zz"), "zz", true),
            ("the string's own bytes", s => s.SetString("t", "zz"u8), "zz", false),
            ("bytes past ASCII", s => s.SetString("t", Encoding.UTF8.GetBytes("é€😀")), "é€😀", true),
            ("an integer over them", s => s.SetInt("t", 4), 4, true),
            ("bytes over the integer", s => s.SetString("t", "q"u8), "q", true),
        ];

        using (var store = Open())
        {
            foreach (var (step, set, reads, saves) in steps)
            {
                int records = Records();
                store.GetString("t"); // a string made for the old value must not outlive it
                set(store);
                store.Flush();

                // Compared as objects, so the type counts too: text kept as UTF-8 must come out of
                // GetValue as a string, and 4 as an int.
                Assert.True(reads.Equals(store.GetValue("t")), $"{step}: reads {store.GetValue("t")}");
                // While the key holds an integer, GetString gives the empty string.
                Assert.Equal(reads as string ?? "", store.GetString("t"));
                Assert.Contains(new KeyValuePair<string, object>("t", reads), store.Entries);
                Assert.True(saves == (Records() == records + 1), $"{step}: {Records() - records} records");
            }
        }

        using var reopened = Open();
        Assert.Equal("q", reopened.GetString("t"));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_and_the_value_stays()
    {
        using var store = Open();
        store.SetString("t", "ok"u8);

        // 0x6F is a plain "o", but 0xC3 opens a two-byte sequence that never ends. The input
        // starts like the stored "ok", so a value overwritten before the check would show below.
        Assert.Throws<ArgumentException>(() => store.SetString("t", [0x6f, 0xC3]));
        Assert.Throws<ArgumentException>(() => store.SetString("t", [0xED, 0xA0, 0x80])); // a lone surrogate's bytes

        Assert.Equal("ok", store.GetString("t"));
    }

    /// <summary>The record a JSON writer with the store's escaping makes, with its checksum.</summary>
    private static string Reference((string Key, object? Value)[] changes)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, Relaxed))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in changes)
            {
                // Anything but an int or a string is written as null, so callers must pass plain
                // strings here, never EncodedText.
                switch (value)
                {
                    case int number:
                        writer.WriteNumber(key, number);
                        break;
                    case string text:
                        writer.WriteString(key, text);
                        break;
                    default:
                        writer.WriteNull(key);
                        break;
                }
            }
            writer.WriteEndObject();
        }

        // The checksum covers the JSON bytes alone, not the space or the newline, and is padded to
        // eight lowercase hex digits.
        return $"{Encoding.UTF8.GetString(buffer.WrittenSpan)} {Crc32.HashToUInt32(buffer.WrittenSpan):x8}\n";
    }

    /// <summary>
    /// A deleted key is left out of the values but still named among the changed keys; that is how
    /// WriteRecord learns to write null for it.
    /// </summary>
    private static string Written((string Key, object? Value)[] changes)
    {
        var values = new SortedList<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            if (value is not null)
            {
                values[key] = value;
            }
        }

        var buffer = new ArrayBufferWriter<byte>();
        PreferenceLog.WriteRecord(buffer, values, [.. changes.Select(change => change.Key)]);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Counts newlines, as every record ends with one and JSON escapes those inside a text. Zeros
    /// after the last record do not count, and a missing file means no records.
    /// </summary>
    private int Records()
    {
        string path = _dir.File(PreferenceStore.LogFileName);
        return File.Exists(path) ? File.ReadAllBytes(path).Count(b => b == (byte)'\n') : 0;
    }

    private PreferenceStore Open() => PreferenceStore.Open(_dir.Path, _log.Add);
}
