using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Bot;

/// <summary>
/// What the bot sees of a level, read once when it is built: a grid of the places the ball's centre cannot be
/// (solid pieces, grown by the ball's radius) and the places where it dies, the elevators' areas and the exit
/// zone. Turning and loose pieces are marked over everywhere they can sweep, so the grid stays true while they move.
/// </summary>
internal sealed class LevelMap
{
    public const float CellSize = 0.5f;

    private const byte Solid = 1;
    private const byte Deadly = 2;

    private readonly byte[] _cells;
    private readonly int _columns;
    private readonly int _rows;
    private readonly Vector2 _origin;

    private LevelMap(Vector2 min, Vector2 max)
    {
        _origin = min;
        _columns = (int)MathF.Ceiling((max.X - min.X) / CellSize) + 1;
        _rows = (int)MathF.Ceiling((max.Y - min.Y) / CellSize) + 1;
        _cells = new byte[_columns * _rows];
    }

    public List<BotArea> Elevators { get; } = new();

    public BotArea? Exit { get; private set; }

    /// <summary>Points on the pieces the rope can hook (peg centres, box corners and points along box edges), to aim
    /// at: far off, a fixed fan of directions slips past a peg.</summary>
    public List<Vector2> Handles { get; } = new();

    /// <summary>Reads every collider under <paramref name="level"/> except the ball's own.</summary>
    public static LevelMap Read(GameObject level, float ballRadius)
    {
        var colliders = level.GetComponentsInChildren<Collider2D>()
            .Where(c => c.GetComponentInParent<BallController>() is null)
            .ToList();
        var shapes = colliders.Select(Shape).ToList();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var shape in shapes)
        {
            min = Vector2.Min(min, shape.Center - new Vector2(shape.Reach + 4f));
            max = Vector2.Max(max, shape.Center + new Vector2(shape.Reach + 4f));
        }
        var map = new LevelMap(min, max);
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            var shape = shapes[i];
            if (collider.IsTrigger)
            {
                var area = new BotArea(shape.Center - shape.HalfSize, shape.Center + shape.HalfSize);
                if (collider.GetComponent<Elevator>() is not null)
                {
                    map.Elevators.Add(area);
                }
                else if (collider.GetComponent<ExitZone>() is not null)
                {
                    map.Exit = area;
                }
                continue;
            }
            if (collider.GetComponent<DestroyAfterHits>() is not null)
            {
                // The ball breaks blocks on its way; the map leaves them out.
                continue;
            }
            byte kind = collider.GetComponentInParent<KillingObstacle>() is not null ? Deadly : Solid;
            var body = collider.AttachedRigidbody;
            bool moves = body is not null && body.BodyType != RigidbodyType2D.Static;
            map.Mark(moves ? shape.Swept : shape, kind, ballRadius);
            if (body is not null && collider.GameObject.Layer == Layers.Get(RopeController.ObstaclesLayer)
                && body.GetComponent<DisableHook>() is null)
            {
                map.Handles.AddRange(shape.Handles());
            }
        }
        return map;
    }

    /// <summary>Marks a disc as deadly: a place where the ball died.</summary>
    public void MarkDeadly(Vector2 center, float radius, float ballRadius) => Mark(MapShape.Circle(center, radius), Deadly, ballRadius);

    /// <summary>Whether a ball centred here overlaps a solid piece.</summary>
    public bool IsSolid(Vector2 point) => (At(point) & Solid) != 0;

    /// <summary>Whether a ball centred here touches a deadly piece.</summary>
    public bool IsDeadly(Vector2 point) => (At(point) & Deadly) != 0;

    /// <summary>Whether a ball centred here is inside an elevator (its gravity is reversed there).</summary>
    public bool InElevator(Vector2 point, float radius)
    {
        foreach (var area in Elevators)
        {
            if (area.Touches(point, radius))
            {
                return true;
            }
        }
        return false;
    }

    private byte At(Vector2 point)
    {
        int column = (int)MathF.Floor((point.X - _origin.X) / CellSize);
        int row = (int)MathF.Floor((point.Y - _origin.Y) / CellSize);
        if (column < 0 || row < 0 || column >= _columns || row >= _rows)
        {
            return 0;
        }
        return _cells[row * _columns + column];
    }

    private void Mark(MapShape shape, byte kind, float ballRadius)
    {
        float reach = shape.Reach + ballRadius;
        int c0 = Math.Max(0, (int)((shape.Center.X - reach - _origin.X) / CellSize));
        int c1 = Math.Min(_columns - 1, (int)((shape.Center.X + reach - _origin.X) / CellSize) + 1);
        int r0 = Math.Max(0, (int)((shape.Center.Y - reach - _origin.Y) / CellSize));
        int r1 = Math.Min(_rows - 1, (int)((shape.Center.Y + reach - _origin.Y) / CellSize) + 1);
        for (int row = r0; row <= r1; row++)
        {
            for (int column = c0; column <= c1; column++)
            {
                var point = _origin + new Vector2((column + 0.5f) * CellSize, (row + 0.5f) * CellSize);
                if (shape.Distance(point) < ballRadius)
                {
                    _cells[row * _columns + column] |= kind;
                }
            }
        }
    }

    private static MapShape Shape(Collider2D collider)
    {
        var transform = collider.Transform;
        var scale = transform.LossyScale;
        float angle = transform.EulerAngles.Z * MathF.PI / 180f;
        var rotation = Matrix3x2.CreateRotation(angle);
        var position = new Vector2(transform.Position.X, transform.Position.Y);
        var center = position + Vector2.Transform(collider.Offset * new Vector2(scale.X, scale.Y), rotation);
        return collider switch
        {
            CircleCollider2D circle => MapShape.Circle(center, circle.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))),
            BoxCollider2D box => MapShape.Box(center, box.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) / 2f, angle),
            _ => MapShape.Circle(center, 1f),
        };
    }
}
