using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Bot;

/// <summary>
/// Follows the ball through one level for the level report: the crates the level was built with, and how the
/// height climbed up to the finish line splits between lifts and everything else. A death rebuilds the level
/// and starts the count again, so the figures are those of the try that finished.
/// </summary>
internal sealed class BotClimb
{
    private GameObject? _level;
    private float _finishY;
    private float? _lastY;
    private double _climbed;
    private double _lifted;

    public int Crates { get; private set; }

    /// <summary>The share of the climb made inside lifts, 0 before any climb.</summary>
    public double LiftShare => _climbed > 0 ? _lifted / _climbed : 0;

    /// <summary>The unbroken crates under <paramref name="level"/>: breakable blocks that are not the tower's.</summary>
    public static int CountCrates(GameObject? level) =>
        level == null ? 0 : level!.GetComponentsInChildren<DestroyAfterHits>().Count(block => block.Multiplier == 0);

    /// <summary>Call once a frame with the level being played, or null.</summary>
    public void Follow(GameObject? level)
    {
        if (level == null)
        {
            return;
        }
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            Crates = CountCrates(level);
            var finish = level!.GetComponentInChildren<FinishLine>();
            var exit = level.GetComponentInChildren<ExitZone>();
            // Without a finish line the climb ends where the exit zone begins.
            _finishY = finish is not null ? finish.Transform.Position.Y
                : exit?.GetComponent<BoxCollider2D>() is { } zone
                    ? zone.Transform.Position.Y + (zone.Offset.Y - zone.Size.Y / 2f) * zone.Transform.LossyScale.Y
                    : float.MaxValue;
            _lastY = null;
            _climbed = 0;
            _lifted = 0;
        }
        var body = BallController.Instance?.GetComponent<Rigidbody2D>();
        if (body is null)
        {
            _lastY = null;
            return;
        }
        float y = MathF.Min(body.Position.Y, _finishY);
        if (_lastY is { } last && y > last)
        {
            _climbed += y - last;
            if (body.GravityScale < 0f)
            {
                _lifted += y - last;
            }
        }
        _lastY = y;
    }
}
