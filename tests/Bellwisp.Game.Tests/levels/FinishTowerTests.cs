using System.Numerics;
using Bellwisp.Engine.Physics;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data.Levels;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>
/// The finish tower pays out: a ball thrown up into it smashes through block after block, as far as its speed
/// carries it, and the level ends at the top of that climb with the last block's multiplier.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FinishTowerTests : IDisposable
{
    /// <summary>The finish line 20 below the ball, as under the top of the built-in levels' launch lifts, the
    /// exit zone over the whole tower, and the shaft's walls; nothing else.</summary>
    private const string Tower = """
        {
          "name": "Into the tower",
          "pieces": [
            { "type": "wall", "position": [-16, 230], "size": [1, 540] },
            { "type": "wall", "position": [16, 230], "size": [1, 540] },
            { "type": "finish", "position": [0, -20] },
            { "type": "exit", "position": [0, 237], "size": [30, 470] }
          ]
        }
        """;

    private const float FinishY = -20f;

    private readonly string _dir = Directory.CreateTempSubdirectory("bellwisp-tower-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // Speeds at the top of a launch lift, where the ball starts. The built-in levels' last lifts throw the ball
    // out at 55 to 100 units/s, most often about 70. The ball touches the first block 25 units up, which takes
    // 2943 (units/s)² off its speed squared, and every block after it 471 more for the 4 units of climb, plus a
    // little for each smash and the air: 70 meets the first block at 44 units/s and gets through three or four,
    // 95 through about ten, 120 through more than a dozen.
    [InlineData(70f, 12)]
    [InlineData(95f, 16)]
    [InlineData(120f, 20)]
    public void A_ball_thrown_into_the_tower_breaks_block_after_block_and_the_level_ends_on_the_highest(float speed, int atLeast)
    {
        File.WriteAllText(Path.Combine(_dir, "Level1.json"), Tower);
        using var scene = new LevelScene(1, LevelSet.FromDirectory(_dir));
        var root = scene.ShowLevel();
        scene.Frames(1);
        var line = root.GetComponentInChildren<FinishLine>()!;
        Assert.Equal(106, Blocks(line).Count);
        var ball = BallController.Instance!.GetComponent<Rigidbody2D>()!;
        ball.Velocity = new Vector2(0f, speed);
        float top = float.MinValue;

        scene.FramesUntil(() =>
        {
            if (ball != null)
            {
                top = MathF.Max(top, ball.Position.Y);
            }
            return StartUp.GameState.Value == GameStateEnum.Result;
        }, maxFrames: 600);

        int multiplier = GlobalSettings.Multiplier.Value;
        var standing = Blocks(line);
        int broken = 106 - standing.Count;
        Assert.True(broken > 1, $"only {broken} block broken at {speed} units/s");
        Assert.True(multiplier >= atLeast, $"X{multiplier / 10}.{multiplier % 10} at {speed} units/s");
        // Broken from the bottom up without a gap: the highest broken is the multiplier, the lowest standing the next.
        Assert.Equal(FinishLine.FirstMultiplier + broken - 1, multiplier);
        Assert.Equal(multiplier + 1, standing.Min(b => b.Multiplier));
        // The level ended at the top of the climb, just under the first block left standing.
        float nextBlock = FinishY + FinishLine.FirstBlockHeight + FinishLine.BlockSpacing * broken;
        Assert.InRange(top, nextBlock - FinishLine.BlockSpacing - 2.5f, nextBlock - 2.5f + 0.2f);
    }

    private static List<DestroyAfterHits> Blocks(FinishLine line) =>
        line.GameObject.GetComponentsInChildren<DestroyAfterHits>().Where(b => b.IsAlive && b.Enabled).ToList();
}
