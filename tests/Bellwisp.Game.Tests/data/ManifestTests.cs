/*
 * Pins how the data manifests answer lookups by level or slot count, and how Balance finds the
 * manifests beside it. The lookup tests build a small manifest in memory, and skins are told apart
 * by template names that carry their array position. The last test goes through the engine
 * instead: the components must be on the object before the scene instantiates it, and Balance is
 * read only after that.
 */
using System.Numerics;
using Bellwisp.Engine.Core;
using Bellwisp.Engine.Scene;
using Bellwisp.Game.Data;

namespace Bellwisp.Game.Tests.Data;

public class ManifestTests
{
    /// <summary>
    /// Skins(1, 5, 10) makes skin0 for level 1, skin1 for level 5 and skin2 for level 10. The tests
    /// pass the levels in ascending order.
    /// </summary>
    private static SkinsManifest Skins(params int[] unlockLevels)
    {
        var manifest = new SkinsManifest
        {
            Skins = unlockLevels.Select((level, i) => new SkinData(level, new Template($"skin{i}", () => new GameObject()), Vector4.One)).ToArray(),
        };
        return manifest;
    }

    /// <summary>
    /// A lookup that finds nothing stays null, so a null in the test data can stand for "no such
    /// skin".
    /// </summary>
    private static string? Name(SkinData? skin) => skin?.Template?.Name;

    [Theory]
    [InlineData(4, new[] { "skin0" })]
    [InlineData(5, new[] { "skin0", "skin1" })]
    [InlineData(0, new string[0])]
    [InlineData(99, new[] { "skin0", "skin1", "skin2" })]
    public void Unlocked_skins_are_the_prefix_up_to_the_level(int level, string[] expected)
    {
        // The bound is inclusive: level 5 unlocks the skin set at 5 and level 4 does not. Below
        // the first skin the result is an empty sequence, not null.
        var manifest = Skins(1, 5, 10);
        Assert.Equal(expected, manifest.GetUnlocked(level).Select(s => s.Template!.Name));
    }

    [Theory]
    [InlineData(5, "skin1", "skin2")]
    [InlineData(4, "skin0", "skin1")]
    [InlineData(10, "skin2", null)]
    [InlineData(0, null, "skin0")]
    public void Previous_and_next_skins_around_a_level(int level, string? previous, string? next)
    {
        // Previous is the last skin at or below the level and next is the first strictly above it,
        // so level 5 gives skin1 and skin2. Past either end the answer is null.
        var manifest = Skins(1, 5, 10);
        Assert.Equal(previous, Name(manifest.GetPrevious(level)));
        Assert.Equal(next, Name(manifest.GetNext(level)));
    }

    [Fact]
    public void Two_skins_on_one_level_previous_is_the_later_and_next_the_earlier()
    {
        var manifest = Skins(1, 3, 3);
        Assert.Equal("skin2", Name(manifest.GetPrevious(3)));
        Assert.Equal("skin1", Name(manifest.GetNext(2)));
    }

    [Theory]
    [InlineData(2, 300)]
    [InlineData(3, 0)]
    [InlineData(0, 100)]
    public void Slot_price_is_the_entry_for_the_current_slot_count_and_zero_past_the_end(int slots, int price)
    {
        var manifest = new MachineSlotsManifest { Slots = [new(100), new(200), new(300)] };
        // The slot count serves as a zero-based index: 2 slots read the third entry, 300. With 3
        // slots there is no entry left, and the price must read 0 rather than the call throwing.
        Assert.Equal(price, manifest.GetNext(slots).GoldPrice);
    }

    [Fact]
    public void Balance_gathers_the_manifests_of_its_own_object_when_created()
    {
        var engine = new GameEngine();
        var go = new GameObject("Balance");
        var colors = go.AddComponent<LevelsColorsManifest>();
        colors.Levels = [new LevelColors(Vector4.Zero, Vector4.One)];
        var skins = go.AddComponent<SkinsManifest>();
        var balance = go.AddComponent<Balance>();
        // The factory hands over the object prepared above, so the components held here can be
        // compared by reference afterwards.
        engine.Scene.Instantiate(new Template("content", () => go));

        Assert.Same(colors, balance.LevelsColors);
        Assert.Same(skins, balance.Skins);
        // No chest manifest was added, and a missing one must read as null without stopping
        // creation.
        Assert.Null(balance.Chests);
        // A single scheme is always the one picked.
        Assert.Equal(new LevelColors(Vector4.Zero, Vector4.One), balance.LevelsColors!.GetRandom());
    }
}
