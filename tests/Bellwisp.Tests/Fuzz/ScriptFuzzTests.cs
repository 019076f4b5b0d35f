/*
 * Feeds damaged script text to ScriptReader.Parse and allows two outcomes: a script with playable
 * values, or a ScriptException whose message has a fixed one-line shape. The generated tests share
 * ReadOrRefuse, which passes a parsed script to AssertPlayable and checks a refusal against the
 * Clear pattern; an exception of another type escapes and fails the case. The cut-short test and
 * the fixed cases demand a refusal, because their inputs are known to be invalid.
 */
using System.Text;
using System.Text.RegularExpressions;
using Bellwisp.Fuzzing;
using Bellwisp.Scripting;
using CsCheck;
using Xunit.Abstractions;

namespace Bellwisp.Tests.Fuzz;

/// <summary>
/// Scripts broken on purpose are either read into a script the host can play or refused with one line that
/// names the file and the place (line:column, or a path like events[3].touch) and the reason.
/// </summary>
public sealed partial class ScriptFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// The name that messages must begin with. Clear and the expected texts spell it out again, so
    /// they have to change together with it.
    /// </summary>
    private const string Path = "run.json";

    /// <summary>Valid scripts of every kind of event, as tests and bug reports write them.</summary>
    private static readonly string[] Seeds =
    [
        """
        {
          "until": 30.0,
          "events": [
            { "at": 0.0, "ads": { "rewarded": "watched", "interstitial": "shown" } },
            { "at": 1.0, "touch": "down", "x": 540, "y": 900 },
            { "at": 1.2, "touch": "move", "x": 560, "y": 950 },
            { "at": 2.0, "touch": "up" },
            { "at": 3.0, "click": "PlayButton" },
            { "at": 5.0, "clock": 600 }
          ]
        }
        """,
        """
        // Swing twice, then open the shop.
        { "until": 12, "events": [
          { "at": 0.5, "touch": "down", "x": 100, "y": 1800 },
          { "at": 2.5, "touch": "up" },
          { "at": 3, "touch": "down", "x": 980, "y": 1700 },
          { "at": 3.5, "touch": "move", "x": 900, "y": 1650 },
          { "at": 4, "touch": "up" },
          { "at": 6, "click": "ShopButton" },
          { "at": 7, "ads": { "rewarded": "closed" } },
          { "at": 8, "ads": { "interstitial": "unavailable" } },
          { "at": 9, "clock": 86400 }, /* a day later */
        ] }
        """,
        """{ "until": 0.5 }""",
        """{ "until": 600, "events": [ { "at": 600, "clock": 21600 }, { "at": 0, "click": "CloseButton" } ] }""",
    ];

    /// <summary>
    /// Parsed once and kept in the order of Seeds, so one index fits both. Static fields initialise
    /// in textual order, so this has to stay below Seeds and above MutatedScripts.
    /// </summary>
    private static readonly FuzzNode[] SeedTrees = [.. Seeds.Select(FuzzNode.Parse)];

    /// <summary>
    /// Field names come first, then string values. The values mix accepted words with ones such as
    /// "tap", which is no touch kind, so edits can produce plausible but wrong events.
    /// </summary>
    private static readonly JsonMutator Mutator = new(
        ["until", "events", "at", "touch", "x", "y", "click", "ads", "clock", "rewarded", "interstitial"],
        ["down", "move", "up", "tap", "watched", "closed", "unavailable", "shown", "PlayButton", "", "Down"]);

    /// <summary>
    /// Damage comes in two layers: one to six edits on the parsed tree, which alter fields and
    /// values, then edits on the serialized bytes, which can break the JSON syntax or the encoding
    /// itself.
    /// </summary>
    private static readonly Gen<byte[]> MutatedScripts =
        Gen.Select(Gen.Int[0, Seeds.Length - 1], JsonMutator.Edit.Array[1, 6], JsonMutator.ByteEdits,
            (seed, edits, bytes) => JsonMutator.Apply(Mutator.Apply(SeedTrees[seed], edits).ToUtf8(), bytes));

    /// <summary>
    /// Raw bytes mostly fail at the first characters, while text drawn from JSON's own characters
    /// can get further into the parser. Both start at length 0, so empty input is covered.
    /// </summary>
    private static readonly Gen<byte[]> Noise = Gen.OneOf(
        Gen.Byte.Array[0, 300],
        Gen.Char["{}[]\":,0123456789.-eE+ tfnrulasNIy/*\\\n"].Array[0, 300].Select(c => Encoding.UTF8.GetBytes(c)));

    [Fact]
    public void Mutated_scripts_are_read_or_refused_with_one_clear_line()
    {
        long ran = FuzzRun.Check(MutatedScripts, ReadOrRefuse, cases: 5000, print: FuzzRun.Excerpt);

        output.WriteLine($"{ran} mutated scripts, no crash");
    }

    [Fact]
    public void Noise_is_refused_with_one_clear_line()
    {
        long ran = FuzzRun.Check(Noise, ReadOrRefuse, cases: 3000, print: FuzzRun.Excerpt);

        output.WriteLine($"{ran} noise inputs, no crash");
    }

    [Fact]
    public void Every_script_cut_short_at_any_byte_is_refused_with_one_clear_line()
    {
        int cuts = 0;
        foreach (string seed in Seeds)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(seed);
            // A cut at this index still lacks the final brace, so every prefix up to it is
            // incomplete; a longer one would hold the whole script. For the seed { "until": 0.5 }
            // the brace is at index 15, which gives 16 cuts, from length 0 to 15.
            int end = Array.LastIndexOf(bytes, (byte)'}');
            for (int length = 0; length <= end; length++)
            {
                var error = Assert.Throws<ScriptException>(() => ScriptReader.Parse(Path, bytes.AsMemory(0, length)));
                FuzzRun.AssertOneClearLine(error.Message, Clear());
                cuts++;
            }
        }

        output.WriteLine($"{cuts} cuts, each refused");
    }

    /// <summary>
    /// Each row is well-formed JSON with one unusable value. In the second, either jump of 3e9 s
    /// would pass alone, but together they make 6e9 s, over the limit, so the blame falls on
    /// events[1], where the sum crosses it. 1e400 is beyond the range of a double.
    /// </summary>
    [Theory]
    [InlineData("""{ "until": 5, "events": [ { "at": 1, "clock": 1e300 } ] }""", "run.json: events[0].clock: the clock events up to here move the wall clock 1E+300 s, more than a century (3155760000 s)")]
    [InlineData("""{ "until": 5, "events": [ { "at": 1, "clock": 3e9 }, { "at": 2, "clock": 3e9 } ] }""", "run.json: events[1].clock: the clock events up to here move the wall clock 6000000000 s, more than a century (3155760000 s)")]
    [InlineData("""{ "until": 5, "events": [ { "at": 1, "touch": "down", "x": 1e39, "y": 0 } ] }""", "run.json: events[0].x: must be from -1000000 to 1000000 screen pixels, got 1E+39")]
    [InlineData("""{ "until": 5, "events": [ { "at": 1, "touch": "down", "x": 0, "y": -2e6 } ] }""", "run.json: events[0].y: must be from -1000000 to 1000000 screen pixels, got -2000000")]
    [InlineData("""{ "until": 1e400 }""", "run.json: until: the number is too large")]
    [InlineData("""{ "until": 5, " events": [] }""", "run.json: \" events\": unknown field (expected \"until\", \"events\")")]
    [InlineData("""{ "until": 5, "events": [ { "at": 1, "touch": "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx" } ] }""", "run.json: events[0].touch: expected \"down\", \"move\" or \"up\", got \"xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx… (48 characters)\"")]
    public void Values_that_read_but_would_break_the_run_are_refused_at_their_place(string script, string expected)
    {
        var error = Assert.Throws<ScriptException>(() => ScriptReader.Parse(Path, Encoding.UTF8.GetBytes(script)));

        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void A_byte_that_is_not_utf8_is_refused_at_its_line_and_column()
    {
        byte[] script = [.. "{ \"until\": 5,\n  \"events\": [ { \"at\": 1, \"click\": \""u8, 0xC3, 0x28, .. "\" } ] }"u8];

        var error = Assert.Throws<ScriptException>(() => ScriptReader.Parse(Path, script));

        Assert.Equal("run.json:2:36: not valid JSON: the text is not UTF-8 from here (byte 0xC3)", error.Message);
    }

    private static void ReadOrRefuse(byte[] bytes)
    {
        Script script;
        try
        {
            script = ScriptReader.Parse(Path, bytes);
        }
        catch (ScriptException e)
        {
            FuzzRun.AssertOneClearLine(e.Message, Clear());
            return;
        }
        AssertPlayable(script);
    }

    /// <summary>What the player relies on: a real end time, events in order within it, finite touches, a clock that stays on the calendar.</summary>
    private static void AssertPlayable(Script script)
    {
        Assert.True(double.IsFinite(script.Until) && script.Until > 0, $"until {script.Until}");
        double last = 0;
        double clock = 0;
        foreach (var e in script.Events)
        {
            // Equal times are allowed, going back is not. The fourth seed writes its event at 600
            // before the one at 0, so the reader has to return events sorted by time, not in
            // written order.
            Assert.InRange(e.At, last, script.Until);
            last = e.At;
            // Positions are floats, so a coordinate like 1e39, which a double holds, would become
            // infinite here.
            Assert.True(float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y), $"{e.Place}: {e.Position}");
            clock += e.ClockSeconds;
            // The player turns this into a TimeSpan and moves the clock by it.
            _ = TimeSpan.FromSeconds(e.ClockSeconds);
        }
        Assert.InRange(clock, 0, ScriptReader.MaxClockSeconds);
    }

    /// <summary>
    /// After the name and an optional line:column, the message needs two non-empty parts separated
    /// by a colon and a space: the place or problem, then the reason. "run.json: until: the number
    /// is too large" matches with "until" as the first part. The dot does not match a line feed, so
    /// neither part can run over several lines.
    /// </summary>
    [GeneratedRegex(@"^run\.json(:\d+:\d+)?: \S.*: \S.*$")]
    private static partial Regex Clear();
}
