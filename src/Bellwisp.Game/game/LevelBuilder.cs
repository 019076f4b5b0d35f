using System.Globalization;
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Gameplay;

/// <summary>
/// Turns level files into level templates: every piece is a piece template of <see cref="LevelPieceTemplates"/>
/// placed, turned and sized as its file says, and the whole level stands on a backdrop in the level's background
/// colour. Level N is registered under the path the level loader asks for.
/// </summary>
public sealed class LevelBuilder
{
    /// <summary>How far the backdrop reaches beyond the level's pieces, in level units.</summary>
    public const float BackdropMargin = 60f;

    /// <summary>Depth of the backdrop behind the level plane, beyond the tumbling cubes.</summary>
    public const float BackdropDepth = 14f;

    private readonly LevelPieceTemplates _pieces;
    private readonly Material _background;

    // The areas as their templates build them; a level's sizes stretch them from these.
    private readonly Vector2 _spikesSize;
    private readonly Vector2 _elevatorSize;

    /// <param name="background">Shared by the level's background pieces; the backdrop takes it.</param>
    public LevelBuilder(LevelPieceTemplates pieces, Material background)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        ArgumentNullException.ThrowIfNull(background);
        _pieces = pieces;
        _background = background;
        _spikesSize = NativeSize(pieces.Spikes.Build());
        _elevatorSize = NativeSize(pieces.Elevator.Build());
    }

    /// <summary>The level root: a "Level" object whose loader builds the player's level and <paramref name="player"/>.</summary>
    public static Template Root(Template player, int levelCount)
    {
        ArgumentNullException.ThrowIfNull(player);
        return new Template("Level", () =>
        {
            var go = new GameObject("Level");
            var loader = go.AddComponent<LevelLoader>();
            loader.Player = player;
            loader.LevelCount = levelCount;
            return go;
        });
    }

    /// <summary>Registers level N of <paramref name="levels"/> at <see cref="LevelLoader.PathOf"/>(N), for every N.</summary>
    public void Register(TemplateRegistry templates, LevelSet levels)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(levels);
        for (int number = 1; number <= levels.Count; number++)
        {
            var level = levels[number];
            string path = LevelLoader.PathOf(number);
            string name = "Level" + number.ToString(CultureInfo.InvariantCulture);
            templates.Register(path, new Template(path, () => Build(name, level)));
        }
    }

    /// <summary>A detached tree of the level's backdrop and then its pieces, in file order, under one object at the origin.</summary>
    public GameObject Build(string name, LevelFile level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var root = new GameObject(name);
        // First, so that it is drawn first and the see-through pieces (the lifts' glow) blend over it.
        Backdrop(level).Transform.SetParent(root.Transform, worldPositionStays: false);
        foreach (var piece in level.Pieces)
        {
            var go = BuildPiece(piece);
            go.Name = $"{go.Name} {piece.Index}";
            go.Transform.SetParent(root.Transform, worldPositionStays: false);
        }
        return root;
    }

    /// <summary>A detached piece as a level builds it: placed, turned and sized as <paramref name="piece"/> says
    /// (the level editor builds its pieces one by one with it).</summary>
    public GameObject BuildPiece(LevelPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var go = piece.Type switch
        {
            PieceType.Wall => Sized(_pieces.Wall.Build(), piece.Size),
            // A disc of radius 1: scaled across, its depth kept.
            PieceType.Peg => Scaled(_pieces.Peg.Build(), new Vector2(piece.Radius)),
            PieceType.Block => Block(piece),
            PieceType.Spikes => Scaled(_pieces.Spikes.Build(), new Vector2(piece.Width / _spikesSize.X, 1f)),
            PieceType.Saw => Saw(piece),
            PieceType.Key => _pieces.Key.Build(),
            PieceType.Elevator => Scaled(_pieces.Elevator.Build(), piece.Size / _elevatorSize),
            PieceType.Propeller => Propeller(piece),
            PieceType.Cube => Cube(piece),
            PieceType.Tumbler => Tumbler(piece),
            PieceType.Finish => _pieces.FinishLine.Build(),
            _ => Exit(piece),
        };
        go.Transform.LocalPosition = new Vector3(piece.Position, 0f);
        if (piece.Rotation != 0f)
        {
            go.Transform.LocalEulerAngles = new Vector3(0f, 0f, piece.Rotation);
        }
        bool takesHookable = PieceFields.Of(piece.Type).Any(f => f.Name == "hookable");
        if (takesHookable && !piece.Hookable)
        {
            go.AddComponent<DisableHook>();
        }
        return go;
    }

    private GameObject Block(LevelPiece piece)
    {
        var go = Sized(_pieces.Block.Build(), piece.Size);
        var hits = go.GetComponent<DestroyAfterHits>()!;
        hits.HP = piece.HitPoints;
        hits.Score = piece.Score;
        var label = go.GetComponentInChildren<WorldText>()!;
        var scale = go.Transform.LocalScale;
        label.Transform.LocalScale = new Vector3(1f / scale.X, 1f / scale.Y, 1f / scale.Z);
        label.Text = piece.Score.ToString(CultureInfo.InvariantCulture);
        // A small crate keeps its number inside its panel.
        label.FontSize = LevelPieceTemplates.CrateLabelSize * MathF.Min(1f, MathF.Min(scale.X, scale.Y) / LevelPieceTemplates.BlockSize);
        return go;
    }

    /// <summary>The exit's area takes the file's size, but its confetti is not stretched with it: it stays at the
    /// area's bottom corners, where the ball comes in over the finish line, however tall the area is.</summary>
    private GameObject Exit(LevelPiece piece)
    {
        var go = _pieces.ExitZone.Build();
        go.GetComponent<BoxCollider2D>()!.Size = piece.Size;
        foreach (var particles in go.GetComponent<ExitZone>()!.Particles)
        {
            var place = particles.Transform.LocalPosition;
            float side = MathF.Sign(place.X) * MathF.Max(piece.Size.X / 2f - LevelPieceTemplates.ConfettiInset, 0f);
            particles.Transform.LocalPosition = new Vector3(side, -piece.Size.Y / 2f + LevelPieceTemplates.ConfettiInset, place.Z);
        }
        return go;
    }

    private GameObject Saw(LevelPiece piece)
    {
        var go = _pieces.Saw.Build();
        float scale = piece.Radius / go.GetComponent<CircleCollider2D>()!.Radius;
        go.Transform.LocalScale = new Vector3(scale);
        Spin(go, piece);
        return go;
    }

    private GameObject Propeller(LevelPiece piece)
    {
        var go = _pieces.Propeller.Build();
        Scaled(go, new Vector2(piece.Length / NativeSize(go).X, 1f));
        Spin(go, piece);
        return go;
    }

    private static void Spin(GameObject go, LevelPiece piece)
    {
        var rotator = go.GetComponent<Rotator>()!;
        rotator.RotationSpeed = piece.Speed;
        rotator.ScoreMultiplier = piece.ExtraSpeed;
    }

    private GameObject Cube(LevelPiece piece)
    {
        var go = _pieces.SpinningCube.Build();
        var cube = go.GetComponentInChildren<Rotator3D>()!;
        cube.Rotation = piece.Spin;
        cube.Transform.LocalScale = new Vector3(piece.Size.X);
        return go;
    }

    private GameObject Tumbler(LevelPiece piece)
    {
        var go = _pieces.Tumbler.Build();
        go.GetComponent<Rigidbody2D>()!.Mass = piece.Mass;
        go.GetComponent<FixedCenterOfMass>()!.CenterOfMass = piece.CenterOfMass;
        return go;
    }

    /// <summary>A quad in the background colour behind everything, over the pieces' extent and the finish tower.</summary>
    private GameObject Backdrop(LevelFile level)
    {
        float top = 0f, bottom = 0f, left = 0f, right = 0f;
        foreach (var piece in level.Pieces)
        {
            float reach = MathF.Max(MathF.Max(piece.Size.X, piece.Size.Y), MathF.Max(piece.Radius, MathF.Max(piece.Width, piece.Length))) / 2f;
            float high = piece.Position.Y + reach + (piece.Type == PieceType.Finish ? FinishLine.LastBlockHeight : 0f);
            top = MathF.Max(top, high);
            bottom = MathF.Min(bottom, piece.Position.Y - reach);
            left = MathF.Min(left, piece.Position.X - reach);
            right = MathF.Max(right, piece.Position.X + reach);
        }
        var size = new Vector3(right - left + 2f * BackdropMargin, top - bottom + 2f * BackdropMargin, 1f);
        var center = new Vector3((left + right) / 2f, (top + bottom) / 2f, BackdropDepth);
        var go = new GameObject("Backdrop");
        go.Transform.LocalPosition = center;
        go.Transform.LocalScale = size;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshKind.Quad;
        renderer.Material = _background;
        return go;
    }

    /// <summary>Sizes a piece whose own scale is its size (walls, blocks) to <paramref name="size"/>, keeping its depth.</summary>
    private static GameObject Sized(GameObject go, Vector2 size)
    {
        var scale = go.Transform.LocalScale;
        go.Transform.LocalScale = new Vector3(size.X, size.Y, scale.Z);
        return go;
    }

    /// <summary>Stretches a piece in x and y by <paramref name="factor"/>, keeping its depth.</summary>
    private static GameObject Scaled(GameObject go, Vector2 factor)
    {
        var scale = go.Transform.LocalScale;
        go.Transform.LocalScale = new Vector3(scale.X * factor.X, scale.Y * factor.Y, scale.Z);
        return go;
    }

    /// <summary>The size of a piece's box collider as its template builds it, before any sizing here.</summary>
    private static Vector2 NativeSize(GameObject go)
    {
        var box = go.GetComponent<BoxCollider2D>()!;
        var scale = go.Transform.LocalScale;
        return box.Size * new Vector2(scale.X, scale.Y);
    }
}
