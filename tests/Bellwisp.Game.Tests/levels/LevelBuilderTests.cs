/*
 * Builds a level from one JSON text and checks the objects that come out against the numbers in
 * it. The constructor writes the text to a temporary directory, loads it through LevelSet, shows
 * it in a LevelScene and runs one frame. The tests then fetch objects by their index in the file
 * with Piece and compare their world sizes, components and settings; the last one shoots the rope
 * at the floor. xUnit creates the class anew for each test, so each has its own scene and
 * directory, while StartUp, GlobalSettings and BallController are shared statics.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Gameplay;
using EngineCamera = Bellwisp.Engine.Camera.Camera;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>A level file played: every piece where its file puts it, as large as it says, doing what it says.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelBuilderTests : IDisposable
{
    /// <summary>
    /// The tests address these pieces by their place in the list, counted from 0: the floor is 0
    /// and the exit 12. A piece put in anywhere but at the end shifts the numbers passed to Piece.
    /// </summary>
    private const string EveryPiece = """
        {
          "name": "Every piece",
          "pieces": [
            { "type": "wall", "position": [0, -2], "size": [32, 2] },
            { "type": "wall", "position": [-6, 20], "size": [6, 1.5], "rotation": 30, "hookable": false },
            { "type": "peg", "position": [6, 20], "radius": 1.25 },
            { "type": "block", "position": [0, 30], "size": [4, 2], "hp": 35, "score": 25 },
            { "type": "spikes", "position": [-10, 5], "width": 9, "rotation": 180 },
            { "type": "saw", "position": [10, 5], "radius": 3, "speed": 90, "extraSpeed": 45 },
            { "type": "key", "position": [-4, 8] },
            { "type": "elevator", "position": [0, 50], "size": [6, 40] },
            { "type": "propeller", "position": [-8, 40], "length": 7, "rotation": 90, "speed": -20, "extraSpeed": 30 },
            { "type": "cube", "position": [12, 30], "size": 2, "spin": [0, 90, 0] },
            { "type": "tumbler", "position": [12, 1.2], "mass": 5, "centerOfMass": [0, -1] },
            { "type": "finish", "position": [0, 80] },
            { "type": "exit", "position": [0, 95], "size": [28, 30] }
          ]
        }
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("bellwisp-builder-").FullName;
    private readonly LevelScene _scene;
    private readonly GameObject _content;

    /// <summary>
    /// The file has to be on disk before LevelSet.FromDirectory is given the directory. The root's
    /// first child holds the pieces, which is why _content is taken from there.
    /// </summary>
    public LevelBuilderTests()
    {
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), EveryPiece);
        _scene = new LevelScene(1, LevelSet.FromDirectory(_dir));
        _content = _scene.ShowLevel().Transform.GetChild(0).GameObject;
        // The finish line raises its tower as it starts.
        _scene.Frames(1);
    }

    /// <summary>
    /// The scene goes first, and only then the directory its level came from.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>The piece built from the file's piece <paramref name="index"/> (pieces are named after their index).</summary>
    private GameObject Piece(int index)
    {
        // The index can't be used as a child index, because the backdrop is child 0. The space in
        // the suffix keeps numbers apart: a name ending in " 11" does not end in " 1".
        for (int i = 0; i < _content.Transform.ChildCount; i++)
        {
            var child = _content.Transform.GetChild(i).GameObject;
            if (child.Name.EndsWith(" " + index, StringComparison.Ordinal))
            {
                return child;
            }
        }
        throw new Xunit.Sdk.XunitException($"No piece {index} in the level.");
    }

    private static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// A collider's size is local, so it is multiplied by the scale of the object and its parents.
    /// The result is measured along the box's own axes, so the slab turned by 30 degrees still
    /// gives 6 by 1.5.
    /// </summary>
    private static Vector2 WorldSize(BoxCollider2D box) => box.Size * XY(box.Transform.LossyScale);

    /// <summary>
    /// Takes the X scale alone, which holds for circles scaled evenly.
    /// </summary>
    private static float WorldRadius(CircleCollider2D circle) => circle.Radius * circle.Transform.LossyScale.X;

    [Fact]
    public void Solid_pieces_stand_where_and_as_large_as_their_file_says_and_hook_unless_told_not_to()
    {
        var slab = Piece(1);
        Assert.Equal(new Vector2(-6f, 20f), XY(slab.Transform.Position));
        Assert.Equal(30f, slab.Transform.EulerAngles.Z, 3);
        Assert.Equal(new Vector2(6f, 1.5f), WorldSize(slab.GetComponent<BoxCollider2D>()!));
        // "hookable": false shows up as a DisableHook component; the peg below leaves the field
        // out and must not have one.
        Assert.NotNull(slab.GetComponent<DisableHook>());

        var peg = Piece(2);
        Assert.Equal(1.25f, WorldRadius(peg.GetComponent<CircleCollider2D>()!), 4);
        Assert.Equal(RigidbodyType2D.Static, peg.GetComponent<Rigidbody2D>()!.BodyType);
        Assert.Null(peg.GetComponent<DisableHook>());
        Assert.Equal(RopeController.ObstaclesLayer, Layers.NameOf(peg.Layer));
        Assert.NotNull(peg.GetComponent<CollisionSound>());

        var block = Piece(3).GetComponent<DestroyAfterHits>()!;
        Assert.Equal((35f, 25), (block.HP, block.Score));
        Assert.Equal(new Vector2(4f, 2f), WorldSize(block.GetComponent<BoxCollider2D>()!));
        // The crate shows what it is worth, in letters not stretched with the crate and no taller than it is.
        var worth = block.GetComponentInChildren<WorldText>()!;
        Assert.Equal("25", worth.Text);
        // A world scale of one means the label cancels whatever scale it would inherit from the
        // crate.
        Assert.True(Vector3.Distance(Vector3.One, worth.Transform.LossyScale) < 1e-3f, $"the label is scaled {worth.Transform.LossyScale}");
        // The crate is 2 high, so the letters may be at most 1.24.
        Assert.InRange(worth.WorldHeight, 0.5f, 2f * 0.62f);
        // The file's only block is worth 25. The finish line's tower is already standing by now,
        // and its blocks must add nothing to the target.
        Assert.Equal(25, GlobalSettings.TargetScore);
    }

    [Fact]
    public void Deadly_turning_and_loose_pieces_take_their_sizes_speeds_and_weights_from_the_file()
    {
        var spikes = Piece(4);
        Assert.NotNull(spikes.GetComponent<KillingObstacle>());
        Assert.Equal(9f, WorldSize(spikes.GetComponent<BoxCollider2D>()!).X, 4);
        // A half turn may be reported as 180 or -180 degrees, which are the same rotation.
        Assert.Equal(180f, MathF.Abs(spikes.Transform.EulerAngles.Z), 3);

        var saw = Piece(5);
        Assert.Equal(3f, WorldRadius(saw.GetComponent<CircleCollider2D>()!), 4);
        Assert.NotNull(saw.GetComponent<KillingObstacle>());
        var sawTurn = saw.GetComponent<Rotator>()!;
        // The file's "extraSpeed" arrives as the rotator's ScoreMultiplier, a whole number, beside
        // the plain speed.
        Assert.Equal((90f, 45), (sawTurn.RotationSpeed, sawTurn.ScoreMultiplier));

        var propeller = Piece(8);
        Assert.Equal(7f, WorldSize(propeller.GetComponent<BoxCollider2D>()!).X, 4);
        var propellerTurn = propeller.GetComponent<Rotator>()!;
        Assert.Equal((-20f, 30), (propellerTurn.RotationSpeed, propellerTurn.ScoreMultiplier));

        // The search includes children, so the spin may sit on the piece or on an object below it.
        var cube = Piece(9).GetComponentInChildren<Rotator3D>()!;
        Assert.Equal(new Vector3(0f, 90f, 0f), cube.Rotation);
        Assert.Equal(new Vector3(2f), cube.Transform.LocalScale);

        var tumbler = Piece(10);
        Assert.Equal(5f, tumbler.GetComponent<Rigidbody2D>()!.Mass);
        Assert.Equal(new Vector2(0f, -1f), tumbler.GetComponent<FixedCenterOfMass>()!.CenterOfMass);
    }

    [Fact]
    public void Areas_keys_and_the_finish_are_placed_with_their_sizes_and_a_backdrop_stands_behind_it_all()
    {
        Assert.NotNull(Piece(6).GetComponent<Key>());
        Assert.Equal(new Vector2(-4f, 8f), XY(Piece(6).Transform.Position));

        var lift = Piece(7).GetComponent<BoxCollider2D>()!;
        Assert.True(lift.IsTrigger);
        Assert.NotNull(lift.GetComponent<Elevator>());
        // The size is a product of floats, so it is compared within a small distance instead of
        // exactly.
        Assert.Equal(new Vector2(6f, 40f), WorldSize(lift), new Vector2Comparer());

        var finish = Piece(11).GetComponent<FinishLine>()!;
        Assert.Equal(new Vector2(0f, 80f), XY(finish.Transform.Position));
        Assert.Equal(106, finish.GameObject.GetComponentsInChildren<DestroyAfterHits>().Count);

        var exit = Piece(12).GetComponent<BoxCollider2D>()!;
        Assert.NotNull(exit.GetComponent<ExitZone>());
        Assert.Equal(new Vector2(28f, 30f), WorldSize(exit), new Vector2Comparer());

        var backdrop = _content.Transform.GetChild(0);
        Assert.Equal("Backdrop", backdrop.GameObject.Name);
        Assert.True(backdrop.Position.Z > 8f);
        Assert.Same(StartUp.Instance!.BackgroundMaterial, backdrop.GameObject.GetComponent<MeshRenderer>()!.Material);
        // The backdrop's centre plus half its height; its Y scale serves as the height.
        float top = backdrop.Position.Y + backdrop.LossyScale.Y / 2f;
        // The finish line stands at 80 and its tower rises from there, so the backdrop must reach
        // above 80 plus the height of the last block.
        Assert.True(top > 80f + FinishLine.LastBlockHeight, $"the backdrop ends at {top}");
    }

    [Fact]
    public void The_rope_hooks_a_wall_of_the_level()
    {
        // The floor is centred on -2 and 2 high, so it spans -3 to -1, and a target at -1.5 lies
        // inside it. The touch is reported in screen coordinates, hence the conversion.
        var camera = _scene.Engine.Scene.FindWithTag(EngineCamera.MainCameraTag)!.GetComponent<EngineCamera>()!;
        // The floor, straight down from the ball: nothing else is on that line.
        var point = camera.WorldToScreenPoint(new Vector3(0f, -1.5f, 0f));
        var rope = BallController.Instance!.Rope!;

        _scene.Engine.Input.ReportDown(0, new Vector2(point.X, point.Y));
        // Two waits are needed: before the touch is handled the rope is not in Shoot either, so
        // the second wait alone would end at once.
        _scene.FramesUntil(() => rope.State == RopeState.Shoot, 10);
        _scene.FramesUntil(() => rope.State != RopeState.Shoot, 120);

        Assert.Equal(RopeState.Connected, rope.State);
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that count as equal within the tolerance must have equal hash codes, and a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
