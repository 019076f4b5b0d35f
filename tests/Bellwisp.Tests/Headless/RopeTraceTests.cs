using System.Numerics;
using System.Text.Json;
using Bellwisp.Game;
using Bellwisp.Game.Gameplay;
using Bellwisp.Headless;
using Bellwisp.Tests.Support;

namespace Bellwisp.Tests.Headless;

/// <summary>
/// The trace's "rope" lines, from a scripted headless run on a level made for it: no floor, so the ball
/// falls from its start, and a large peg up and to the right of it (the touch aims through the camera,
/// so the target is large enough for a shot to meet it whatever the camera's exact framing).
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class RopeTraceTests : IDisposable
{
    private const string PegLevel = """
        { "pieces": [
          { "type": "peg", "position": [9, 9], "radius": 4 },
          { "type": "exit", "position": [0, 200], "size": [20, 20] }
        ] }
        """;

    private static readonly Vector2 PegCentre = new(9, 9);
    private const float PegRadius = 4;

    private static readonly DateTimeOffset Start = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly TempDir _dir = new();

    public RopeTraceTests() => GameStatics.ResetForTests();

    public void Dispose()
    {
        GameStatics.ResetForTests();
        _dir.Dispose();
    }

    [Fact]
    public void A_swing_traces_the_shot_the_hook_on_the_peg_and_the_release_with_the_ball_in_motion()
    {
        // Up and to the right, through the peg; let go a second later, while the ball swings under it.
        var (lines, _) = Run(PegLevel, """
            { "until": 1.5, "events": [
              { "at": 0.05, "touch": "down", "x": 1000, "y": 1150 },
              { "at": 1.0, "touch": "up" }
            ] }
            """);

        Assert.Equal(["Shoot", "Connected", "Disconnected"], lines.Select(State));
        var (shot, hooked, released) = (lines[0], lines[1], lines[2]);
        Assert.Equal(0.05, shot.Time(), 3);
        Assert.Equal(1.0, released.Time(), 3);
        Assert.InRange(hooked.Time(), shot.Time() + 0.01, shot.Time() + 0.3);
        Assert.False(shot.TryGetProperty("hook", out _), "only a hooked rope has a hook");
        Assert.False(released.TryGetProperty("hook", out _), "only a hooked rope has a hook");

        // The shot leaves from the ball's start; the ball falls while the tip flies.
        Assert.True(Vector2.Distance(Vector2.Zero, Ball(shot)) < 0.1f, $"shot from {Ball(shot)}");
        Assert.True(Ball(hooked).Y < Ball(shot).Y && Velocity(hooked).Y < Velocity(shot).Y,
            $"the ball fell from {Ball(shot)} to {Ball(hooked)}, speed {Velocity(shot)} to {Velocity(hooked)}");

        var hook = Point(hooked.GetProperty("hook"));
        Assert.Equal(PegRadius, Vector2.Distance(hook, PegCentre), 0.01f);
        Assert.True(hook.X < PegCentre.X && hook.Y < PegCentre.Y, $"the hook {hook} is on the side the ball faces");

        // Let go while swinging: held by the rope (at most its hooked length from the hook, spring aside),
        // carried towards the peg's side, and moving across the rope rather than along it.
        float hookedLength = Vector2.Distance(hook, Ball(hooked));
        var fromHook = Ball(released) - hook;
        var velocity = Velocity(released);
        Assert.True(fromHook.Length() < hookedLength + 0.5f, $"the ball is {fromHook.Length()} from the hook, hooked at {hookedLength}");
        Assert.True(Ball(released).X > 2f, $"the ball swung to {Ball(released)}");
        Assert.True(velocity.Length() > 2f, $"the ball moves at {velocity}");
        float along = MathF.Abs(Vector2.Dot(Vector2.Normalize(fromHook), Vector2.Normalize(velocity)));
        Assert.True(along < 0.5f, $"velocity {velocity} at {fromHook} from the hook is not a swing's");
    }

    [Fact]
    public void A_shot_at_nothing_is_put_away_once_it_has_flown_its_reach()
    {
        // Straight up, where there is nothing to hook.
        var (lines, flight) = Run(PegLevel, """
            { "until": 2.0, "events": [ { "at": 0.05, "touch": "down", "x": 540, "y": 1900 } ] }
            """);

        Assert.Equal(["Shoot", "Disconnected"], lines.Select(State));
        Assert.Equal(flight, lines[1].Time() - lines[0].Time(), 0.017);
        Assert.True(Ball(lines[1]).Y < Ball(lines[0]).Y, "the ball falls meanwhile");
    }

    /// <summary>Plays the level with the script, headless, and returns the rope lines of its trace, with the
    /// game time a shot takes to fly the rope's full reach.</summary>
    private (List<JsonElement> Lines, double Flight) Run(string level, string script)
    {
        string levels = _dir.Combine("levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "Level1.json"), level);
        string trace = _dir.Combine("trace.jsonl");
        var options = new HostOptions
        {
            Headless = true,
            DataDir = _dir.DataDir,
            ScriptPath = _dir.Write("script.json", script),
            TracePath = trace,
            LevelsDir = levels,
        };
        double flight;
        using (var session = new HostSession(options, HeadlessHost.CreateEngine(options, Start)))
        {
            HeadlessHost.RunToEnd(session);
            var rope = BallController.Instance!.Rope!;
            flight = rope.RopeMaxDistance / rope.RopeShootSpeed;
        }
        return ([.. TraceFile.Read(trace).Where(line => line.Event() == "rope")], flight);
    }

    private static string State(JsonElement line) => line.GetProperty("state").GetString()!;

    private static Vector2 Ball(JsonElement line) => Point(line.GetProperty("ball"));

    private static Vector2 Velocity(JsonElement line) => Point(line.GetProperty("velocity"));

    private static Vector2 Point(JsonElement pair)
    {
        Assert.Equal(2, pair.GetArrayLength());
        return new Vector2(pair[0].GetSingle(), pair[1].GetSingle());
    }
}
