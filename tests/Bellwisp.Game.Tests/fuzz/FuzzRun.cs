using System.Globalization;
using CsCheck;

namespace Bellwisp.Fuzzing;

/// <summary>
/// How many cases a property runs and the guard that turns a hang into a failure. The test command runs the
/// counts written in the tests; <c>BELLWISP_FUZZ_SCALE=N</c> multiplies them for a long run by hand.
/// </summary>
internal static class FuzzRun
{
    public const string ScaleVariable = "BELLWISP_FUZZ_SCALE";

    /// <summary>A property that has not finished in this long is taken to hang (the test command's run is a few seconds).</summary>
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    /// <summary>Longer than this, a one-line error is no longer one a person reads.</summary>
    public const int MaxMessage = 400;

    public static long Scale
    {
        get
        {
            string? text = Environment.GetEnvironmentVariable(ScaleVariable);
            return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long scale) && scale > 0 ? scale : 1;
        }
    }

    /// <summary>Runs <paramref name="property"/> on <paramref name="cases"/> × scale generated inputs and returns how many ran.</summary>
    public static long Check<T>(Gen<T> gen, Action<T> property, long cases, Func<T, string> print, int threads = -1)
    {
        long count = cases * Scale;
        long ran = 0;
        var run = Task.Run(() => gen.Sample(
            value =>
            {
                property(value);
                Interlocked.Increment(ref ran);
            },
            iter: count, threads: threads, print: print));
        if (!run.Wait(HangLimit * Scale))
        {
            throw new Xunit.Sdk.XunitException($"The property did not finish in {HangLimit * Scale}: a case hangs.");
        }
        run.GetAwaiter().GetResult();
        return Interlocked.Read(ref ran);
    }

    /// <summary>Fails unless <paramref name="message"/> is one short printable line of the <paramref name="shape"/> an error takes.</summary>
    public static void AssertOneClearLine(string message, System.Text.RegularExpressions.Regex shape)
    {
        if (!shape.IsMatch(message) || message.Any(char.IsControl) || message.Length > MaxMessage)
        {
            string shown = message.Length <= MaxMessage ? message : message[..MaxMessage] + "…";
            throw new Xunit.Sdk.XunitException($"Not one clear line ({message.Length} characters): {shown}");
        }
    }

    /// <summary>The start of a case's text for a failure message (a case can be 40 kB of string).</summary>
    public static string Excerpt(byte[] bytes)
    {
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        return text.Length <= 600 ? text : text[..600] + $"… ({bytes.Length} bytes)";
    }
}
