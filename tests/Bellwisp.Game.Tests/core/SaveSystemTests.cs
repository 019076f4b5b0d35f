/*
 * Checks how the game's records go to and from the preference store: player values and the sound
 * setting as integers under their own keys, the machine as one JSON text under MACHINE. SavedGame
 * gives each test a real store, hands it to GlobalSettings and records store writes and log lines,
 * which the tests compare exactly. Loading repairs bad values and logs them, and a bad machine
 * text is also copied to a MACHINE_BAD key. RestartAfterKill reopens a copy of the files on disk,
 * so what is read afterwards was saved without an orderly close; it also empties the recorded
 * writes and log.
 */
using System.Buffers;
using System.Text;
using Bellwisp.Game.Core;

namespace Bellwisp.Game.Tests.Core;

[Collection(GlobalStateCollection.Name)]
public sealed class SaveSystemTests : IDisposable
{
    /// <summary>
    /// A new machine has one slot with part 0 on it, and part 0 unlocked. The two members left out
    /// read as zero.
    /// </summary>
    private const string Default = """{"Slots":1,"Parts":[0],"Unlocked":[0]}""";

    /// <summary>
    /// Created anew for each test case, since xUnit makes a new instance each time; its constructor
    /// resets the static state and opens an empty store.
    /// </summary>
    private readonly SavedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void An_empty_store_loads_as_a_fresh_installation_and_writes_nothing()
    {
        // Loading only fills memory. The defaults must not be written back, or the write list
        // below would not be empty.
        GlobalSettings.LoadRecords();

        Assert.Equal(new PlayerData { Level = 1 }, GlobalSettings.PlayerData);
        // A missing SOUND key means on, although a stored 0 means off.
        Assert.True(GlobalSettings.GameSettings.Sound);
        var machine = GlobalSettings.MachineData;
        Assert.Equal((0, 0L, 1), (machine.Gems, machine.GemsChangeTime, machine.Slots));
        Assert.Equal([0], machine.Parts);
        Assert.Equal([0], machine.Unlocked);
        Assert.Empty(_game.Writes);
        Assert.Empty(_game.Log);
    }

    [Fact]
    public void The_default_machine_is_the_38_character_text_and_saves_back_with_all_five_members()
    {
        Assert.Equal(Default, MachineJson.DefaultText);
        Assert.Equal(38, MachineJson.DefaultText.Length);

        // Loads the default from the empty store and saves it. The saved text is longer than the
        // default because zero members are written out too.
        SaveSystem.SaveMachine(SaveSystem.LoadMachine());

        Assert.Equal(
            """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[0]}""",
            _game.Store.GetString("MACHINE"));
    }

    /// <summary>
    /// The rows 2 and -1 rule out a plain "not zero" test.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Sound_is_on_exactly_when_the_stored_integer_is_1(int stored, bool sound)
    {
        _game.Store.SetInt("SOUND", stored);

        Assert.Equal(sound, SaveSystem.LoadGameSettings().Sound);
    }

    [Theory]
    [InlineData(false, 0, 0f)]
    [InlineData(true, 1, 1f)]
    public void SetSound_sets_the_listener_volume_and_saves_the_setting(bool on, int stored, float volume)
    {
        // Setting and volume both start at the opposite of the expected result, so a call that
        // changes nothing fails.
        GlobalSettings.GameSettings.Sound = !on;
        _game.Audio.ListenerVolume = 1f - volume;

        GlobalSettings.SetSound(on);

        Assert.Equal(volume, _game.Audio.ListenerVolume);
        Assert.Equal(on, GlobalSettings.GameSettings.Sound);
        Assert.Equal([("SOUND", (object)stored)], _game.Writes);
        // The restart resets the static state and clears the writes, so the value read next comes
        // from the files.
        _game.RestartAfterKill();
        Assert.Equal(on, SaveSystem.LoadGameSettings().Sound);
    }

