using System.Numerics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Gameplay;

/// <summary>A tower block that breaks lets the ball through with its speed; one that holds stops it as any wall.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SmashThroughTests : IDisposable
{
    private static readonly Vector2 BlockPosition = new(0f, 10f);

    private readonly PieceScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    // Fast enough to break it (1.5 × speed above its hit points): through, keeping its share of the speed.
    [InlineData(LevelPieceTemplates.TowerBlockHitPoints, 40f, true)]
    [InlineData(LevelPieceTemplates.TowerBlockHitPoints, 5f, true)]
    // Too slow to break it: it bounces off and the block stays.
    [InlineData(LevelPieceTemplates.TowerBlockHitPoints, 3f, false)]
    // A block that can never break stays solid at any speed.
    [InlineData(-1f, 40f, false)]
    public void A_ball_rising_into_a_tower_block_smashes_through_only_when_it_breaks_it(float hp, float speed, bool through)
    {
        var block = _scene.Place(_scene.Pieces.MultiplierBlock, BlockPosition).GetComponent<DestroyAfterHits>()!;
        block.HP = hp;
        block.Multiplier = 23;
        _scene.Frames(1);
        var start = BlockPosition - new Vector2(0f, LevelPieceTemplates.TowerBlockHeight / 2f + 0.6f);
        var ball = _scene.Body(start, new Vector2(0f, speed));

        // Long enough to meet the block and, when through, to rise past where it stood.
        _scene.Frames(30);

        if (through)
        {
            Assert.False(block.IsAlive);
            Assert.Equal(23, GlobalSettings.Multiplier.Value);
            Assert.Equal(speed * LevelPieceTemplates.TowerSpeedKept, ball.Velocity.Y, 0.05f * speed);
            Assert.Equal(0f, ball.Velocity.X, 0.01f);
            Assert.True(ball.Position.Y > BlockPosition.Y, $"the ball is at {ball.Position.Y}, under the block's place");
        }
        else
        {
            Assert.True(block.IsAlive);
            Assert.Equal(10, GlobalSettings.Multiplier.Value);
            Assert.True(ball.Velocity.Y <= 0f, $"the ball still rises at {ball.Velocity.Y}");
            Assert.True(ball.Position.Y < BlockPosition.Y, $"the ball is at {ball.Position.Y}, past the block");
        }
    }

    [Fact]
    public void A_ball_coming_in_at_an_angle_keeps_its_direction_through_the_block()
    {
        var block = _scene.Place(_scene.Pieces.MultiplierBlock, BlockPosition).GetComponent<DestroyAfterHits>()!;
        block.Multiplier = 11;
        _scene.Frames(1);
        var velocity = new Vector2(6f, 30f);
        var ball = _scene.Body(BlockPosition - new Vector2(0f, LevelPieceTemplates.TowerBlockHeight / 2f + 0.6f), velocity);

        _scene.Frames(30);

        Assert.False(block.IsAlive);
        var kept = ball.Velocity;
        Assert.Equal(velocity.Length() * LevelPieceTemplates.TowerSpeedKept, kept.Length(), 1.5f);
        Assert.Equal(velocity.X / velocity.Y, kept.X / kept.Y, 0.02f);
    }
}
