/*
 * Checks the tower that a placed finish line builds by the end of its first frame, and what
 * breaking its blocks does to the multiplier and the total score. Each test places the line in its
 * own PieceScene, runs a frame and reads the blocks back through Tower, which sorts them by height
 * so that an index stands for a rung. Score, target and multiplier are static in GlobalSettings,
 * so the class joins the shared test collection, and disposing the scene resets them.
 */
using System.Numerics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class FinishLineTests : IDisposable
{
    private static readonly Vector2 LinePosition = new(3f, 20f);

    private readonly PieceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_tower_holds_106_blocks_from_X1_1_at_47_5_up_to_X11_6_at_467_5_and_adds_nothing_to_the_target()
    {
        // This block's 30 points are the only ones placed besides the tower, so a target of
        // exactly 30 at the end shows that the tower added none.
        _scene.Block(new Vector2(-40f, 0f), 5f, score: 30);
        var line = _scene.Place(_scene.Pieces.FinishLine, LinePosition);

        _scene.Frames(1);

        var blocks = Tower(line);
        Assert.Equal(106, blocks.Count);
        for (int k = 0; k < blocks.Count; k++)
        {
            var block = blocks[k];
            Assert.Same(line.Transform, block.Transform.Parent);
            Assert.Equal(new Vector3(LinePosition.X, LinePosition.Y + 47.5f + 4f * k, 0f), block.Transform.Position);
            Assert.Equal(Quaternion.Identity, block.Transform.Rotation);
            // Multipliers are held in tenths: 11 + k gives 11 at the bottom (X1.1), 50 at index 39
            // (X5.0) and 116 at index 105 (X11.6).
            Assert.Equal((0, 11 + k), (block.Score, block.Multiplier));
        }
        Assert.Equal("X1.1", Label(blocks[0]));
        Assert.Equal("X5.0", Label(blocks[39]));
        Assert.Equal("X11.6", Label(blocks[^1]));
        Assert.Equal(467.5f, blocks[^1].Transform.Position.Y - LinePosition.Y);
        Assert.Equal(30, GlobalSettings.TargetScore);
    }

    [Fact]
    public void A_block_template_with_its_breakable_part_on_a_child_gets_the_values_there()
    {
        var template = new Template("Nested", () =>
        {
            var root = new GameObject("Nested");
            var inner = new GameObject("Inner");
            inner.AddComponent<DestroyAfterHits>().Score = 99;
            inner.Transform.SetParent(root.Transform, worldPositionStays: false);
            return root;
        });
        var line = _scene.Place(_scene.Pieces.FinishLine, LinePosition);
        // Swapped before the first frame, because the tower is built from whatever template is set
        // by then. The inner part's 99 would remain in the block scores if the values were not
        // written to the child.
        line.GetComponent<FinishLine>()!.BlockTemplate = template;

        _scene.Frames(1);

        var blocks = Tower(line);
        Assert.Equal(106, blocks.Count);
        Assert.Equal(Enumerable.Range(11, 106), blocks.Select(b => b.Multiplier));
        Assert.All(blocks, b => Assert.Equal(0, b.Score));
        Assert.Equal(0, GlobalSettings.TargetScore);
    }

    [Fact]
    public void The_last_block_broken_sets_the_multiplier_even_when_it_is_lower()
    {
        var line = _scene.Place(_scene.Pieces.FinishLine, LinePosition);
        _scene.Frames(1);
        var blocks = Tower(line);
        var writes = new List<int>();
        GlobalSettings.Multiplier.Listen(writes.Add);
        GlobalSettings.Score.Value = 100;

        SideHit(blocks[39]);
        Assert.Equal(50, GlobalSettings.Multiplier.Value);
        SideHit(blocks[19]);

        Assert.Equal([50, 30], writes);
        // 100 points times the last multiplier, 30 tenths, is 300; keeping the higher 50 would
        // have given 500.
        Assert.Equal(300, GlobalSettings.TotalScore);
        Assert.Equal(104, Tower(line).Count);
        Assert.Equal(["X5.0", "X3.0"], _scene.Named("ScoreEffect").Select(p => p.GetComponent<WorldText>()!.Text));
    }

    private void SideHit(DestroyAfterHits block) =>
        _scene.Hit(block, 10f, Vector2.UnitX, LevelPieceTemplates.TowerBlockWidth / 2f);

    private static List<DestroyAfterHits> Tower(GameObject line) =>
        line.GetComponentsInChildren<DestroyAfterHits>().OrderBy(b => b.Transform.Position.Y).ToList();

    private static string Label(DestroyAfterHits block) => block.GetComponentInChildren<WorldText>()!.Text;
}
