using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Bot;

/// <summary>
/// The ball's path through one level for --bot-path: its place in the level plane a few times a second of game
/// time over the try being played, which a death throws away (the level is rebuilt), keeping the place the ball
/// died at.
/// </summary>
internal sealed class BotTrack
{
    /// <summary>Game seconds between two points of the path.</summary>
    public const double Interval = 0.125;

    private readonly List<Vector2> _path = new();
    private readonly List<Vector2> _deaths = new();
    private GameObject? _level;
    private Vector2? _last;
    private double _nextSample;

    /// <summary>The last try's path, its first point where the ball started and its last where it was last seen.</summary>
    public IReadOnlyList<Vector2> Path => _path;

    /// <summary>Where the ball was last seen in each try that ended in a death, in order.</summary>
    public IReadOnlyList<Vector2> Deaths => _deaths;

    /// <summary>Call once a frame with the level being played (null between levels) and the game time.</summary>
    public void Follow(GameObject? level, double now)
    {
        if (level == null)
        {
            return;
        }
        if (!ReferenceEquals(level, _level))
        {
            if (_level is not null && _last is { } died)
            {
                _deaths.Add(died);
            }
            _level = level;
            _path.Clear();
            _last = null;
            _nextSample = now;
        }
        if (BallController.Instance is not { } ball)
        {
            return;
        }
        var position = ball.Transform.Position;
        _last = new Vector2(position.X, position.Y);
        if (now >= _nextSample)
        {
            _path.Add(_last.Value);
            _nextSample = now + Interval;
        }
    }

    /// <summary>Ends the path where the ball was last seen, when the last point is older.</summary>
    public void Finish()
    {
        if (_last is { } last && (_path.Count == 0 || _path[^1] != last))
        {
            _path.Add(last);
        }
    }
}
