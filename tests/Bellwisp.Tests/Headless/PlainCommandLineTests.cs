/*
 * Compares two readers of the same command line: PlainCommandLine, which accepts a limited set of
 * arguments and otherwise returns null, and HostCommandLine, the full parser. A table of argument
 * lists says which of them the first should accept, and for those both must produce equal options.
 * The last test gives both the same throwing run and compares exit code and error text.
 */
using System.CommandLine;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Headless;

// The last test swaps the process's stderr.
[Collection(GlobalStateCollection.Name)]
public sealed class PlainCommandLineTests
{
    private const string Machine = """MACHINE={"Gems":0,"Slots":10}""";

    /// <summary>
    /// False does not mean that the arguments are wrong: "--help" and "--bot --seed 7" are valid
    /// and still left to the full parser. Among the accepted rows, "NAME==" has a second equals
    /// sign, so the two readers must agree on where the name ends.
    /// </summary>
    public static TheoryData<bool, string[]> CommandLines => new()
    {
        // read without the full parser?, the command line
        { true, [] },
        { true, ["--data-dir", "run/data", "--screenshot", "run/shot.png"] },
        { true, ["--headless", "--script", "s.json", "--data-dir", "d", "--pref", "LEVEL=5", "--pref", "RATE_US=1", "--pref", Machine] },
        { true, ["--size", "1280x720", "--seed", "3", "--config", "c.json", "--trace", "t.jsonl", "--headless", "--pref", "NAME=="] },
        // help, version and anything the full parser reads in a way of its own
        { false, ["--help"] },
        { false, ["-h"] },
        { false, ["--version"] },
        { false, ["--data-dir=d"] },
        { false, ["--data-dir:d"] },
        { false, ["--headless", "true"] },
        { false, ["--headless", "false", "--script", "s.json"] },
        { false, ["--seed", "-3"] },
        { false, ["--data-dir", "-d"] },
        { false, ["--", "--headless"] },
        { false, ["[diagram]", "--headless"] },
        { false, ["--Headless"] },
        { false, ["--demo"] },
        { false, ["--bot", "--seed", "7"] },
        // mistakes: the full parser has the message
        { false, ["stray"] },
        { false, ["--data-dir"] },
        { false, ["--data-dir", ""] },
        { false, ["--data-dir", "--headless"] },
        { false, ["--data-dir", "a", "--data-dir", "b"] },
        { false, ["--headless", "--headless"] },
        { false, ["--seed", "x"] },
        { false, ["--seed", "99999999999"] },
        { false, ["--size", "540by960"] },
        { false, ["--size", "0x960"] },
        { false, ["--pref", "LEVEL"] },
        { false, ["--pref", "LEVEL=first"] },
        { false, ["--screenshot", "s.png", "--headless"] },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void A_plain_start_reads_as_the_full_command_line_does_and_anything_else_is_left_to_it(bool plain, string[] args)
    {
        HostOptions? read = PlainCommandLine.TryRead(args);

        Assert.Equal(plain, read is not null);
        if (read is not null)
        {
            // The callback is a dummy, since the command line is parsed here but never invoked.
            var full = new HostCommandLine(_ => 0);
            ParseResult result = full.Parse(args);
            // An accepted command line must be free of errors for the full parser too, and must
            // select the root action, not another one such as help or version.
            Assert.Empty(result.Errors);
            Assert.Same(full.Root.Action, result.Action);
            HostOptions expected = full.ToOptions(result);
            // Prefs are compared by content first. The copy then gets the expected Prefs object,
            // so the comparison of the whole options rests on the remaining values and not on how
            // two separate Prefs collections compare.
            Assert.Equal(expected.Prefs, read.Prefs);
            Assert.Equal(expected, read with { Prefs = expected.Prefs });
        }
    }

    [Fact]
    public void A_run_that_throws_ends_as_it_does_under_the_full_command_line()
    {
        static int Throw(HostOptions options) => throw new InvalidOperationException("boom");
        // Console.Error belongs to the whole process; the finally block puts it back even when an
        // assertion fails, or later tests would write into a StringWriter.
        var error = Console.Error;
        try
        {
            var plain = new StringWriter();
            Console.SetError(plain);
            int plainCode = PlainCommandLine.Run(Throw, new HostOptions());
            var full = new StringWriter();
            Console.SetError(full);
            int fullCode = new HostCommandLine(Throw).Invoke([]);

            Assert.Equal((1, 1), (plainCode, fullCode));
            // Only first lines are compared, because what follows them, such as a stack trace,
            // depends on the path of calls. Splitting at \n leaves a \r behind where lines end in
            // \r\n, hence the trim.
            string firstLine = full.ToString().Split('\n')[0];
            Assert.Equal("Unhandled exception: System.InvalidOperationException: boom", firstLine.TrimEnd('\r'));
            Assert.Equal(firstLine, plain.ToString().Split('\n')[0]);
        }
        finally
        {
            Console.SetError(error);
        }
    }
}
