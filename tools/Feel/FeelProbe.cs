using System.Numerics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Feel;

/// <summary>How the finger climbs the staggered shaft: winching up hook by hook, or swinging and letting go.</summary>
internal sealed record ClimbStrategy(string Name, float? ReleaseAngle = null, bool RehookAtTop = false, bool HighestHook = false,
    bool WinchUnderHook = false)
{
    /// <summary>Winching: hook the highest peg in reach, reel all the way in, let go (at once, or once the ball hangs
    /// under the hook again) and hook the next.</summary>
    public static readonly ClimbStrategy[] Winches = [new("winch"), new("winch, letting go under the hook", WinchUnderHook: true)];

    public static IEnumerable<ClimbStrategy> Swings()
    {
        foreach (float angle in new[] { 30f, 45f, 60f, 75f, 90f, 105f, 120f })
        {
            foreach (bool atTop in new[] { true, false })
            {
                foreach (bool highest in new[] { false, true })
                {
                    yield return new ClimbStrategy(
                        $"let go at {angle:F0}°, re-hook {(atTop ? "at the top" : "at once")} on the {(highest ? "highest" : "next")} peg",
                        angle, atTop, highest);
                }
            }
        }
    }
}

/// <summary>The measurements behind the feel figures, each on a probe level with the real game.</summary>
internal static class FeelProbe
{
    public const double ClimbSeconds = 40;

    /// <summary>Pegs nearer than this over the ball are not worth a shot.</summary>
    private const float AboveMargin = 3f;

    private const int PressCooldown = 2;

    /// <summary>The highest the ball got in <see cref="ClimbSeconds"/> of the strategy, over its start.</summary>
    public static float Climb(FeelRun run, ClimbStrategy strategy)
    {
        run.Reset(60);
        double end = run.Time + ClimbSeconds;
        float best = 0f;
        int cooldown = 0;
        bool waitForTop = false;
        Vector2? lastHook = null;
        double hookedAt = 0;
        while (run.Time < end)
        {
            var p = run.Body.Position;
            var v = run.Body.Velocity;
            best = MathF.Max(best, p.Y);
            var rope = run.Rope;
            if (!run.Down)
            {
                if (cooldown > 0)
                {
                    cooldown--;
                }
                else if (waitForTop && v.Y > 0f)
                {
                    // Still rising after the release: the strategy re-hooks at the top of the flight.
                }
                else if (PickPeg(p, rope.RopeMaxDistance, strategy.HighestHook || strategy.ReleaseAngle is null, lastHook) is { } peg)
                {
                    waitForTop = false;
                    run.Press(peg);
                }
            }
            else if (rope.State == RopeState.Disconnected)
            {
                run.Lift();
                cooldown = PressCooldown;
            }
            else if (rope.State == RopeState.Connected)
            {
                var hook = new Vector2(rope.Transform.Position.X, rope.Transform.Position.Y);
                if (lastHook != hook)
                {
                    hookedAt = run.Time;
                    lastHook = hook;
                }
                if (ShouldLetGo(strategy, rope, p, v, hook, run.Time - hookedAt))
                {
                    run.Lift();
                    cooldown = PressCooldown;
                    waitForTop = strategy.RehookAtTop;
                }
            }
            run.Frame();
        }
        run.Lift();
        return best;
    }

    /// <summary>
    /// Release moments under one peg: from rest under it, hooked and held for 0.1 s, 0.2 s, … up to
    /// <paramref name="longest"/>, then let go; each gives how far over the peg the flight rose.
    /// </summary>
    public static List<float> ReleaseGains(FeelRun run, float longest = 14f, float every = 0.1f)
    {
        var gains = new List<float>();
        var peg = new Vector2(0f, FeelLevels.OnePegHeight);
        for (float hold = every; hold <= longest + 1e-3f; hold += every)
        {
            run.Reset(30);
            run.Press(peg);
            double timeout = run.Time + 3;
            while (run.Rope.State != RopeState.Connected && run.Time < timeout)
            {
                run.Frame();
            }
            double release = run.Time + hold;
            while (run.Time < release)
            {
                run.Frame();
            }
            run.Lift();
            float apex = run.Body.Position.Y;
            double flightEnd = run.Time + 4;
            while (run.Time < flightEnd)
            {
                run.Frame();
                float y = run.Body.Position.Y;
                apex = MathF.Max(apex, y);
                if (run.Body.Velocity.Y < 0f && y < apex - 0.5f)
                {
                    break;
                }
            }
            gains.Add(apex - FeelLevels.OnePegHeight);
        }
        return gains;
    }

    /// <summary>
    /// The multiplier a straight launch reaches: the ball put at rest 13 under the finish line of a built-in level
    /// (in its launch lift) and given <paramref name="speed"/> straight up, the rope let go.
    /// </summary>
    public static int LaunchMultiplier(FeelRun run, float speed)
    {
        var finish = run.Engine.Scene.FindObjectOfType<FinishLine>()
            ?? throw new InvalidOperationException("The level has no finish line.");
        var start = finish.Transform.Position - new Vector3(0f, 13f, 0f);
        run.Ball.Transform.Position = start;
        run.Body.Velocity = new Vector2(0f, speed);
        double end = run.Time + 20;
        while (StartUp.GameState.Value == GameStateEnum.Game && run.Time < end)
        {
            run.Frame();
        }
        return GlobalSettings.Multiplier.Value;
    }

    private static bool ShouldLetGo(ClimbStrategy strategy, RopeController rope, Vector2 p, Vector2 v, Vector2 hook, double held)
    {
        if (strategy.ReleaseAngle is not { } angle)
        {
            bool under = MathF.Abs(p.X - hook.X) < 1f || held > 15;
            return rope.Length <= rope.RopeMinDistance + 0.01f && (under || !strategy.WinchUnderHook);
        }
        var d = p - hook;
        // The rope's angle from hanging straight down; on the upswing the ball moves away from the bottom.
        float fromBottom = MathF.Atan2(MathF.Abs(d.X), -d.Y) * 180f / MathF.PI;
        bool upswing = v.Y > 0f && MathF.Sign(d.X) == MathF.Sign(v.X);
        return (upswing && fromBottom >= angle) || held > 15;
    }

    private static Vector2? PickPeg(Vector2 ball, float reach, bool highest, Vector2? lastHook)
    {
        Vector2? pick = null;
        foreach (var peg in FeelLevels.PegPositions)
        {
            bool left = lastHook is { } last && Vector2.Distance(last, peg) < 1.5f;
            if (peg.Y < ball.Y + AboveMargin || Vector2.Distance(peg, ball) > reach * 0.97f || (left && !highest))
            {
                continue;
            }
            if (pick is null || (highest ? peg.Y > pick.Value.Y : peg.Y < pick.Value.Y))
            {
                pick = peg;
            }
        }
        return pick;
    }
}
