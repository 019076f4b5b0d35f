/*
 * Checks the level piece templates as level data would use them: loaded by path, placed and run.
 * One theory covers collider layers and trigger flags piece by piece, while the other tests look
 * at shared materials, the parts a block needs when it breaks, and the timing of the score popup.
 * The PieceScene registers the templates on its own foreground and background materials, which is
 * why recolouring those two reaches pieces that are already placed.
 */
using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class PieceTemplateTests : IDisposable
{
    private readonly PieceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// One row per piece; the two flags are compared with all of the piece's colliders, including
    /// those on children.
    /// </summary>
    public static TheoryData<string, bool, bool> Pieces() => new()
    {
        // path, hookable (on "Obstacles"), a trigger area
        { PiecePaths.Block, true, false },
        { PiecePaths.MultiplierBlock, true, false },
        { PiecePaths.FinishLine, true, false }, // its tower
        { PiecePaths.ExitZone, false, true },
        { PiecePaths.Spikes, false, false },
        { PiecePaths.Saw, false, false },
        { PiecePaths.Key, false, true },
        { PiecePaths.Elevator, false, true },
        { PiecePaths.Propeller, true, false },
        { PiecePaths.SpinningCube, false, false },
        { PiecePaths.Wall, true, false },
        { PiecePaths.Tumbler, true, false },
        { PiecePaths.Peg, true, false },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Every_piece_loads_by_its_path_and_runs_in_a_level(string path, bool hookable, bool trigger)
    {
        var piece = _scene.Place(_scene.Engine.Templates.Load(path), new Vector2(0f, 0f));

        // A second of frames lets pieces that build themselves while running, such as the finish
        // line's tower, have their colliders before they are checked.
        _scene.Seconds(1.0);

        Assert.True(piece.IsAlive);
        var colliders = piece.GetComponentsInChildren<Collider2D>();
        Assert.All(colliders, c => Assert.Equal(trigger, c.IsTrigger));
        // All returns true for an empty list, so without the count a piece with no colliders would
        // pass as hookable.
        Assert.Equal(hookable, colliders.Count > 0 && colliders.All(c => Layers.NameOf(c.GameObject.Layer) == LevelPieceTemplates.ObstaclesLayer));
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void A_colour_scheme_recolours_every_piece_that_shares_the_level_materials()
    {
        // The order matters: the assertions below pick pieces by index, 0 to 6 for the foreground
        // check and 7 for the spinning cube. A new path inserted among the first eight shifts what
        // they test.
        var pieces = new[] { PiecePaths.Block, PiecePaths.MultiplierBlock, PiecePaths.FinishLine, PiecePaths.Wall, PiecePaths.Propeller, PiecePaths.Tumbler, PiecePaths.Elevator, PiecePaths.SpinningCube, PiecePaths.Spikes }
            .Select((path, i) => _scene.Place(_scene.Engine.Templates.Load(path), new Vector2(i * 20f, 0f)))
            .ToList();
        var foreground = new Vector4(0.1f, 0.9f, 0.2f, 1f);
        var background = new Vector4(0.3f, 0.1f, 0.4f, 1f);

        _scene.Foreground.SetColor(Material.MainColor, foreground);
        _scene.Background.SetColor(Material.MainColor, background);

        // No frame runs after the colours are set, so the renderers must read them straight from
        // the shared materials. Sets are used because a piece may have several renderers.
        var colours = pieces.Select(p => p.GetComponentsInChildren<MeshRenderer>().Select(r => r.Color).ToHashSet()).ToList();
        // Structural foreground pieces: the block family, the finish line, walls, bars, posts, the spikes' base.
        Assert.All(colours.Take(7), set => Assert.Contains(foreground, set));
        // The decoration behind the level plane is background only.
        Assert.Equal([background], colours[7]);
    }

    [Fact]
    public void The_blocks_carry_what_breaking_needs()
    {
        foreach (var template in new[] { _scene.Pieces.Block, _scene.Pieces.MultiplierBlock })
        {
            var block = _scene.Place(template, Vector2.Zero);
            var hits = block.GetComponent<DestroyAfterHits>()!;
            Assert.NotNull(block.GetComponent<MeshRenderer>());
            Assert.NotNull(block.GetComponentInChildren<SoundWrapper>());
            Assert.NotNull(hits.Explosion);
            // The explosion is a template of its own, so it is built here just to look inside,
            // without breaking a block.
            Assert.NotNull(hits.Explosion!.Build().GetComponent<ParticleSystem>());
        }
        Assert.NotNull(_scene.Place(_scene.Pieces.MultiplierBlock, Vector2.Zero).GetComponentInChildren<WorldText>());
    }

    [Fact]
    public void The_score_popup_pops_up_rises_and_fades_within_its_second()
    {
        var popup = _scene.Engine.Scene.Instantiate(_scene.Engine.Templates.Load(PiecePaths.ScoreEffect),
            new Vector3(0f, 5f, -3f), Quaternion.Identity, _scene.Level.Transform);
        var label = popup.GetComponent<WorldText>()!;
        // The starting alpha is kept as the yardstick, so the fade is measured relative to it and
        // not to 1.
        float alpha = label.Color.W;

        _scene.Seconds(0.25);
        Assert.Equal(Vector3.One, popup.Transform.LocalScale);
        float y = popup.Transform.Position.Y;
        Assert.True(y > 5f);
        Assert.Equal(alpha, label.Color.W);

        // This brings the popup to 0.9 s, still inside its second, when no more than a quarter of
        // the starting alpha may be left. Depth must stay at -3 while it rises.
        _scene.Seconds(0.65);
        Assert.True(popup.Transform.Position.Y > y);
        Assert.InRange(label.Color.W, 0f, 0.25f * alpha);
        Assert.Equal(-3f, popup.Transform.Position.Z);
    }
}
