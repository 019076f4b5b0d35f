using System.Globalization;
using Bellwisp.Bot;
using Bellwisp.Engine.Input;
using Bellwisp.Game;
using Bellwisp.Game.Core;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Reliability;

/// <summary>
/// A script that finishes a level by touches alone: the bot plays it once in-process and the touches the game saw,
/// frame by frame, are written down at the frames they came in. Replayed on the same start (same level, same
/// seed, same prefs that matter) the level plays out the same, since a headless frame is always 1/60 s.
/// After the touches, the result's video is watched for three times the reward and the next level starts.
/// </summary>
public static class LevelFinishScript
{
    /// <summary>Prefs the recording starts from; a replay must set them too.</summary>
    public static readonly string[] Prefs = ["LEVEL=1", "KEYS=0", "RATE_US=1"];

    public const int Seed = 7;

    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Plays level 1 with the bot and returns the script of its touches and the result's clicks, ending at <paramref name="until"/>.</summary>
    public static string Record(double until = 600)
    {
        using var dir = new TempDir();
        var options = new HostOptions
        {
            Headless = true,
            DataDir = dir.DataDir,
            Seed = Seed,
            Prefs = Prefs.Select(text => PrefSeed.TryParse(text, out var seed, out string error) ? seed : throw new InvalidOperationException(error)).ToArray(),
        };
        GameStatics.ResetForTests();
        var events = new List<string> { """{ "at": 0, "ads": { "rewarded": "watched", "interstitial": "shown" } }""" };
        try
        {
            using var session = new HostSession(options, HeadlessHost.CreateEngine(options, Start));
            var engine = session.Engine;
            var pilot = new BotPilot(engine);
            bool down = false;
            while (StartUp.GameState.Value != GameStateEnum.Result)
            {
                if (engine.Time.UnscaledTime > BotLevelRun.TimeLimit)
                {
                    throw new InvalidOperationException("the bot did not finish level 1");
                }
                bool playing = StartUp.GameState.Value == GameStateEnum.Game && StartUp.Instance?.CurrentRoot != null;
                pilot.BeforeFrame(playing ? StartUp.Instance!.CurrentRoot : null);
                session.WaitForExternalWork();
                session.Frame(HeadlessHost.FrameSeconds);
                // What this frame's input held, at this frame's time: the script player reports it before the same frame.
                string at = engine.Time.UnscaledTime.ToString("R", CultureInfo.InvariantCulture);
                bool held = engine.Input.TouchCount > 0 && engine.Input.GetTouch(0).Phase != TouchPhase.Ended;
                if (held && (!down || engine.Input.GetTouch(0).Phase == TouchPhase.Moved))
                {
                    var position = engine.Input.GetTouch(0).Position;
                    events.Add(string.Create(CultureInfo.InvariantCulture,
                        $$"""{ "at": {{at}}, "touch": "{{(down ? "move" : "down")}}", "x": {{position.X:R}}, "y": {{position.Y:R}} }"""));
                    down = true;
                }
                else if (down && !held)
                {
                    events.Add($$"""{ "at": {{at}}, "touch": "up" }""");
                    down = false;
                }
            }
            double result = engine.Time.UnscaledTime;
            if (down)
            {
                events.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{result:R}}, "touch": "up" }"""));
            }
            // The result's buttons take a moment to come up: a click before is ignored, and the later ones
            // find the screen gone.
            for (int i = 1; i <= 4; i++)
            {
                events.Add(string.Create(CultureInfo.InvariantCulture, $$"""{ "at": {{result + 0.5 * i:R}}, "click": "Continue" }"""));
            }
            return string.Create(CultureInfo.InvariantCulture, $$"""{ "until": {{until}}, "events": [ {{string.Join(",\n", events)}} ] }""");
        }
        finally
        {
            GameStatics.ResetForTests();
        }
    }
}