    [Fact]
    public void The_player_record_is_written_key_by_key_in_the_saved_order()
    {
        SaveSystem.SavePlayer(new PlayerData { Level = 7, Money = 1200, Gems = 35, Keys = 2, Balls = 4, Chests = 9 });

        // The comparison includes the order, so a save that moves, skips or repeats a key fails.
        Assert.Equal(
            [("LEVEL", (object)7), ("MONEY", 1200), ("GEMS", 35), ("KEYS", 2), ("BALLS", 4), ("CHESTS", 9)],
            _game.Writes);
    }

    /// <summary>
    /// Pairs of exact saved text and record. Each row already keeps the rules that loading
    /// enforces, so none may be repaired: 100 slots and part number 8 are the highest values kept,
    /// and there is one part per slot. The second row sets no Unlocked list, which must still be
    /// written as an empty array.
    /// </summary>
    public static TheoryData<string, MachineData> SavedMachines => new()
    {
        {
            """{"Gems":12,"GemsChangeTime":1767225600,"Slots":3,"Parts":[2,0,5],"Unlocked":[0,2,5]}""",
            new MachineData { Gems = 12, GemsChangeTime = 1767225600, Slots = 3, Parts = [2, 0, 5], Unlocked = [0, 2, 5] }
        },
        {
            // Time stamps use the whole 64-bit range.
            """{"Gems":0,"GemsChangeTime":9223372036854775807,"Slots":1,"Parts":[0],"Unlocked":[]}""",
            new MachineData { GemsChangeTime = long.MaxValue, Slots = 1, Parts = [0] }
        },
        {
            """{"Gems":2147483647,"GemsChangeTime":-9223372036854775808,"Slots":100,"Parts":[8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8,8],"Unlocked":[8]}""",
            new MachineData { Gems = int.MaxValue, GemsChangeTime = long.MinValue, Slots = 100, Parts = [.. Enumerable.Repeat(8, 100)], Unlocked = [8] }
        },
    };

    /// <summary>
    /// The smallest int takes 11 characters and the smallest long 20, the longest each type can
    /// print. Writing does not repair, so the negative values come out as they are; the rules are
    /// applied on loading.
    /// </summary>
    [Fact]
    public void A_machine_text_of_every_number_at_its_longest_is_written_whole_into_any_buffer()
    {
        var machine = new MachineData
        {
            Gems = int.MinValue, GemsChangeTime = long.MinValue, Slots = int.MinValue,
            Parts = [int.MinValue, int.MinValue, int.MinValue], Unlocked = [int.MinValue],
        };
        const string text = """{"Gems":-2147483648,"GemsChangeTime":-9223372036854775808,"Slots":-2147483648,"Parts":[-2147483648,-2147483648,-2147483648],"Unlocked":[-2147483648]}""";
        // The small starting capacity makes the buffer grow, and the text already in it shows that
        // Write appends instead of starting over.
        var bytes = new ArrayBufferWriter<byte>(1);
        bytes.Write("before"u8);

        MachineJson.Write(machine, bytes);

        Assert.Equal("before" + text, Encoding.UTF8.GetString(bytes.WrittenSpan));
        Assert.Equal(text, MachineJson.Write(machine));
    }

    [Theory]
    [MemberData(nameof(SavedMachines))]
    public void A_machine_is_saved_as_compact_json_in_member_order_and_reads_back_the_same(string text, MachineData machine)
    {
        SaveSystem.SaveMachine(machine);

        Assert.Equal([("MACHINE", (object)text)], _game.Writes);
        var read = SaveSystem.LoadMachine();
        // Lists compare by reference, so the two records are compared through their texts, which
        // show the list contents.
        Assert.Equal(MachineJson.Write(machine), MachineJson.Write(read));
        Assert.Empty(_game.Log);
    }

