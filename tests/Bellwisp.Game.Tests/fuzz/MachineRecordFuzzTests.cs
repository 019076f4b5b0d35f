using System.Text;
using Bellwisp.Fuzzing;
using Bellwisp.Game.Core;
using Bellwisp.Game.Machine;
using Bellwisp.Game.Tests.Core;
using Bellwisp.Game.Tests.Machine;
using CsCheck;
using Xunit.Abstractions;

namespace Bellwisp.Game.Tests.Fuzz;

/// <summary>
/// Whatever "MACHINE" holds, start-up reads a machine that the game can build and the shop can show: the
/// record is taken as it is, repaired, or replaced by the default, with at most one log line; it never throws.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class MachineRecordFuzzTests(ITestOutputHelper output)
{
    private static readonly JsonMutator Mutator = new(
        ["Gems", "GemsChangeTime", "Slots", "Parts", "Unlocked", "Colour", "slots"],
        ["", "1", "x", "null"]);

    /// <summary>Small counts, counts on the bounds, and the ends of the 32-bit range.</summary>
    private static readonly Gen<int> Count = Gen.Frequency(
        (6, Gen.Int[-3, 12]),
        (2, Gen.Int[95, 105]),
        (1, Gen.Int),
        (1, Gen.OneOf(Gen.Const(int.MaxValue), Gen.Const(int.MinValue))));

    private static readonly Gen<MachineData> Records =
        Gen.Select(Count, Gen.Long, Count, Count.List[0, 110], Count.List[0, 12],
            (gems, stamp, slots, parts, unlocked) => new MachineData { Gems = gems, GemsChangeTime = stamp, Slots = slots, Parts = parts, Unlocked = unlocked });

    /// <summary>Records as a save writes them, then with their JSON broken, and sometimes cut or holding half a surrogate pair.</summary>
    private static readonly Gen<string> Texts = Gen.Frequency(
        (3, Records.Select(MachineJson.Write)),
        (5, Gen.Select(Records, JsonEdit(), JsonMutator.ByteEdits, (record, edits, bytes) =>
            Encoding.UTF8.GetString(JsonMutator.Apply(Mutator.Apply(FuzzNode.Parse(MachineJson.Write(record)), edits).ToUtf8(), bytes)))),
        (1, Gen.Select(Records, Gen.Int[0, 1000], (record, at) => Surrogate(MachineJson.Write(record), at))),
        (1, Gen.String));

    [Fact]
    public void Any_machine_text_loads_as_a_machine_within_the_rules_with_at_most_one_clear_line()
    {
        using var game = new SavedGame();
        long ran = FuzzRun.Check(Texts, text => _ = LoadsWithinTheRules(game, text), cases: 1500, print: Print, threads: 1);

        output.WriteLine($"{ran} machine texts, no exception");
    }

    [Fact]
    public void A_machine_loaded_from_any_text_is_built_and_its_shop_shown_without_an_error()
    {
        long ran = FuzzRun.Check(
            Texts,
            text =>
            {
                using var scene = new MachineScene(balls: 2, machine: text);
                var machine = MachineController.Instance!;
                Assert.Equal(GlobalSettings.MachineData.Slots, machine.Slots.Count);
                scene.Show(StartUp.ShowShop);
                scene.Frames(30);
                Assert.Empty(scene.Errors);
            },
            cases: 12,
            print: Print,
            threads: 1);

        output.WriteLine($"{ran} machines built and shown in the shop");
    }

    [Theory]
    [InlineData("""{"Slots":2147483647,"Parts":[0],"Unlocked":[0]}""")] // two billion slots to fill with parts
    [InlineData("""{"Slots":3,"Unlocked":[0]}""")] // slots with no parts on them
    [InlineData("""{"Slots":1,"Parts":[42],"Unlocked":[42]}""")] // a part the game does not have
    [InlineData("""{"Slots":0,"Parts":[],"Unlocked":[0]}""")] // a shop with no slot to show
    [InlineData("{\"Slots\":1,\"Parts\":[0],\"Unlocked\":[0]}\ud800")] // half a surrogate pair
    public void Records_that_once_broke_the_start_load_within_the_rules_and_say_so(string text)
    {
        using var game = new SavedGame();

        Assert.Single(LoadsWithinTheRules(game, text));
    }

    [Fact]
    public void Half_a_surrogate_pair_is_an_unreadable_text_not_an_exception()
    {
        // Whatever text reaches the reader, it must not throw; the JSON reader cannot take a lone surrogate at all.
        Assert.False(MachineJson.TryRead("{\"Slots\":1,\"Parts\":[0]}\ud800", out _, out string error));
        Assert.Contains("not valid Unicode", error, StringComparison.Ordinal);
    }

    /// <summary>Loads <paramref name="text"/> as start-up does, checks the machine and the log, and returns the lines logged.</summary>
    private static List<string> LoadsWithinTheRules(SavedGame game, string text)
    {
        game.Store.SetString(SaveSystem.MachineKey, text);
        game.Log.Clear();

        var machine = SaveSystem.LoadMachine();

        Assert.InRange(machine.Slots, 1, 100);
        Assert.Equal(machine.Slots, machine.Parts.Count);
        Assert.All(machine.Parts, p => Assert.InRange(p, 0, 8));
        Assert.All(machine.Unlocked, p => Assert.InRange(p, 0, 8));
        Assert.True(machine.Gems >= 0);
        Assert.True(game.Log.Count <= 1, string.Join(" | ", game.Log));
        if (game.Log.Count == 1)
        {
            string line = game.Log[0];
            Assert.StartsWith("Saved machine record ", line, StringComparison.Ordinal);
            Assert.Contains("MACHINE_BAD", line, StringComparison.Ordinal);
            Assert.DoesNotContain(line, char.IsControl);
            Assert.True(line.Length <= 600, $"a log line of {line.Length} characters");
            // Earlier set-aside texts are kept too, so this one is under the key the line names.
            var aside = System.Text.RegularExpressions.Regex.Match(line, "\"(MACHINE_BAD(_[0-9]+)?)\"");
            Assert.True(aside.Success, line);
            Assert.Equal(text, game.Store.GetString(aside.Groups[1].Value));
        }
        else
        {
            Assert.Equal(MachineJson.Write(machine), MachineJson.Write(Reread(text)));
        }

        // What was read is within the rules: saved and read again, it comes back the same with nothing to say.
        List<string> logged = [.. game.Log];
        SaveSystem.SaveMachine(machine);
        game.Log.Clear();
        Assert.Equal(MachineJson.Write(machine), MachineJson.Write(SaveSystem.LoadMachine()));
        Assert.Empty(game.Log);
        return logged;
    }

    /// <summary>The text read without the store: a text that needed nothing is the record it says.</summary>
    private static MachineData Reread(string text)
    {
        Assert.True(MachineJson.TryRead(text, out var machine, out string error), error);
        return machine;
    }

    private static Gen<JsonEdit[]> JsonEdit() => JsonMutator.Edit.Array[0, 4];

    private static string Surrogate(string text, int at) => text.Insert(at % (text.Length + 1), at % 2 == 0 ? "\ud800" : "\udc00");

    private static string Print(string text) => text.Length <= 600 ? text : text[..600] + $"… ({text.Length} characters)";
}
