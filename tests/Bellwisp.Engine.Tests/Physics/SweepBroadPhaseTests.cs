using Bellwisp.Engine.Physics;
using nkast.Aether.Physics2D.Collision;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Bellwisp.Engine.Tests.Physics;

/// <summary>
/// The engine's broad phase against Aether's own under the same calls: every step's new pairs must be the same
/// pairs in the same order (the order contacts are made and solved in), with tall, wide, touching, far-moving,
/// removed, re-added and NaN boxes among them.
/// </summary>
public class SweepBroadPhaseTests
{
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 250)]
    [InlineData(3, 8)]
    public void Reports_the_pairs_of_Aethers_broad_phase_in_its_order(int seed, int proxies)
    {
        var random = new Random(seed);
        var aether = new DynamicTreeBroadPhase();
        var sweep = new SweepBroadPhase();
        var live = new List<int>();
        var expected = new List<(int, int)>();
        var actual = new List<(int, int)>();
        int pairs = 0;
        for (int step = 0; step < 400; step++)
        {
            // Now and then a crowd moves at once (the sweep), otherwise a few (the tree's queries).
            int changes = random.Next(4) == 0 ? random.Next(20, 80) : random.Next(1, 12);
            for (int c = 0; c < changes; c++)
            {
                int kind = live.Count < proxies ? random.Next(10) : random.Next(1, 10);
                if (kind == 0 || live.Count == 0)
                {
                    var box = RandomBox(random);
                    int id = aether.AddProxy(ref box);
                    Assert.Equal(id, sweep.AddProxy(ref box));
                    live.Add(id);
                }
                else if (kind == 1)
                {
                    int id = live[random.Next(live.Count)];
                    aether.RemoveProxy(id);
                    sweep.RemoveProxy(id);
                    live.Remove(id);
                }
                else if (kind == 3 && live.Count > 1)
                {
                    // Onto another box's fat top or under its fat bottom, edge on edge.
                    int id = live[random.Next(live.Count)];
                    int other = live[random.Next(live.Count)];
                    sweep.GetFatAABB(other, out var fat);
                    var box = Touching(fat, random.Next(2) == 0, Grid(random, 0.5f, 3f));
                    aether.MoveProxy(id, ref box, default);
                    sweep.MoveProxy(id, ref box, default);
                }
                else if (kind == 2)
                {
                    int id = live[random.Next(live.Count)];
                    aether.TouchProxy(id);
                    sweep.TouchProxy(id);
                }
                else
                {
                    int id = live[random.Next(live.Count)];
                    aether.GetFatAABB(id, out var fat);
                    // Mostly small moves inside the fat box or just out of it, now and then a jump or a NaN.
                    float reach = random.Next(8) == 0 ? 40f : 0.3f;
                    var delta = new AVector2(Grid(random, -reach, reach), Grid(random, -reach, reach));
                    var box = new AABB(fat.LowerBound + new AVector2(0.1f, 0.1f) + delta, fat.UpperBound - new AVector2(0.1f, 0.1f) + delta);
                    if (random.Next(200) == 0)
                    {
                        box.UpperBound.Y = float.NaN;
                    }
                    aether.MoveProxy(id, ref box, delta);
                    sweep.MoveProxy(id, ref box, delta);
                }
            }
            if (random.Next(100) == 0)
            {
                var shift = new AVector2(Grid(random, -5f, 5f), Grid(random, -5f, 5f));
                aether.ShiftOrigin(shift);
                sweep.ShiftOrigin(shift);
            }
            expected.Clear();
            actual.Clear();
            aether.UpdatePairs((a, b) => expected.Add((a, b)));
            sweep.UpdatePairs((a, b) => actual.Add((a, b)));
            Assert.Equal(expected, actual);
            Assert.Equal(aether.ProxyCount, sweep.ProxyCount);
            pairs += expected.Count;
        }
        Assert.True(pairs > 100, $"only {pairs} pairs were reported: the case tests little");
    }

    /// <summary>A box over (or under) <paramref name="fat"/> whose own fat box, 0.1 larger each way, starts where that
    /// one ends (or ends where it starts), to the last bit where such a bound exists.</summary>
    private static AABB Touching(AABB fat, bool above, float height)
    {
        const float Margin = 0.1f;
        float edge = above ? fat.UpperBound.Y : fat.LowerBound.Y;
        float v = above ? edge + Margin : edge - Margin;
        for (int i = 0; i < 8 && (above ? v - Margin : v + Margin) != edge; i++)
        {
            v = (above ? v - Margin : v + Margin) < edge ? MathF.BitIncrement(v) : MathF.BitDecrement(v);
        }
        var lower = new AVector2(fat.LowerBound.X, above ? v : v - height);
        var upper = new AVector2(fat.LowerBound.X + 1f, above ? v + height : v);
        return new AABB(lower, upper);
    }

    /// <summary>Boxes on a coarse grid, so that edges meet exactly: balls, tall walls and wide floors.</summary>
    private static AABB RandomBox(Random random)
    {
        float x = Grid(random, -12f, 12f);
        float y = Grid(random, -20f, 200f);
        var (w, h) = random.Next(6) switch
        {
            0 => (0.5f, Grid(random, 10f, 40f)),
            1 => (Grid(random, 8f, 24f), 0.5f),
            _ => (Grid(random, 0.5f, 3f), Grid(random, 0.5f, 3f)),
        };
        return new AABB(new AVector2(x, y), new AVector2(x + w, y + h));
    }

    private static float Grid(Random random, float low, float high) => low + (random.Next((int)((high - low) * 4f) + 1) / 4f);
}