    /// <summary>
    /// A null Gems counts as absent, and the unknown Colour is dropped on resaving. Neither is a
    /// fault: nothing is logged or set aside, because the slots and parts that remain are valid.
    /// </summary>
    [Theory]
    [InlineData("""{"Slots":2,"Parts":[0,0]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":2,"Parts":[0,0],"Unlocked":[]}""")]
    [InlineData("""{"Slots":1,"Parts":[0],"Gems":null}""", """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[]}""")]
    [InlineData(
        """ { "Unlocked" : [1], "Slots":1, "Colour":"red", "Parts":[1], "GemsChangeTime":7, "Gems":2 } """,
        """{"Gems":2,"GemsChangeTime":7,"Slots":1,"Parts":[1],"Unlocked":[1]}""")]
    public void Absent_members_read_as_zero_and_empty_and_any_order_or_spacing_reads(string stored, string resaved)
    {
        _game.Store.SetString("MACHINE", stored);

        SaveSystem.SaveMachine(SaveSystem.LoadMachine());

        Assert.Equal(resaved, _game.Store.GetString("MACHINE"));
        Assert.Empty(_game.Log);
        Assert.False(_game.Store.HasKey("MACHINE_BAD"));
    }

    /// <summary>
    /// These texts fail as a whole: empty, not JSON, cut off, with a trailing comma, with an array
    /// at the root, or with two values in a row. Nothing is salvaged from them, unlike a
    /// well-formed object with single bad values.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"Slots":1,"Parts":[0]""")]
    [InlineData("""{"Slots":1,}""")]
    [InlineData("""[{"Slots":1}]""")]
    [InlineData("""{"Slots":1} {"Slots":2}""")]
    public void An_unreadable_machine_counts_as_missing_and_its_text_is_kept_aside(string stored)
    {
        _game.Store.SetString("MACHINE", stored);
        // The SetString above was recorded as a write too; clearing leaves only what loading
        // writes.
        _game.Writes.Clear();

        GlobalSettings.LoadRecords();

        Assert.Equal(Default, Compact(GlobalSettings.MachineData));
        Assert.Equal(stored, _game.Store.GetString("MACHINE_BAD"));
        Assert.Equal([("MACHINE_BAD", (object)stored)], _game.Writes);
        Assert.Contains("MACHINE_BAD", Assert.Single(_game.Log), StringComparison.Ordinal);

        // The bad text survives a restart, and reading it again neither rewrites it nor logs twice.
        _game.RestartAfterKill();
        // MACHINE still holds the bad text, so it is met again. The restart emptied both lists:
        // the one log line dates from after it, and the empty write list shows that a text already
        // kept is not stored a second time.
        SaveSystem.LoadMachine();
        Assert.Equal(stored, _game.Store.GetString("MACHINE_BAD"));
        Assert.Empty(_game.Writes);
        Assert.Single(_game.Log);
    }

    [Fact]
    public void A_machine_key_holding_an_integer_counts_as_unreadable_and_is_kept_aside_as_its_digits()
    {
        // The key exists but holds the wrong type, so the number is kept as the text "17" and the
        // log has to mention the integer.
        _game.Store.SetInt("MACHINE", 17);

        var machine = SaveSystem.LoadMachine();

        Assert.Equal(Default, Compact(machine));
        Assert.Equal("17", _game.Store.GetString("MACHINE_BAD"));
        Assert.Contains("integer", Assert.Single(_game.Log), StringComparison.Ordinal);
    }

