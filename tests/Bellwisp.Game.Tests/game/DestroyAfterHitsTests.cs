/*
 * Checks how breakable blocks wear down, what they pay into the static score state and what they
 * leave behind in the scene. Most tests place a block through the shared piece scene and run one
 * frame so that it starts, then drop a body on it and read GlobalSettings or look up the spawned
 * effects by name. That first frame matters: a block adds to the target score and writes its label
 * when it starts, not when it is created. The last test builds an engine of its own to do without
 * any registered templates.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Physics;
using Bellwisp.Engine.Rendering;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;
using Bellwisp.Game.Services;

namespace Bellwisp.Game.Tests.Gameplay;

[Collection(GlobalStateCollection.Name)]
public sealed class DestroyAfterHitsTests : IDisposable
{
    private readonly PieceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    // hit points, impact speeds one after another, hit points left (when intact), broken
    [InlineData(10f, new[] { 5f }, 2.5f, false)]
    [InlineData(10f, new[] { 5f, 2f }, 0f, true)]
    [InlineData(15f, new[] { 10f }, 0f, false)]
    [InlineData(15f, new[] { 10f, 0.5f }, 0f, true)]
    [InlineData(3f, new[] { 2f }, 0f, false)]
    [InlineData(3f, new[] { 2.5f }, 0f, true)]
    [InlineData(-1f, new[] { 50f, 50f }, -1f, false)]
    public void Impacts_wear_the_block_down_by_one_and_a_half_times_their_speed(float hp, float[] speeds, float left, bool broken)
    {
        // With 10 hit points, a hit at speed 5 takes 7.5 and leaves 2.5; a further hit at 2 takes
        // 3, which goes below zero and breaks the block. Landing on exactly 0, as 15 − 1.5 × 10
        // does, leaves it standing until the next hit. Negative hit points mean it is never worn
        // down.
        var block = _scene.Block(new Vector2(0f, 0f), hp, score: 25);
        _scene.Frames(1);

        foreach (float speed in speeds)
        {
            _scene.Drop(block, speed);
        }

        // The score is paid only on breaking, so a worn but intact block must leave it at 0. The
        // expected hit points in the broken rows are not compared.
        Assert.Equal(broken, !block.IsAlive);
        Assert.Equal(broken ? 25 : 0, GlobalSettings.Score.Value);
        if (!broken)
        {
            Assert.Equal(left, block.HP, 4);
        }
    }

    [Fact]
    public void Every_block_adds_its_score_to_the_target_when_it_starts()
    {
        _scene.Block(new Vector2(-10f, 0f), 5f, score: 10);
        _scene.Block(new Vector2(0f, 0f), 5f, score: 25);
        _scene.Block(new Vector2(10f, 0f), 5f, score: 0, multiplier: 20);
        // One that can never break still counts.
        _scene.Block(new Vector2(20f, 0f), -1f, score: 7);
        // Creating the blocks has not counted them yet; the next frame starts them.
        Assert.Equal(0, GlobalSettings.TargetScore);

        _scene.Frames(1);

        // 10 + 25 + 0 + 7: the multiplier block adds only its score, which is 0.
        Assert.Equal(42, GlobalSettings.TargetScore);
        Assert.Equal(0f, GlobalSettings.Progress);
    }

    [Theory]
    // block score, block multiplier, score before, then: score, multiplier, total, popup text
    [InlineData(25, 0, 0, 25, 10, 25, "+25")]
    [InlineData(0, 0, 40, 40, 10, 40, "+0")]
    [InlineData(0, 23, 10, 10, 23, 23, "X2.3")]
    [InlineData(0, 5, 100, 100, 5, 50, "X0.5")]
    [InlineData(7, 15, 3, 10, 15, 15, "X1.5")]
    [InlineData(0, 116, 10, 10, 116, 116, "X11.6")]
    public void A_broken_block_adds_its_score_sets_the_multiplier_and_pops_up_what_it_gave(
        int score, int multiplier, int before, int scoreAfter, int multiplierAfter, int total, string popup)
    {
        // Set before the listener is attached, so that writes holds only what the block itself
        // causes.
        GlobalSettings.Score.Value = before;
        var writes = new List<int>();
        GlobalSettings.Score.Listen(writes.Add);
        var block = _scene.Block(new Vector2(0f, 0f), 1f, score, multiplier);
        _scene.Frames(1);

        // Speed 10 takes 15 from a block with 1 hit point, so a single drop is sure to break it.
        _scene.Drop(block, 10f);

        // The cell is written once, also when nothing is added.
        Assert.Equal([scoreAfter], writes);
        // A block multiplier of 0 leaves the current one at 10, which stands for ×1.
        Assert.Equal(multiplierAfter, GlobalSettings.Multiplier.Value);
        // Multipliers count in tenths: a score of 10 at 23 gives 10 × 23 / 10 = 23, and 100 at 5
        // gives 50.
        Assert.Equal(total, GlobalSettings.TotalScore);
        var label = Assert.Single(_scene.Named("ScoreEffect")).GetComponent<WorldText>()!;
        // A multiplier takes over the popup even when the block also scores: score 7 with
        // multiplier 15 still adds 7 but shows "X1.5".
        Assert.Equal(popup, label.Text);
    }

    [Fact]
    public void A_multiplier_block_labels_itself_when_it_starts_and_a_score_block_keeps_its_label()
    {
        var tower = _scene.Place(_scene.Pieces.MultiplierBlock, new Vector2(0f, 0f)).GetComponent<DestroyAfterHits>()!;
        // Both blocks come from the same piece and are set up before the first frame, because the
        // label is written at start from the values found then.
        tower.Multiplier = 5;
        var score = _scene.Place(_scene.Pieces.MultiplierBlock, new Vector2(0f, 10f)).GetComponent<DestroyAfterHits>()!;
        score.Score = 10;
        score.GetComponentInChildren<WorldText>()!.Text = "crate";

        _scene.Frames(1);

        Assert.Equal("X0.5", tower.GetComponentInChildren<WorldText>()!.Text);
        Assert.Equal("crate", score.GetComponentInChildren<WorldText>()!.Text);
    }

    [Fact]
    public void Breaking_leaves_debris_in_the_blocks_material_a_popup_in_front_and_a_sound_that_outlives_it()
    {
        var block = _scene.Block(new Vector2(4f, 2f), 1f, score: 25);
        // Material and sound are fetched while the block is whole, so they can be compared with
        // what is left after it is destroyed.
        var blockMaterial = block.GetComponent<MeshRenderer>()!.Material;
        var sound = block.GetComponentInChildren<SoundWrapper>()!;
        _scene.Frames(1);

        _scene.Drop(block, 10f);

        Assert.False(block.IsAlive);
        Assert.False(block.Enabled);
        var debris = Assert.Single(_scene.Named("BlockExplosion"));
        Assert.Same(_scene.Level.Transform, debris.Transform.Parent);
        Assert.Same(blockMaterial, debris.GetComponent<ParticleSystem>()!.Material);
        Assert.Equal(new Vector3(4f, 2f, 0f), debris.Transform.Position);
        var popup = Assert.Single(_scene.Named("ScoreEffect"));
        Assert.Same(_scene.Level.Transform, popup.Transform.Parent);
        Assert.Equal(4f, popup.Transform.Position.X, 4);
        // Three units nearer the camera than the block, which lies at z = 0.
        Assert.Equal(-3f, popup.Transform.Position.Z, 4);
        Assert.InRange(popup.Transform.Position.Y, 2f, 2.5f);
        // Detached to the scene root before the block went, keeping its place.
        Assert.True(sound.IsAlive);
        Assert.Null(sound.Transform.Parent);
        Assert.Equal(new Vector3(4f, 2f, 0f), sound.Transform.Position);

        // The two effects have different lifetimes: the popup is gone after about one second,
        // while the debris is still there then and gone two seconds later.
        _scene.Seconds(1.05);
        Assert.Empty(_scene.Named("ScoreEffect"));
        Assert.Single(_scene.Named("BlockExplosion"));
        _scene.Seconds(2.0);
        Assert.Empty(_scene.Named("BlockExplosion"));
    }

    [Fact]
    public void Two_contacts_in_one_step_on_a_nearly_broken_block_score_it_once()
    {
        var writes = new List<int>();
        GlobalSettings.Score.Listen(writes.Add);
        var block = _scene.Block(new Vector2(0f, 0f), 1f, score: 25);
        _scene.Frames(1);
        // Equal distances and opposite equal speeds bring both bodies to the block in the same
        // step. Each hit takes 1.5 × 6 = 9 from 1 hit point, so either would break it alone, and
        // the second must not pay out again.
        float start = LevelPieceTemplates.BlockSize / 2f + 0.6f;
        _scene.Body(new Vector2(-start, 0f), new Vector2(6f, 0f));
        _scene.Body(new Vector2(start, 0f), new Vector2(-6f, 0f));

        _scene.FramesUntil(() => !block.IsAlive);

        Assert.Equal([25], writes);
        Assert.Single(_scene.Named("ScoreEffect"));
        Assert.Single(_scene.Named("BlockExplosion"));
    }

    [Fact]
    public void The_popup_comes_from_the_template_at_its_resource_path()
    {
        // Registered before the break, since the block looks the popup up by this path. The
        // different object name proves which template was used, and "template text" must be
        // overwritten with the score.
        _scene.Engine.Templates.Register(DestroyAfterHits.ScoreEffectPath, () =>
        {
            var go = new GameObject("CustomPopup");
            go.AddComponent<WorldText>().Text = "template text";
            return go;
        });
        var block = _scene.Block(new Vector2(0f, 0f), 1f, score: 3);
        _scene.Frames(1);

        _scene.Drop(block, 10f);

        Assert.Empty(_scene.Named("ScoreEffect"));
        var popup = Assert.Single(_scene.Named("CustomPopup"));
        Assert.Equal("+3", popup.GetComponent<WorldText>()!.Text);
    }

    [Fact]
    public void Without_a_popup_template_the_block_still_breaks_and_the_missing_path_is_logged()
    {
        // No template is registered here. With ThrowOnCallbackException set, an exception from the
        // block's callback would surface in the test, so a missing popup may only be logged.
        var engine = new GameEngine { ThrowOnCallbackException = true };
        var errors = new List<string>();
        engine.Log.Written += (level, text) =>
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        };
        var blockObject = engine.Scene.CreateObject("Bare block");
        blockObject.AddComponent<BoxCollider2D>();
        var block = blockObject.AddComponent<DestroyAfterHits>();
        block.HP = 1f;
        block.Score = 5;
        var ball = engine.Scene.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 1.2f, 0f);
        var body = ball.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.Velocity = new Vector2(0f, -10f);
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;

        // The cap makes a ball that misses fail the assertion below instead of looping without
        // end.
        for (int i = 0; i < 30 && block.IsAlive; i++)
        {
            engine.RunFrame(PieceScene.Frame);
        }

        Assert.False(block.IsAlive);
        Assert.Equal(5, GlobalSettings.Score.Value);
        Assert.Contains(errors, e => e.Contains(DestroyAfterHits.ScoreEffectPath, StringComparison.Ordinal));
    }
}
