/*
 * Checks what callers of the preference store rely on: typed reads with fallbacks, the order of
 * entries, the Written event, and values that outlive the store. Tests of values in memory use one
 * store from Open; tests of saving close it first and then open a second one on the same directory
 * or read the snapshot file. Each test has its own temporary directory, and messages from the
 * store collect in _log.
 */
using System.Text.Json;
using Bellwisp.Engine.Storage;

namespace Bellwisp.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDataDir _dir = new();
    private readonly List<string> _log = [];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_read_back_and_missing_keys_give_the_fallback()
    {
        using var store = Open();
        store.SetInt("a", 7);
        store.SetString("b", "text");

        Assert.Equal(7, store.GetInt("a"));
        Assert.Equal("text", store.GetString("b"));
        Assert.True(store.HasKey("a"));
        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(-1, store.GetInt("missing", -1));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal("none", store.GetString("missing", "none"));
    }

    /// <summary>
    /// Values are not converted between types: the string "5" does not read as the number 5, nor
    /// the number as text.
    /// </summary>
    [Fact]
    public void A_key_of_the_other_type_gives_the_fallback()
    {
        using var store = Open();
        store.SetInt("number", 5);
        store.SetString("text", "5");

        Assert.Equal("fallback", store.GetString("number", "fallback"));
        Assert.Equal(-3, store.GetInt("text", -3));
    }

    /// <summary>
    /// A key has one value across both types, so after SetString the old number is gone and GetInt
    /// falls back to 9.
    /// </summary>
    [Fact]
    public void Setting_a_key_to_the_other_type_replaces_it()
    {
        using var store = Open();
        store.SetInt("k", 1);
        store.SetString("k", "one");

        Assert.Equal("one", store.GetString("k"));
        Assert.Equal(9, store.GetInt("k", 9));
    }

    [Fact]
    public void Flushed_values_and_deletions_survive_a_reopen()
    {
        // The value is itself JSON, with quotes, backslashes and a non-ASCII letter. All of these
        // must be escaped once more when saved and come back unchanged.
        string machine = "{\"slots\":[{\"gems\":3}],\"note\":\"ä \\\" \\\\ \\n\"}";
        using (var store = Open())
        {
            store.SetInt("LEVEL", 3);
            store.SetInt("NEGATIVE", int.MinValue);
            store.SetString("MACHINE", machine);
            store.SetString("GONE", "x");
            store.Flush();
            // The key was flushed before, so its value is already on disk and the deletion has to
            // be saved over it. Without the first flush the test would pass even if deletions were
            // never written.
            store.DeleteKey("GONE");
            store.Flush();
        }

        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("LEVEL"));
        Assert.Equal(int.MinValue, reopened.GetInt("NEGATIVE"));
        Assert.Equal(machine, reopened.GetString("MACHINE"));
        Assert.False(reopened.HasKey("GONE"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// There is no Flush here, so the value can reach the disk only through Dispose.
    /// </summary>
    [Fact]
    public void Dispose_saves_what_was_not_flushed()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void The_file_is_one_readable_json_object_in_key_order()
    {
        using (var store = Open())
        {
            store.SetString("b", "say \"hi\"");
            store.SetInt("a", 2);
            store.SetInt("B", 1);
            store.Flush();
        }

        // Read after the store is closed, because a flush may leave the values in the log and the
        // snapshot behind.
        string text = File.ReadAllText(_dir.File(PreferenceStore.FileName));
        Assert.Equal("{\"B\":1,\"a\":2,\"b\":\"say \\\"hi\\\"\"}", text);
        using var parsed = JsonDocument.Parse(text);
        Assert.Equal("say \"hi\"", parsed.RootElement.GetProperty("b").GetString());
    }

    /// <summary>
    /// Ordinal order compares character codes, so "B" (66) comes before "a" (97); a culture-aware
    /// order would put "a" first. The deleted "c" must not be listed.
    /// </summary>
    [Fact]
    public void Entries_lists_current_values_in_ordinal_key_order()
    {
        using var store = Open();
        store.SetString("b", "x");
        store.SetInt("a", 1);
        store.SetInt("B", 2);
        store.SetInt("c", 3);
        store.DeleteKey("c");

        Assert.Equal(
            [new("B", 2), new("a", 1), new("b", "x")],
            store.Entries);
    }

    [Fact]
    public void Written_fires_on_every_set_also_of_an_equal_value()
    {
        using var store = Open();
        var written = new List<(string, object?)>();
        // The handler reads the value back by key, which proves that the new value is already in
        // place when the event fires.
        store.Written += key => written.Add((key, store.GetValue(key)));

        store.SetInt("a", 1);
        store.SetInt("a", 1);
        store.SetString("s", "v");
        store.DeleteKey("a");

        // Setting an equal value fires again, while DeleteKey adds no entry.
        Assert.Equal([("a", 1), ("a", 1), ("s", "v")], written);
    }

    [Fact]
    public void Open_creates_a_missing_data_dir()
    {
        // Two levels are missing, so the parent directory has to be created too.
        string nested = Path.Combine(_dir.Path, "x", "y");
        using (var store = PreferenceStore.Open(nested, _log.Add))
        {
            store.SetInt("a", 1);
            store.Flush();
            Assert.Equal(nested, store.DataDir);
        }

        Assert.True(File.Exists(Path.Combine(nested, PreferenceStore.FileName)));
    }

    [Fact]
    public void A_data_dir_that_cannot_be_created_throws_a_store_exception_naming_it()
    {
        // A path below an ordinary file can never become a directory, which makes creation fail
        // without any change to permissions.
        File.WriteAllText(_dir.File("plain-file"), "");
        string impossible = Path.Combine(_dir.File("plain-file"), "data");

        var error = Assert.Throws<StoreException>(() => PreferenceStore.Open(impossible, _log.Add));
        Assert.Contains(impossible, error.Message);
    }

    private PreferenceStore Open() => PreferenceStore.Open(_dir.Path, _log.Add);
}