    /// <summary>
    /// Negative gems become 0. Slots are brought into 1 to 100, and Parts is cut or filled with 0
    /// to that length, so three slots with [4] give [4,0,0]. A part outside 0 to 8 becomes 0, which
    /// keeps the other parts in their slots, while a bad Unlocked entry is simply removed:
    /// [0,9,8,12] gives [0,8]. An absent Unlocked stays empty.
    /// </summary>
    [Theory]
    [InlineData("""{"Gems":-3,"Slots":1,"Parts":[0],"Unlocked":[0]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[0]}""")]
    [InlineData("""{"Slots":-1,"Parts":[],"Unlocked":[0]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[0]}""")]
    // Absent members read as zero and empty, and then need the same repairs: a machine has its first slot and a part on it.
    [InlineData("""{}""", """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[]}""")]
    [InlineData("""{"Slots":2}""", """{"Gems":0,"GemsChangeTime":0,"Slots":2,"Parts":[0,0],"Unlocked":[]}""")]
    [InlineData("""{"Slots":null,"Parts":null,"Gems":4}""", """{"Gems":4,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[]}""")]
    [InlineData("""{"Slots":2147483647,"Parts":[3]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":100,"Parts":[3,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],"Unlocked":[]}""")]
    [InlineData("""{"Slots":2,"Parts":[9,2147483647],"Unlocked":[0,9,8,12]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":2,"Parts":[0,0],"Unlocked":[0,8]}""")]
    [InlineData("""{"Slots":3,"Parts":[4],"Unlocked":[0,4]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":3,"Parts":[4,0,0],"Unlocked":[0,4]}""")]
    [InlineData("""{"Slots":1,"Parts":[4,2],"Unlocked":[4,2]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[4],"Unlocked":[4,2]}""")]
    [InlineData("""{"Slots":2,"Parts":[-1,3],"Unlocked":[0,-2,3]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":2,"Parts":[0,3],"Unlocked":[0,3]}""")]
    // One value of the wrong kind or out of range costs only that value: the rest of the record is kept.
    [InlineData("""{"Gems":1.0,"GemsChangeTime":5,"Slots":5,"Parts":[1,2,3,4,5],"Unlocked":[0,1,2,3,4,5]}""", """{"Gems":1,"GemsChangeTime":5,"Slots":5,"Parts":[1,2,3,4,5],"Unlocked":[0,1,2,3,4,5]}""")]
    [InlineData("""{"Gems":true,"Slots":5,"Parts":[1,2,3,4,5],"Unlocked":[0,1]}""", """{"Gems":0,"GemsChangeTime":0,"Slots":5,"Parts":[1,2,3,4,5],"Unlocked":[0,1]}""")]
    [InlineData("""{"Gems":3000000000,"Slots":2,"Parts":[1,1],"Unlocked":[0,1]}""", """{"Gems":2147483647,"GemsChangeTime":0,"Slots":2,"Parts":[1,1],"Unlocked":[0,1]}""")]
    [InlineData("""{"Gems":4,"Slots":3,"Parts":[1,"a",2],"Unlocked":[0,1,1.5,2]}""", """{"Gems":4,"GemsChangeTime":0,"Slots":3,"Parts":[1,0,2],"Unlocked":[0,1,2]}""")]
    [InlineData("""{"Slots":"1"}""", """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[]}""")]
    [InlineData("""{"Slots":1.5}""", """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[]}""")]
    [InlineData("""{"Unlocked":7}""", """{"Gems":0,"GemsChangeTime":0,"Slots":1,"Parts":[0],"Unlocked":[]}""")]
    public void A_machine_that_breaks_the_rules_is_repaired_logged_and_its_text_kept_aside(string stored, string repaired)
    {
        _game.Store.SetString("MACHINE", stored);

        var machine = SaveSystem.LoadMachine();

        // Numbers are treated by value: 1.0 reads as 1 and 3000000000 stops at the int maximum,
        // but 1.5, true or a string reads as 0, or is dropped from Unlocked. Slots that read as 0
        // are then raised to 1.
        Assert.Equal(repaired, MachineJson.Write(machine));
        Assert.Equal(stored, _game.Store.GetString("MACHINE_BAD"));
        // One line per load, even when several values were repaired, as with Slots 2 and Parts
        // [9,2147483647].
        Assert.Single(_game.Log);
    }

    [Fact]
    public void Each_set_aside_machine_text_is_kept_not_only_the_last()
    {
        string[] bad = ["not json", """{"Slots":-1}""", "[]"];
        foreach (string text in bad)
        {
            _game.Store.SetString("MACHINE", text);
            // Saving replaces the bad text under MACHINE with the repaired one, so the set-aside
            // copy is the only one left. Each different text therefore needs its own key, with
            // numbering that starts at _2.
            SaveSystem.SaveMachine(SaveSystem.LoadMachine());
        }

        Assert.Equal(bad, new[] { "MACHINE_BAD", "MACHINE_BAD_2", "MACHINE_BAD_3" }.Select(key => _game.Store.GetString(key)));
        Assert.Equal(3, _game.Log.Count);
    }

