/*
 * Checks how the preference store replays its log over the snapshot, and how it appends to that
 * log and folds it away. Most tests write the snapshot and a handmade log first, built with
 * Record, Corrupt and Zeros, then open a store and compare values, messages and files. The others
 * let the store write its own log and copy the files while it is still open, or measure them as it
 * runs. The main distinction is between a bad end of the log, which is dropped quietly, and a bad
 * record with good ones after it, which is reported.
 */
using System.IO.Hashing;
using System.Text;
using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

public sealed class PreferenceLogTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    /// <summary>Logs as a crash can leave them, and the value of "a" that opening must find.</summary>
    public static TheoryData<string, string, int> CutShort() => new()
    {
        { "a record cut short", Record("{\"a\":1}") + Record("{\"a\":2}") + "{\"a\":3}", 2 },
        { "a last record that fails its checksum", Record("{\"a\":1}") + Corrupt(Record("{\"a\":2}")), 1 },
        { "only a record cut short", "{\"a\":5} 0b", 0 },
        { "whole records only", Record("{\"a\":1,\"b\":\"x\"}") + Record("{\"a\":4}"), 4 },
        { "whole records and the zeros kept after them", Record("{\"a\":1}") + Record("{\"a\":2}") + Zeros(300), 2 },
        { "a record cut short before the zeros", Record("{\"a\":1}") + "{\"a\":3} 0b" + Zeros(300), 1 },
        { "only zeros", Zeros(300), 0 },
    };

    /// <summary>Logs with a bad record before good ones: that is damage, not a crash.</summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "wrong checksum", Record("{\"a\":1}") + Corrupt(Record("{\"a\":2}")) + Record("{\"a\":3}") },
        { "no checksum", Record("{\"a\":1}") + "{\"a\":2}\n" + Record("{\"a\":3}") },
        { "wrong shape with a good checksum", Record("{\"a\":1}") + Record("[2]") + Record("{\"a\":3}") },
        { "zeros before good records", Record("{\"a\":1}") + Zeros(16) + Record("{\"a\":2}") + Record("{\"a\":3}") + Zeros(300) },
    };

    /// <summary>Whole records (good checksum) with a value of another kind: a hand edit, not a crash.</summary>
    public static TheoryData<string, string, int> OddValues() => new()
    {
        { "a fraction in the middle", Record("{\"a\":1}") + Record("{\"a\":2.5,\"b\":7}") + Record("{\"a\":3}"), 3 },
        { "a fraction in the last record", Record("{\"a\":1}") + Record("{\"a\":1.5,\"b\":7}"), 1 },
        { "true in the last record", Record("{\"a\":1}") + Record("{\"b\":7,\"a\":true}"), 1 },
    };

    /// <summary>
    /// A fraction or a boolean is no value the store can take for "a", so the key keeps what the
    /// other records give it: 3 from the later record in the first case, 1 from the earlier record
    /// in the other two. The 7 for "b" stands in the same record as the odd value and must still
    /// count.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_whole_record_with_an_odd_value_keeps_its_other_values_and_names_the_key_once(string what, string log, int a)
    {
        // The text only names the case in the test output.
        _ = what;
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"a\":0}");
        File.WriteAllText(_dir.File(PreferenceStore.LogFileName), log);

        using (var store = Open())
        {
            Assert.Equal(a, store.GetInt("a"));
            Assert.Equal(7, store.GetInt("b"));
            string line = Assert.Single(_log);
            Assert.Contains("\"a\"", line);
            // The log is set aside whole, including the records whose values were used, so that
            // the odd value can still be looked up.
            string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.corrupt-*.log"));
            Assert.Contains(aside, line);
            Assert.Equal(log, File.ReadAllText(aside));
        }

        // Both stores report to the same list, so it is emptied to show that the second start has
        // nothing left to report.
        _log.Clear();
        using var reopened = Open();
        Assert.Empty(_log);
        Assert.Equal(7, reopened.GetInt("b"));
    }

    /// <summary>
    /// The snapshot says 0, so an expected 0 means that no record was accepted. In the case with 2,
    /// the third record has its JSON but neither checksum nor newline, and therefore does not count
    /// even though its value is readable.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutShort))]
    public void A_log_cut_short_by_a_crash_gives_the_last_whole_record_quietly(string what, string log, int a)
    {
        _ = what;
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"a\":0}");
        File.WriteAllText(_dir.File(PreferenceStore.LogFileName), log);

        using (var store = Open())
        {
            Assert.Equal(a, store.GetInt("a"));
            Assert.Empty(_log);
        }

        // Opening folded the good records into the snapshot and left no record in the log.
        Assert.Equal(0, RecordBytes(_dir.File(PreferenceStore.LogFileName)));
        using var reopened = Open();
        Assert.Equal(a, reopened.GetInt("a"));
    }

    /// <summary>
    /// Replay stops at the first bad record: the result is 1 in all cases, although an intact
    /// record with 3 comes later. Those later records are what sets these logs apart from the ones
    /// in CutShort.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_log_is_kept_aside_and_the_records_before_the_damage_count(string what, string log)
    {
        _ = what;
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"a\":0}");
        File.WriteAllText(_dir.File(PreferenceStore.LogFileName), log);

        using var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        string line = Assert.Single(_log);
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.corrupt-*.log"));
        Assert.Contains(aside, line);
        Assert.Equal(log, File.ReadAllText(aside));
        // Read while the store is still open, so the new snapshot was written by opening and not
        // by closing.
        Assert.Equal("{\"a\":1}", File.ReadAllText(_dir.File(PreferenceStore.FileName)));
    }

    /// <summary>
    /// A null in a record stands for a deletion; keys that the record does not name keep their
    /// snapshot value.
    /// </summary>
    [Fact]
    public void A_deletion_in_the_log_removes_the_key()
    {
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"a\":1,\"b\":2}");
        File.WriteAllText(_dir.File(PreferenceStore.LogFileName), Record("{\"b\":null}"));

        using var store = Open();

        Assert.False(store.HasKey("b"));
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void Flushes_land_in_the_log_and_a_copy_of_the_files_opens_with_them()
    {
        string copy = Path.Combine(_dir.Path, "copy");
        using (var store = Open())
        {
            store.SetInt("a", 1);
            store.SetString("s", "x \"y\"\n");
            store.Flush();
            store.DeleteKey("a");
            store.SetInt("b", 2);
            store.Flush();

            // As a crash would leave them: the store is still open, nothing was folded yet.
            Directory.CreateDirectory(copy);
            foreach (string name in new[] { PreferenceStore.FileName, PreferenceStore.LogFileName })
            {
                File.Copy(_dir.File(name), Path.Combine(copy, name));
            }
        }

        // The snapshot is still empty after two flushes, so the entries below can come only from
        // the log.
        Assert.Equal("{}", File.ReadAllText(Path.Combine(copy, PreferenceStore.FileName)));
        using var fromCopy = PreferenceStore.Open(copy, _log.Add);
        // The string holds quotes and a newline. As a newline also ends a record, the one in the
        // value has to be escaped in the log and restored on reading.
        Assert.Equal([new("b", 2), new("s", "x \"y\"\n")], fromCopy.Entries);
        Assert.Empty(_log);
    }

    [Fact]
    public void The_log_is_folded_into_the_snapshot_once_it_passes_its_limit()
    {
        const long limit = 300;
        using (var store = PreferenceStore.Open(_dir.Path, _log.Add, DiskStoreFiles.Instance, limit))
        {
            for (int i = 1; i <= 100; i++)
            {
                store.SetInt("a", i);
                store.Flush();
                // Checked after each flush, so the flush that would pass the limit has to do the
                // folding itself.
                Assert.InRange(RecordBytes(_dir.File(PreferenceStore.LogFileName)), 0, limit);
            }

            // Cuts the number out of the JSON: the five characters before it and the closing brace
            // go, so {"a":85} gives 85.
            int inSnapshot = int.Parse(File.ReadAllText(_dir.File(PreferenceStore.FileName))[5..^1]);
            // A record here takes 17 to 19 bytes, so 300 bytes hold at most 17 of them. The
            // snapshot can lag by about that many values, and 30 leaves some room.
            Assert.InRange(inSnapshot, 100 - 30, 100);
        }

        Assert.Equal("{\"a\":100}", File.ReadAllText(_dir.File(PreferenceStore.FileName)));
        // Closing cuts the file down to nothing, zeros included, which is why the plain length is
        // compared here and not RecordBytes.
        Assert.Equal(0, new FileInfo(_dir.File(PreferenceStore.LogFileName)).Length);
        Assert.Empty(_log);
    }

    [Fact]
    public void Flushes_write_the_log_in_place_over_zeros_laid_down_ahead_of_them()
    {
        string logPath = _dir.File(PreferenceStore.LogFileName);
        string copy = Path.Combine(_dir.Path, "copy");
        var lengths = new HashSet<long>();
        using (var store = Open())
        {
            for (int i = 1; i <= 200; i++)
            {
                store.SetInt("a", i);
                store.SetString("s", new string('s', i));
                store.Flush();
                // A set keeps each distinct length once, so a single element at the end means the
                // size never changed between flushes. The strings alone bring 20,100 bytes to the
                // flushes (1 + 2 + ... + 200).
                lengths.Add(new FileInfo(logPath).Length);
            }

            Directory.CreateDirectory(copy);
            foreach (string name in new[] { PreferenceStore.FileName, PreferenceStore.LogFileName })
            {
                File.Copy(_dir.File(name), Path.Combine(copy, name));
            }
        }

        // The first flush laid the zeros down; none of the 200 changed the file's size after it.
        Assert.Equal([DiskStoreLog.GrowthBytes], lengths);
        // The copied log still has its zeros after the last record, and opening must read past
        // them without a message.
        using var fromCopy = PreferenceStore.Open(copy, _log.Add);
        Assert.Equal([new("a", 200), new("s", new string('s', 200))], fromCopy.Entries);
        Assert.Empty(_log);
    }

    /// <summary>The log's length without the zeros kept after its records.</summary>
    private static long RecordBytes(string path) => File.ReadAllBytes(path).AsSpan().LastIndexOfAnyExcept((byte)0) + 1;

    /// <summary>
    /// File.WriteAllText writes UTF-8, where each of these characters becomes one zero byte, so
    /// count is also the length in bytes.
    /// </summary>
    private static string Zeros(int count) => new('\0', count);

    /// <summary>
    /// A record is the JSON, a space, the CRC-32 of the JSON's UTF-8 bytes as eight hex digits, and
    /// a newline. {"a":1} thus makes 7 + 1 + 8 + 1 = 17 bytes.
    /// </summary>
    private static string Record(string json) => $"{json} {Crc32.HashToUInt32(Encoding.UTF8.GetBytes(json)):x8}\n";

    /// <summary>Flips the record's first value digit, leaving its checksum as it was.</summary>
    private static string Corrupt(string record)
    {
        // Finds the value only if the key has no digit in it. In {"a":2} the 2 becomes 3, and a 9
        // becomes 8 so that it stays one digit: the JSON remains valid and only the checksum can
        // reveal the change.
        int digit = record.IndexOfAny("0123456789".ToCharArray());
        return record[..digit] + (char)(record[digit] == '9' ? '8' : record[digit] + 1) + record[(digit + 1)..];
    }

    private PreferenceStore Open() => PreferenceStore.Open(_dir.Path, _log.Add);
}
