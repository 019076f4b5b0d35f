/*
 * Puts broken or hand-edited bytes in the data dir, opens a PreferenceStore on it and checks what
 * the store then holds, what it logged and which files it set aside. Most tests write the files
 * first and open the store through Open, which sends its log lines to _log. Several then dispose
 * that store and open a second one on the same dir, to show that the repair reached the disk. A
 * store has to be disposed before the next Open, because two cannot hold one dir.
 */
using System.Text;
using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

public sealed class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// MACHINE holds JSON text as a string, hence the double escaping: it reads back as {"gems":2}.
    /// LEVEL is 4 here and 3 in the damaged files that name a number, so reading 4 proves the value
    /// came from the backup.
    /// </summary>
    private const string GoodBackup = "{\"LEVEL\":4,\"MACHINE\":\"{\\\"gems\\\":2}\"}";

    private readonly TempDataDir _dir = new();
    /// <summary>
    /// Filled by the store during Open. xunit makes a new instance for each case, so it starts
    /// empty, and a test that opens twice clears it in between to see the second session's lines
    /// alone.
    /// </summary>
    private readonly List<string> _log = [];

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        // Only the name goes into the case, which keeps it readable in the test list; the test
        // looks the bytes up again by that name.
        foreach (string name in DamagedFiles.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }

        return data;
    }

    /// <summary>
    /// None of these can be read as one whole JSON object: "truncated" stops inside the MACHINE
    /// string, "array" and "string at the top" are valid JSON of the wrong kind, and "trailing
    /// garbage" is a complete object with one brace too many.
    /// </summary>
    private static Dictionary<string, byte[]> DamagedFiles { get; } = new()
    {
        ["truncated"] = Encoding.UTF8.GetBytes("{\"LEVEL\":3,\"MACHINE\":\"{\\\"ge"),
        ["zero-length"] = [],
        ["random bytes"] = RandomBytes(),
        ["array"] = Encoding.UTF8.GetBytes("[1,2,3]"),
        ["string at the top"] = Encoding.UTF8.GetBytes("\"LEVEL\""),
        ["trailing garbage"] = Encoding.UTF8.GetBytes("{\"LEVEL\":3}}"),
    };

    /// <summary>A hand-edited file with one value that is neither an integer nor a string, beside good ones.</summary>
    public static TheoryData<string, bool> OddValues()
    {
        var data = new TheoryData<string, bool>();
        // Each is valid JSON, so the file as a whole still parses. 4294967296 is 2^32, past the
        // range of int, and 1e400 is past that of a double, so a number can fail by size as well
        // as by its fraction.
        foreach (string value in (string[])["1.5", "4294967296", "1e400", "{\"a\":1}", "true", "null", "[1]"])
        {
            data.Add(value, false);
            data.Add(value, true);
        }

        return data;
    }

    /// <summary>
    /// Differs from a damaged file in that the backup must stay unused even when it is there: its
    /// LEVEL of 4 would show up in Entries.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddValues))]
    public void One_odd_value_is_left_out_and_named_and_every_other_value_is_kept(string value, bool withBackup)
    {
        // The odd value stands between two good ones, so MACHINE is kept only if reading goes on
        // after LEVEL.
        byte[] file = Encoding.UTF8.GetBytes($"{{\"MONEY\":5000,\"LEVEL\":{value},\"MACHINE\":\"m\"}}");
        File.WriteAllBytes(_dir.File(PreferenceStore.FileName), file);
        if (withBackup)
        {
            File.WriteAllText(_dir.File(PreferenceStore.BackupFileName), GoodBackup);
        }

        using (var store = Open())
        {
            string line = Assert.Single(_log);
            Assert.Contains("\"LEVEL\"", line);
            Assert.DoesNotContain("MONEY", line);
            // Entries come in key order, not file order: MACHINE before MONEY, though the file has
            // MONEY first.
            Assert.Equal([new("MACHINE", "m"), new("MONEY", 5000)], store.Entries);
            string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.corrupt-*.json"));
            Assert.Contains(aside, line);
            Assert.Equal(file, File.ReadAllBytes(aside));
        }

        // A silent second open shows that the first session saved the store without the odd value;
        // otherwise LEVEL would be reported again.
        _log.Clear();
        using var reopened = Open();
        Assert.Empty(_log);
        Assert.Equal(5000, reopened.GetInt("MONEY"));
    }

    /// <summary>What a text editor writes that the game wrote otherwise: read as the value it means, without a word.</summary>
    [Theory]
    [InlineData("\uFEFF{\"MONEY\":5000}", 5000)]
    [InlineData("{\"MONEY\":5000.0}", 5000)]
    [InlineData("{\"MONEY\":5e3}", 5000)]
    [InlineData("{\"MONEY\":-2147483648.0}", int.MinValue)]
    public void A_byte_order_mark_and_whole_numbers_in_another_form_read(string text, int money)
    {
        File.WriteAllText(_dir.File(PreferenceStore.FileName), text, new UTF8Encoding(false));

        using var store = Open();

        Assert.Empty(_log);
        Assert.Equal(money, store.GetInt("MONEY"));
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_from_the_backup_or_empty(string damage, bool withBackup)
    {
        byte[] damaged = DamagedFiles[damage];
        File.WriteAllBytes(_dir.File(PreferenceStore.FileName), damaged);
        if (withBackup)
        {
            File.WriteAllText(_dir.File(PreferenceStore.BackupFileName), GoodBackup);
        }

        // The block ends the first session before the reopening below, which needs the data dir
        // free.
        using (var store = Open())
        {
            string line = Assert.Single(_log);
            Assert.Contains(_dir.File(PreferenceStore.FileName), line);
            string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.corrupt-*.json"));
            Assert.Contains(aside, line);
            Assert.Equal(damaged, File.ReadAllBytes(aside));

            if (withBackup)
            {
                Assert.Contains("backup", line);
                Assert.Equal(4, store.GetInt("LEVEL"));
                Assert.Equal("{\"gems\":2}", store.GetString("MACHINE"));
            }
            else
            {
                Assert.Empty(store.Entries);
            }
        }

        // A restored store is written back at once, so the next session opens cleanly with the same values.
        _log.Clear();
        using var reopened = Open();
        Assert.Empty(_log);
        // Without a backup LEVEL is missing, and GetInt gives 0 for a missing key.
        Assert.Equal(withBackup ? 4 : 0, reopened.GetInt("LEVEL"));
    }

    [Fact]
    public void The_backup_is_the_file_as_it_was_when_the_last_session_opened()
    {
        using (var first = Open())
        {
            // No Flush here: disposing the store has to save the value, or the second session
            // would have no 1 to back up.
            first.SetInt("LEVEL", 1);
        }

        using (var second = Open())
        {
            second.SetInt("LEVEL", 2);
            second.Flush();
        }

        // Cuts the main file short so that the third open needs the backup. The second session
        // opened on LEVEL 1 and changed it to 2 later, so the backup must give 1.
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"LEVEL\":");

        using var third = Open();
        Assert.Equal(1, third.GetInt("LEVEL"));
        Assert.Contains("backup", Assert.Single(_log));
    }

    [Fact]
    public void When_the_backup_is_damaged_too_both_are_kept_aside_and_the_store_starts_empty()
    {
        byte[] main = RandomBytes();
        byte[] backup = Encoding.UTF8.GetBytes("{\"LEVEL\":");
        File.WriteAllBytes(_dir.File(PreferenceStore.FileName), main);
        File.WriteAllBytes(_dir.File(PreferenceStore.BackupFileName), backup);

        using var store = Open();

        // One line covers both files, which are told apart by extension: the main file goes to
        // .json and the backup to .bak.
        Assert.Single(_log);
        Assert.Empty(store.Entries);
        Assert.Equal(main, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Path, "prefs.corrupt-*.json"))));
        Assert.Equal(backup, File.ReadAllBytes(Assert.Single(Directory.GetFiles(_dir.Path, "prefs.corrupt-*.bak"))));
    }

    [Fact]
    public void The_log_written_on_top_of_a_damaged_file_is_kept_aside_with_it()
    {
        // Shaped like a log record: JSON, a space, eight hex digits and a newline. Its 9 differs
        // from the backup's 4, so the LEVEL read below shows that the log was not laid over the
        // backup.
        string log = "{\"LEVEL\":9} 00000000\n";
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"LEVEL\"");
        File.WriteAllText(_dir.File(PreferenceStore.LogFileName), log);
        File.WriteAllText(_dir.File(PreferenceStore.BackupFileName), GoodBackup);

        using var store = Open();

        Assert.Equal(4, store.GetInt("LEVEL"));
        string line = Assert.Single(_log);
        string aside = Assert.Single(Directory.GetFiles(_dir.Path, "prefs.corrupt-*.log"));
        Assert.Contains(aside, line);
        Assert.Equal(log, File.ReadAllText(aside));
    }

    [Fact]
    public void A_temp_file_left_by_an_interrupted_flush_is_ignored_and_removed()
    {
        File.WriteAllText(_dir.File(PreferenceStore.FileName), "{\"LEVEL\":5}");
        // The 6 differs from the main file's 5, so reading 5 shows which of the two was used.
        File.WriteAllText(_dir.File(PreferenceStore.FileName + ".tmp"), "{\"LEVEL\":6,\"MA");

        using var store = Open();

        Assert.Equal(5, store.GetInt("LEVEL"));
        Assert.Empty(_log);
        Assert.False(File.Exists(_dir.File(PreferenceStore.FileName + ".tmp")));
    }

    /// <summary>
    /// The fixed seed gives the same 64 bytes on every call, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes()
    {
        var bytes = new byte[64];
        new Random(20240611).NextBytes(bytes);
        return bytes;
    }

    private PreferenceStore Open() => PreferenceStore.Open(_dir.Path, _log.Add);
}