    /// <summary>
    /// The lowest level is 1, while money and chests may go down to 0.
    /// </summary>
    [Theory]
    [InlineData("LEVEL", 0, 1)]
    [InlineData("LEVEL", -4, 1)]
    [InlineData("MONEY", -5, 0)]
    [InlineData("CHESTS", int.MinValue, 0)]
    public void A_player_value_no_save_writes_is_clamped_and_logged(string key, int stored, int loaded)
    {
        _game.Store.SetInt(key, stored);
        // Drops the write made by the setup, so the last assertion can show that loading does not
        // store the clamped value.
        _game.Writes.Clear();

        var player = SaveSystem.LoadPlayer();

        int value = key switch
        {
            "LEVEL" => player.Level,
            "MONEY" => player.Money,
            _ => player.Chests,
        };
        Assert.Equal(loaded, value);
        Assert.Contains(key, Assert.Single(_game.Log), StringComparison.Ordinal);
        Assert.Empty(_game.Writes);
    }

    [Theory]
    [InlineData("player", "CHESTS", 5)]
    [InlineData("settings", "SOUND", 0)]
    [InlineData("machine", "MACHINE", """{"Gems":3,"GemsChangeTime":0,"Slots":1,"Parts":[2],"Unlocked":[2]}""")]
    public void Each_save_is_on_disk_at_once(string record, string key, object value)
    {
        switch (record)
        {
            case "player":
                SaveSystem.SavePlayer(new PlayerData { Level = 1, Chests = 5 });
                break;
            case "settings":
                SaveSystem.SaveGameSettings(new GameSettings { Sound = false });
                break;
            default:
                SaveSystem.SaveMachine(new MachineData { Gems = 3, Slots = 1, Parts = [2], Unlocked = [2] });
                break;
        }

        _game.RestartAfterKill();

        // The fallback -1 matches neither expected integer, so a lost key fails the test. With a
        // fallback of 0 a missing SOUND would pass.
        Assert.Equal(value, value is int ? _game.Store.GetInt(key, -1) : _game.Store.GetString(key));
    }

    [Fact]
    public void Every_record_survives_a_kill_and_a_new_start()
    {
        GlobalSettings.PlayerData = new PlayerData { Level = 12, Money = 340, Gems = 6, Keys = 1, Balls = 3, Chests = 2 };
        GlobalSettings.MachineData = new MachineData { Gems = 9, GemsChangeTime = 1767225600, Slots = 2, Parts = [0, 3], Unlocked = [0, 3] };
        SaveSystem.SavePlayer(GlobalSettings.PlayerData);
        // SetSound saves by itself, whereas the player and machine records set above reach the
        // disk only through a Save call.
        GlobalSettings.SetSound(false);

        // The record's lists are shared with its copies: a change in place is what the next save writes.
        var copy = GlobalSettings.MachineData;
        GlobalSettings.MachineData.Parts[1] = 4;
        GlobalSettings.MachineData.Unlocked.Add(4);
        SaveSystem.SaveMachine(copy);

        _game.RestartAfterKill();
        GlobalSettings.LoadRecords();

        Assert.Equal(new PlayerData { Level = 12, Money = 340, Gems = 6, Keys = 1, Balls = 3, Chests = 2 }, GlobalSettings.PlayerData);
        Assert.False(GlobalSettings.GameSettings.Sound);
        Assert.Equal(
            """{"Gems":9,"GemsChangeTime":1767225600,"Slots":2,"Parts":[0,4],"Unlocked":[0,3,4]}""",
            Compact(GlobalSettings.MachineData));
        Assert.Empty(_game.Log);
    }

    [Fact]
    public void Saving_before_start_up_handed_over_a_store_fails_loudly()
    {
        // The fixture has already handed over its store; this reset takes it away again. The
        // message must name Initialize, the call that supplies one.
        GlobalSettings.ResetForTests();

        var error = Assert.Throws<InvalidOperationException>(() => SaveSystem.SavePlayer(new PlayerData { Level = 2 }));
        Assert.Contains("Initialize", error.Message, StringComparison.Ordinal);
    }

    // The default text leaves out the two zero members; compare records through it where that matters.
    private static string Compact(MachineData machine) =>
        MachineJson.Write(machine).Replace("\"Gems\":0,\"GemsChangeTime\":0,", "", StringComparison.Ordinal);
}
