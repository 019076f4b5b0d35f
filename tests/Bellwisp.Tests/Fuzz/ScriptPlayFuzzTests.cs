using System.Globalization;
using System.Text;
using Bellwisp.Fuzzing;
using Bellwisp.Game;
using Bellwisp.Headless;
using Bellwisp.Scripting;
using Bellwisp.Tests.Support;
using CsCheck;
using Xunit.Abstractions;

namespace Bellwisp.Tests.Fuzz;

/// <summary>
/// A script the reader accepts can be played to its end: scripts made of every kind of event, with values on
/// the bounds the reader allows (touches a million pixels off screen, clock jumps adding up to a century,
/// clicks on buttons that are or are not there), run headless through the host with the whole game.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class ScriptPlayFuzzTests(ITestOutputHelper output)
{
    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private static readonly string[] Buttons = ["PlayButton", "ShopButton", "SettingsButton", "CloseButton", "Continue", "NoSuchButton"];

    private static readonly Gen<double> Coordinate = Gen.Frequency(
        (6, Gen.Double[0, 1920]),
        (1, Gen.OneOf(Gen.Const(ScriptReader.MaxCoordinate), Gen.Const(-ScriptReader.MaxCoordinate), Gen.Const(0.0))));

    /// <summary>A press, a few moves and a lift: gap before it, how long it is held, where.</summary>
    private static readonly Gen<(double Gap, double Hold, double X, double Y, (double X, double Y)[] Moves)> Stroke =
        Gen.Select(Gen.Double[0, 1], Gen.Double[0, 1.5], Coordinate, Coordinate, Gen.Select(Coordinate, Coordinate).Array[0, 3]);

    /// <summary>A click, an ads answer or a clock jump, and how far it moves the clock.</summary>
    private static readonly Gen<(string Body, double Clock)> Other = Gen.OneOf(
        Gen.Int[0, Buttons.Length - 1].Select(i => ($"\"click\": \"{Buttons[i]}\"", 0.0)),
        Gen.Select(Gen.Int[0, 3], Gen.Int[0, 2], (r, i) => (Ads(r, i), 0.0)),
        Gen.OneOf(Gen.Const(1.0), Gen.Const(600.0), Gen.Const(86400.0), Gen.Const(ScriptReader.MaxClockSeconds / 2))
            .Select(s => ($"\"clock\": {Number(s)}", s)));

    private static readonly Gen<string> Scripts =
        Gen.Select(Gen.Double[0.5, 4], Stroke.Array[0, 4], Gen.Select(Gen.Double[0, 1], Other).Array[0, 6], Write);

    [Fact]
    public void Scripts_at_the_edges_of_what_the_reader_allows_play_to_their_end()
    {
        long ran = FuzzRun.Check(Scripts, Play, cases: 10, print: s => s, threads: 1);

        output.WriteLine($"{ran} scripts played to their end");
    }

    private static void Play(string json)
    {
        GameStatics.ResetForTests();
        using var dir = new TempDir();
        // The reader must take every script made here: they keep to its documented bounds.
        var script = ScriptReader.Parse("run.json", Encoding.UTF8.GetBytes(json));
        var options = new HostOptions { Headless = true, DataDir = dir.DataDir, ScriptPath = dir.Write("run.json", json) };
        try
        {
            using var session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
            session.Engine.ThrowOnCallbackException = true;
            int frames = 0;
            int limit = (int)Math.Ceiling(script.Until / HeadlessHost.FrameSeconds) + 2;
            while (!session.IsFinished)
            {
                Assert.True(++frames <= limit, $"still running after {frames} frames");
                session.Frame(HeadlessHost.FrameSeconds);
            }
            double clock = script.Events.Sum(e => e.ClockSeconds);
            Assert.InRange(session.Engine.WallClock.UtcNow, Start.AddSeconds(clock), Start.AddSeconds(clock + script.Until + 1));
        }
        finally
        {
            GameStatics.ResetForTests();
        }
    }

    /// <summary>Strokes laid end to end from time 0; the other events anywhere up to the end; everything past it dropped.</summary>
    private static string Write(double until, (double Gap, double Hold, double X, double Y, (double X, double Y)[] Moves)[] strokes, (double At, (string Body, double Clock) Event)[] others)
    {
        var events = new List<string>();
        double t = 0;
        foreach (var s in strokes)
        {
            double down = t + s.Gap;
            double up = down + s.Hold;
            if (up > until)
            {
                break;
            }
            events.Add($"{{ \"at\": {Number(down)}, \"touch\": \"down\", \"x\": {Number(s.X)}, \"y\": {Number(s.Y)} }}");
            for (int i = 0; i < s.Moves.Length; i++)
            {
                double at = down + s.Hold * (i + 1) / (s.Moves.Length + 1);
                events.Add($"{{ \"at\": {Number(at)}, \"touch\": \"move\", \"x\": {Number(s.Moves[i].X)}, \"y\": {Number(s.Moves[i].Y)} }}");
            }
            events.Add($"{{ \"at\": {Number(up)}, \"touch\": \"up\" }}");
            t = up;
        }
        // Clock jumps count in time order; the ones that would take the total past a century are left out.
        double clock = 0;
        foreach (var (at, (body, seconds)) in others.OrderBy(o => o.At))
        {
            clock += seconds;
            if (clock > ScriptReader.MaxClockSeconds)
            {
                clock -= seconds;
                continue;
            }
            events.Add($"{{ \"at\": {Number(at * until)}, {body} }}");
        }
        return $"{{ \"until\": {Number(until)}, \"events\": [ {string.Join(", ", events)} ] }}";
    }

    private static string Ads(int rewarded, int interstitial)
    {
        string[] r = ["watched", "closed", "unavailable"];
        string[] i = ["shown", "unavailable"];
        var parts = new List<string>();
        if (rewarded < r.Length)
        {
            parts.Add($"\"rewarded\": \"{r[rewarded]}\"");
        }
        if (interstitial < i.Length || parts.Count == 0)
        {
            parts.Add($"\"interstitial\": \"{i[interstitial % i.Length]}\"");
        }
        return $"\"ads\": {{ {string.Join(", ", parts)} }}";
    }

    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
