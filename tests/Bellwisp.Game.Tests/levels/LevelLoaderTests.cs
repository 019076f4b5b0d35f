/*
 * Checks how the level root turns the player's level number into content, a ball and a skin. Scene
 * registers marker templates under the paths LevelLoader looks up and installs a root with a
 * chosen level count, so the tests can tell by a child's name which level was built. The restart
 * test uses LevelScene's own levels instead. StartUp, GlobalSettings and BallController are
 * static, so the class runs in the global state collection.
 */
using System.Numerics;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Core;
using Bellwisp.Game.Data;
using Bellwisp.Game.Gameplay;

namespace Bellwisp.Game.Tests.Levels;

/// <summary>The level root: which authored level a player's level builds, the ball, and the skin of the raw level.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelLoaderTests
{
    private static readonly Template Ball = BallTemplates.Ball(BallTemplates.Rope());

    /// <summary>A scene whose level templates 1 to <paramref name="authored"/> each build a marker named after its number.</summary>
    private static LevelScene Scene(int level, int levelCount, int authored)
    {
        var scene = new LevelScene(level);
        for (int n = 1; n <= authored; n++)
        {
            // Each template needs its own copy of the name: a lambda using n itself would see the
            // loop variable after its last step.
            string name = "Content" + n;
            scene.Engine.Templates.Register(LevelLoader.PathOf(n), () => new GameObject(name));
        }
        // StartUp.Instance is there once the LevelScene has been made, and the root has to be
        // replaced before ShowLevel.
        StartUp.Instance!.LevelLoaderTemplate = LevelBuilder.Root(Ball, levelCount);
        return scene;
    }

    /// <summary>
    /// With 20 levels, level 21 starts over at 1 and 45 gives 45 - 40 = 5.
    /// </summary>
    [Theory]
    [InlineData(20, 1, 1)]
    [InlineData(20, 20, 20)]
    [InlineData(20, 21, 1)]
    [InlineData(20, 45, 5)]
    [InlineData(1, 1, 1)]
    [InlineData(1, 7, 1)]
    [InlineData(1, 100, 1)]
    [InlineData(0, 7, 7)] // no wrap-around
    public void The_player_s_level_builds_its_authored_level_then_the_ball_then_the_skin(int levelCount, int level, int built)
    {
        // At least 7 markers are registered, because the case with a level count of 0 builds level
        // 7 itself.
        using var scene = Scene(level, levelCount, authored: Math.Max(levelCount, 7));

        var root = scene.ShowLevel();

        var children = Enumerable.Range(0, root.Transform.ChildCount).Select(i => root.Transform.GetChild(i).GameObject).ToList();
        Assert.Equal("Content" + built, children[0].Name);
        var ball = children[1].GetComponent<BallController>();
        Assert.NotNull(ball);
        // The ball made its rope beside itself when it was created; the skin hangs under the ball.
        Assert.Contains(children.Skip(2), c => c.GetComponent<RopeController>() is not null);
        Assert.NotNull(ball!.Skin);
        Assert.Same(ball.Transform, ball.Skin!.Transform.Parent);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-1, -1)] // floored: 19
    [InlineData(-20, 0)] // a floored remainder would give 20
    public void Below_the_first_level_the_truncated_remainder_keeps_its_sign(int level, int number)
    {
        // In C# a remainder takes the sign of the dividend: for -20, (-20 - 1) % 20 is -1, and
        // adding 1 gives 0.
        Assert.Equal(number, LevelLoader.LevelNumber(level, 20));
    }

    [Fact]
    public void The_skin_follows_the_raw_level_not_the_level_it_builds()
    {
        // Level 25 of 20 builds content 5, which would fall short of the second skin's 25; only
        // the raw number reaches it.
        using var scene = Scene(25, levelCount: 20, authored: 20);
        StartUp.Instance!.Balance!.Skins!.Skins =
        [
            new SkinData(1, BallTemplates.Skin("First", Vector4.One), Vector4.One),
            new SkinData(25, BallTemplates.Skin("Second", Vector4.One), Vector4.One),
        ];

        var root = scene.ShowLevel();

        Assert.Equal("Content5", root.Transform.GetChild(0).GameObject.Name);
        Assert.Equal("Second", BallController.Instance!.Skin!.Name);
    }

    [Fact]
    public void Restarting_after_a_death_builds_the_same_level_with_the_same_skin_in_a_fresh_root()
    {
        using var scene = new LevelScene(43);
        var first = scene.ShowLevel();
        // The names are read now because the first root is destroyed by the restart.
        string content = first.Transform.GetChild(0).GameObject.Name;
        string skin = BallController.Instance!.Skin!.Name;

        StartUp.EndLevel(false);
        // Root may be null between the two levels, so the wait asks for one that exists and is not
        // the first.
        scene.FramesUntil(() => scene.Root != null && scene.Root != first);

        var again = scene.Root!;
        Assert.False(first.IsAlive);
        Assert.Equal("Level3", content);
        Assert.Equal(content, again.Transform.GetChild(0).GameObject.Name);
        Assert.Equal(skin, BallController.Instance!.Skin!.Name);
        Assert.Equal(43, GlobalSettings.PlayerData.Level);
    }
}
